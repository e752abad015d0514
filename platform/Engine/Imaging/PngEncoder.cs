/*
 * Builds a whole PNG in memory: Encode filters the rows, compresses them into one zlib stream,
 * then writes the signature and three chunks in the order header, data, end. Chunk frames each
 * body with its length and a checksum, which Crc computes from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Glimmora.Engine;

/// <summary>Writes RGBA pixels as an 8-bit RGBA PNG, every row filtered with "Up".</summary>
public static class PngEncoder
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Pixels p)
    {
        int stride = p.Width * 4;
        var raw = new byte[(stride + 1) * p.Height];
        for (int y = 0; y < p.Height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 2; // Up: the difference to the row above packs smooth art well
            for (int x = 0; x < stride; x++)
            {
                byte above = y > 0 ? p.Rgba[(y - 1) * stride + x] : (byte)0;
                // Wraps modulo 256, which the decoder's addition undoes: 3 under 250 is stored as
                // 9, and 250 + 9 wraps back to 3.
                raw[o + 1 + x] = (byte)(p.Rgba[y * stride + x] - above);
            }
        }
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, since that writes its last bytes;
        // leaveOpen keeps idat usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, p.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), p.Height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The running value passes from one
        // call to the next, and is inverted only once, at the end.
        uint crc = Crc(0xFFFFFFFF, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works through the index bit by bit, lowest first, so that Crc can take a whole byte
            // in one lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
