#!/usr/bin/env python3
"""Prints a hash of the pixels of an xwd dump (a file, or - for standard input), leaving out regions.

    xwdhash.py DUMP [X0 Y0 X1 Y1]...

capture.sh compares these hashes to tell when the window has come to rest; the regions (inclusive
pixels) are a screen's masks, whose pixels change all the time by design. Reads the Z-pixmap dumps of
a true-colour X server as xwd writes them.
"""
import hashlib
import struct
import sys


def main(argv):
    if len(argv) < 1 or (len(argv) - 1) % 4 != 0:
        print("usage: xwdhash.py DUMP [X0 Y0 X1 Y1]...", file=sys.stderr)
        return 2
    data = sys.stdin.buffer.read() if argv[0] == "-" else open(argv[0], "rb").read()
    if len(data) < 100:
        print("xwdhash: not an xwd dump", file=sys.stderr)
        return 1
    fields = struct.unpack(">25I", data[:100])
    header_size, width, height = fields[0], fields[4], fields[5]
    bits_per_pixel, bytes_per_line, ncolors = fields[11], fields[12], fields[19]
    start = header_size + 12 * ncolors
    pixels = bytearray(data[start:start + bytes_per_line * height])
    if len(pixels) != bytes_per_line * height:
        print("xwdhash: dump cut short", file=sys.stderr)
        return 1
    size = bits_per_pixel // 8
    regions = [tuple(int(v) for v in argv[i:i + 4]) for i in range(1, len(argv), 4)]
    for x0, y0, x1, y1 in regions:
        x0, y0, x1, y1 = max(0, x0), max(0, y0), min(width - 1, x1), min(height - 1, y1)
        if x1 < x0:
            continue
        blank = bytes((x1 - x0 + 1) * size)
        for y in range(y0, y1 + 1):
            at = y * bytes_per_line + x0 * size
            pixels[at:at + len(blank)] = blank
    print(f"{width}x{height} {hashlib.md5(pixels).hexdigest()}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
