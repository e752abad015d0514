#!/usr/bin/env python3
"""Compares the screenshots of two capture folders pixel by pixel.

    pngdiff.py DIR_A DIR_B [--masks FILE] [--diff-dir DIR]

For every PNG in either folder it prints one line: "identical", or the number of pixels that differ
with their bounding box (x0,y0 - x1,y1, inclusive) and the largest difference of one channel; a
screen missing on one side, or of another size, is a difference too. A masks file (see README.md)
names regions of a screen that are left out of its comparison. With --diff-dir, a picture of each
differing pair is written there (the differing pixels in magenta over a dimmed copy of A).
Exit status: 0 when every pair is identical, 1 when any differs, 2 on a usage or file error.

Only what the game writes has to be read: 8-bit RGB or RGBA (colour types 2 and 6), not interlaced.
"""
import os
import struct
import sys
import zlib

PNG_SIGNATURE = b"\x89PNG\r\n\x1a\n"


class PngError(Exception):
    pass


def read_png(path):
    """Returns (width, height, channels, rows) with rows a list of bytes, one per line, unfiltered."""
    with open(path, "rb") as f:
        data = f.read()
    if not data.startswith(PNG_SIGNATURE):
        raise PngError(f"{path}: not a PNG")
    pos, idat, header = 8, [], None
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        raise PngError(f"{path}: no IHDR")
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in (2, 6) or interlace != 0:
        raise PngError(f"{path}: only 8-bit RGB/RGBA without interlacing is read (depth {depth}, colour type {colour}, interlace {interlace})")
    channels = 3 if colour == 2 else 4
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    if len(raw) != height * (stride + 1):
        raise PngError(f"{path}: image data of {len(raw)} bytes, expected {height * (stride + 1)}")
    rows, prior = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind = raw[start]
        line = bytearray(raw[start + 1:start + 1 + stride])
        if kind == 1:
            for i in range(channels, stride):
                line[i] = (line[i] + line[i - channels]) & 0xFF
        elif kind == 2:
            for i in range(stride):
                line[i] = (line[i] + prior[i]) & 0xFF
        elif kind == 3:
            for i in range(stride):
                left = line[i - channels] if i >= channels else 0
                line[i] = (line[i] + ((left + prior[i]) >> 1)) & 0xFF
        elif kind == 4:
            for i in range(stride):
                a = line[i - channels] if i >= channels else 0
                b = prior[i]
                c = prior[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
        elif kind != 0:
            raise PngError(f"{path}: unknown filter {kind} on line {y}")
        rows.append(bytes(line))
        prior = line
    return width, height, channels, rows


def write_png(path, width, height, rows_rgb):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(r) for r in rows_rgb)
    with open(path, "wb") as f:
        f.write(PNG_SIGNATURE + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


def read_masks(path):
    """A masks file: one region a line, "SCREEN X0 Y0 X1 Y1  # why" (inclusive pixels); # starts a comment."""
    masks = {}
    with open(path, encoding="utf-8") as f:
        for number, line in enumerate(f, 1):
            line = line.split("#", 1)[0].strip()
            if not line:
                continue
            parts = line.split()
            if len(parts) != 5:
                raise PngError(f"{path}:{number}: expected SCREEN X0 Y0 X1 Y1")
            masks.setdefault(parts[0], []).append(tuple(int(v) for v in parts[1:]))
    return masks


def compare(a, b, regions):
    """Returns (count, box, largest) of the pixels that differ outside the regions."""
    wa, ha, ca, ra = a
    wb, hb, cb, rb = b
    count, largest = 0, 0
    x0 = y0 = 1 << 30
    x1 = y1 = -1
    differing = []
    for y in range(ha):
        la, lb = ra[y], rb[y]
        if ca == cb and la == lb:
            continue
        for x in range(wa):
            pa = la[x * ca:x * ca + 3] + (la[x * ca + 3:x * ca + 4] if ca == 4 else b"\xff")
            pb = lb[x * cb:x * cb + 3] + (lb[x * cb + 3:x * cb + 4] if cb == 4 else b"\xff")
            if pa == pb:
                continue
            if any(rx0 <= x <= rx1 and ry0 <= y <= ry1 for rx0, ry0, rx1, ry1 in regions):
                continue
            count += 1
            largest = max(largest, max(abs(p - q) for p, q in zip(pa, pb)))
            x0, y0, x1, y1 = min(x0, x), min(y0, y), max(x1, x), max(y1, y)
            differing.append((x, y))
    return count, (x0, y0, x1, y1), largest, differing


def main(argv):
    args, masks_file, diff_dir = [], None, None
    i = 0
    while i < len(argv):
        if argv[i] == "--masks" and i + 1 < len(argv):
            masks_file, i = argv[i + 1], i + 2
        elif argv[i] == "--diff-dir" and i + 1 < len(argv):
            diff_dir, i = argv[i + 1], i + 2
        elif argv[i].startswith("-"):
            print(f"pngdiff: unknown option {argv[i]}", file=sys.stderr)
            return 2
        else:
            args.append(argv[i])
            i += 1
    if len(args) != 2 or not all(os.path.isdir(d) for d in args):
        print("usage: pngdiff.py DIR_A DIR_B [--masks FILE] [--diff-dir DIR]", file=sys.stderr)
        return 2
    dir_a, dir_b = args
    try:
        masks = read_masks(masks_file) if masks_file else {}
    except (OSError, PngError, ValueError) as e:
        print(f"pngdiff: {e}", file=sys.stderr)
        return 2
    names = sorted({n for d in (dir_a, dir_b) for n in os.listdir(d) if n.endswith(".png")})
    if not names:
        print("pngdiff: no screenshots in either folder", file=sys.stderr)
        return 2
    if diff_dir:
        os.makedirs(diff_dir, exist_ok=True)
    any_differs = False
    width = max(len(n) for n in names) - 4
    for name in names:
        screen = name[:-4]
        label = screen.ljust(width)
        pa, pb = os.path.join(dir_a, name), os.path.join(dir_b, name)
        missing = [d for d, p in ((dir_a, pa), (dir_b, pb)) if not os.path.isfile(p)]
        if missing:
            print(f"{label}  missing in {', '.join(missing)}")
            any_differs = True
            continue
        try:
            a, b = read_png(pa), read_png(pb)
        except (OSError, PngError, zlib.error) as e:
            print(f"{label}  unreadable: {e}")
            any_differs = True
            continue
        if a[:2] != b[:2]:
            print(f"{label}  sizes differ: {a[0]}x{a[1]} and {b[0]}x{b[1]}")
            any_differs = True
            continue
        regions = masks.get(screen, [])
        count, box, largest, differing = compare(a, b, regions)
        masked = f" ({len(regions)} masked region{'s' if len(regions) != 1 else ''})" if regions else ""
        if count == 0:
            print(f"{label}  identical{masked}")
            continue
        any_differs = True
        print(f"{label}  {count} pixels differ in {box[0]},{box[1]} - {box[2]},{box[3]}, largest channel difference {largest}{masked}")
        if diff_dir:
            w, h, c, rows = a
            out = [bytearray(v // 3 for x in range(w) for v in row[x * c:x * c + 3]) for row in rows]
            for x, y in differing:
                out[y][x * 3:x * 3 + 3] = b"\xff\x00\xff"
            write_png(os.path.join(diff_dir, name), w, h, out)
    return 1 if any_differs else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
