/*
 * Turns PNG bytes into RGBA pixels in two stages. Read first walks the chunks, gathering header,
 * palette, transparency and the joined IDAT bytes, then inflates those bytes and handles them row
 * by row. Unfilter rebuilds each row from the one above it, so rows must be taken top to bottom.
 * The colour type then decides how a rebuilt row widens to four bytes a pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Glimmora.Engine;

/// <summary>
/// Reads the common PNGs into RGBA pixels without a drawing library: 8 bits a channel, grey, grey with
/// alpha, RGB, RGBA or a palette (with its transparency), not interlaced. Anything else, and any damaged
/// file, gives null. The window's host decodes every PNG itself; this serves the headless host.
/// </summary>
public static class PngDecoder
{
    public static Pixels? Decode(byte[] data, int maxSide = int.MaxValue)
    {
        // Read leaves many checks to the runtime: a header cut short, a palette index past the end
        // or too little pixel data throws, and the filter below turns that into null.
        try { return Read(data, maxSide); }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException or OverflowException) { return null; }
    }

    static Pixels? Read(byte[] data, int maxSide)
    {
        if (Pixels.FormatOf(data) != PictureFormat.Png) return null;
        int width = 0, height = 0, type = -1;
        byte[]? palette = null, alpha = null;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var chunk = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            // Length, name and checksum take 12 bytes beside the body. The sum is done in long so
            // that a length near int.MaxValue cannot wrap and pass.
            if (length < 0 || at + 12 + (long)length > data.Length) return null;
            var body = data.AsSpan(at + 8, length);
            switch (chunk)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    type = body[9];
                    if (body[8] != 8 || body[12] != 0 || type is not (0 or 2 or 3 or 4 or 6)) return null;
                    if (width < 1 || height < 1 || width > maxSide || height > maxSide) return null;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": alpha = body.ToArray(); break;
                // One zlib stream may be split across IDAT chunks at any byte, so the pieces are
                // joined before inflating.
                case "IDAT": idat.Write(body); break;
            }
            // Stands outside the switch because a break in there would leave only the switch, not
            // the loop.
            if (chunk == "IEND") break;
            at += 12 + length;
        }
        if (type < 0 || (type == 3 && palette == null)) return null;

        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: 2 RGB pixels give a stride of 6 and
        // 7 bytes a row.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var rgba = new byte[(long)width * height * 4];
        // Starts as zeros, which is what the first row's filter must see as the row above.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            Unfilter(raw[o], raw.AsSpan(o + 1, stride), row, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int d = (y * width + x) * 4;
                switch (type)
                {
                    case 0: rgba[d] = rgba[d + 1] = rgba[d + 2] = row[x]; rgba[d + 3] = 255; break;
                    case 4: rgba[d] = rgba[d + 1] = rgba[d + 2] = row[x * 2]; rgba[d + 3] = row[x * 2 + 1]; break;
                    case 2: row.AsSpan(x * 3, 3).CopyTo(rgba.AsSpan(d)); rgba[d + 3] = 255; break;
                    case 6: row.AsSpan(x * 4, 4).CopyTo(rgba.AsSpan(d)); break;
                    default:
                        int i = row[x];
                        palette.AsSpan(i * 3, 3).CopyTo(rgba.AsSpan(d));
                        // The transparency table may be shorter than the palette; with 2 entries,
                        // index 5 is opaque.
                        rgba[d + 3] = alpha != null && i < alpha.Length ? alpha[i] : (byte)255;
                        break;
                }
            }
            (previous, row) = (row, previous);
        }
        return new Pixels(width, height, rgba);
    }

    static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] row, byte[] above, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // Neighbours are the same channel one pixel left, above, and above left, zero beyond
            // the left edge. They come from rebuilt bytes, so the loop must run left to right.
            int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("unknown PNG filter"),
            };
            // The cast keeps the sum modulo 256: 250 + 10 gives 4.
            row[i] = (byte)(line[i] + predictor);
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, the distances 8, 2 and 6, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
