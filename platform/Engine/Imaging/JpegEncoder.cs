/*
 * Turns a picture into a complete JPEG byte array in one pass, with no state kept between calls
 * beyond read-only tables built at type load. Encode writes the header segments, then walks the
 * picture in 8 x 8 blocks, converting each to three colour planes. Block takes one plane through
 * the transform, quantisation and Huffman coding, and hands back the DC value that the same
 * plane's next block is coded against. All entropy-coded bits go through one BitWriter, which must
 * be flushed before the end marker is written straight to the stream.
 */
namespace Glimmora.Engine;

/// <summary>
/// Writes RGBA pixels as a baseline JFIF JPEG: YCbCr without subsampling, the standard quantisation
/// tables scaled by the quality as the common encoders scale them (1 to 100), the standard Huffman
/// tables. Transparent pixels are laid over black, since JPEG has no alpha.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Maps a position in zigzag order to its index in a row-by-row block: ZigZag[2] is 8, row 1,
    /// column 0. Low frequencies come first, which gathers the zeros into long runs at the end.
    /// </summary>
    static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Both quantisation tables are held row by row, the order Block indexes them in; only the copy
    /// written to the file is put in zigzag order.
    /// </summary>
    static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    // The Huffman tables of the standard's annex K: code counts by length 1..16, then the symbols.
    static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    /// <summary>
    /// The counts must add up to the number of symbols that follow, here 162, because Huffman uses
    /// them to walk the values.
    /// </summary>
    static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];
    static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Static initialisers run in textual order, so these must stay below the count and value
    /// arrays they read.
    /// </summary>
    static readonly Huffman DcLuma = new(DcLumaBits, DcValues), DcChroma = new(DcChromaBits, DcValues);
    static readonly Huffman AcLuma = new(AcLumaBits, AcLumaValues), AcChroma = new(AcChromaBits, AcChromaValues);

    /// <summary>cos[u * 8 + x] = C(u) / 2 * cos((2x + 1) u pi / 16), the 1-D forward DCT.</summary>
    static readonly float[] Cos = MakeCos();

    public static byte[] Encode(Pixels p, int quality) => Encode(p.Width, p.Height, p.Rgba, quality);

    /// <summary>Encodes <paramref name="rgba"/> (4 bytes a pixel, rows from the top) wherever it is held, native memory included.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, int quality)
    {
        // The frame header stores each side in two bytes, hence the upper limit.
        if (width is < 1 or > 65535 || height is < 1 or > 65535) throw new ArgumentException("a JPEG is 1 to 65535 pixels on a side");
        // Multiplied as long, since 65535 x 65535 x 4 would overflow an int and let a short buffer
        // through.
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("fewer pixels than the size says");
        var lq = Scale(LumaQuant, quality);
        var cq = Scale(ChromaQuant, quality);
        var o = new MemoryStream();
        o.Write([0xFF, 0xD8]);
        o.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // Length 132 is 2 for itself plus two tables of one id byte and 64 entries; the final 0 is
        // the id of the luma table.
        o.Write([0xFF, 0xDB, 0, 132, 0]);
        for (int i = 0; i < 64; i++) o.WriteByte(lq[ZigZag[i]]);
        o.WriteByte(1);
        for (int i = 0; i < 64; i++) o.WriteByte(cq[ZigZag[i]]);
        // Each component is given as id, sampling 0x11 (one block per unit, no subsampling) and
        // quantisation table: 0 for Y, 1 for Cb and Cr.
        o.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        int dhtLength = 2 + 4 * 17 + DcValues.Length * 2 + AcLumaValues.Length + AcChromaValues.Length;
        o.Write([0xFF, 0xC4, (byte)(dhtLength >> 8), (byte)dhtLength]);
        // The id's high digit is the class (0 DC, 1 AC) and its low digit the table number that
        // the scan header refers to.
        Table(o, 0x00, DcLumaBits, DcValues);
        Table(o, 0x10, AcLumaBits, AcLumaValues);
        Table(o, 0x01, DcChromaBits, DcValues);
        Table(o, 0x11, AcChromaBits, AcChromaValues);
        // Y uses Huffman tables 0, Cb and Cr tables 1. This must agree with the tables passed to
        // Block below, or a decoder reads the bits with the wrong codes.
        o.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);

        var bits = new BitWriter(o);
        var y = new float[64]; var cb = new float[64]; var cr = new float[64];
        var tmp = new float[64];
        // Each component predicts its DC from its own previous block, starting from 0 as a decoder
        // does.
        int dcY = 0, dcCb = 0, dcCr = 0;
        // Partial blocks at the right and bottom are coded whole: a width of 10 gives blocks at 0
        // and 8.
        for (int by = 0; by < height; by += 8)
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                    for (int i = 0; i < 8; i++)
                    {
                        // Beyond the picture's edge the last row and column repeat.
                        int px = Math.Min(bx + i, width - 1), py = Math.Min(by + j, height - 1);
                        int k = (py * width + px) * 4;
                        float a = rgba[k + 3] / 255f;
                        float r = rgba[k] * a, g = rgba[k + 1] * a, b = rgba[k + 2] * a;
                        // The 128 centres Y around zero, as the transform expects. Cb and Cr are
                        // already centred because their usual +128 offset is left out.
                        y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128;
                        cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                // Without subsampling a decoder expects exactly one Y, one Cb and one Cr block in
                // turn, so this order is fixed.
                dcY = Block(bits, y, tmp, lq, dcY, DcLuma, AcLuma);
                dcCb = Block(bits, cb, tmp, cq, dcCb, DcChroma, AcChroma);
                dcCr = Block(bits, cr, tmp, cq, dcCr, DcChroma, AcChroma);
            }
        bits.Flush();
        o.Write([0xFF, 0xD9]);
        return o.ToArray();
    }

    /// <summary>Transforms, quantises and writes one 8 x 8 block; returns its DC value for the next block's difference.</summary>
    static int Block(BitWriter bits, float[] block, float[] tmp, byte[] quant, int previousDc, Huffman dc, Huffman ac)
    {
        // The 2-D transform is split into rows, then columns, which takes 1024 multiplications a
        // block instead of 4096.
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0;
                for (int x = 0; x < 8; x++) s += Cos[u * 8 + x] * block[v * 8 + x];
                tmp[v * 8 + u] = s;
            }
        Span<int> q = stackalloc int[64];
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float s = 0;
                for (int yy = 0; yy < 8; yy++) s += Cos[v * 8 + yy] * tmp[yy * 8 + u];
                // An all-black block has Y at -128 throughout, so its DC is 8 x -128 = -1024;
                // divided by 16 at quality 50 it becomes -64.
                q[v * 8 + u] = (int)MathF.Round(s / quant[v * 8 + u]);
            }

        int diff = q[0] - previousDc;
        int size = Size(diff);
        bits.Write(dc.Codes[size], dc.Lengths[size]);
        // An unchanged DC has size 0, and its code alone says so; no amplitude bits follow.
        if (size > 0) bits.Write(Amplitude(diff, size), size);
        int run = 0;
        for (int i = 1; i < 64; i++)
        {
            int c = q[ZigZag[i]];
            if (c == 0) { run++; continue; }
            // A symbol has four bits for the run, so longer runs first spend 0xF0 codes worth 16
            // zeros each: a run of 20 becomes one such code and a run of 4.
            while (run > 15)
            {
                bits.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                run -= 16;
            }
            size = Size(c);
            // Two zeros before a -5 (size 3) give symbol 0x23, followed by the amplitude bits 010.
            int symbol = (run << 4) | size;
            bits.Write(ac.Codes[symbol], ac.Lengths[symbol]);
            bits.Write(Amplitude(c, size), size);
            run = 0;
        }
        // Trailing zeros collapse into one end-of-block code. It is left out when the 64th
        // coefficient is nonzero, since the block is then already full.
        if (run > 0) bits.Write(ac.Codes[0x00], ac.Lengths[0x00]);
        return q[0];
    }

    /// <summary>
    /// Counts the bits of the magnitude: 0 gives 0, -5 gives 3 and 64 gives 7.
    /// </summary>
    static int Size(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>A coefficient's bits: itself when positive, its one's complement in <paramref name="size"/> bits when negative.</summary>
    static int Amplitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    /// <summary>
    /// Quality 50 leaves the table as it is, 25 doubles it and 100 brings every entry to 1. The
    /// lower clamp keeps Block from dividing by zero, the upper one keeps entries within the single
    /// byte the file gives them.
    /// </summary>
    static byte[] Scale(byte[] table, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var t = new byte[64];
        for (int i = 0; i < 64; i++) t[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return t;
    }

    static void Table(Stream o, byte id, byte[] counts, byte[] values)
    {
        o.WriteByte(id);
        o.Write(counts);
        o.Write(values);
    }

    /// <summary>
    /// The 1/2 and the smaller factor for u = 0 are built in, so applying the table along rows and
    /// columns gives the full JPEG scaling with no later correction.
    /// </summary>
    static float[] MakeCos()
    {
        var c = new float[64];
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                c[u * 8 + x] = (float)((u == 0 ? Math.Sqrt(0.5) : 1) / 2 * Math.Cos((2 * x + 1) * u * Math.PI / 16));
        return c;
    }

    /// <summary>The canonical codes of a Huffman table, by symbol.</summary>
    sealed class Huffman
    {
        /// <summary>
        /// Symbols absent from the table keep length 0, for which BitWriter.Write would put out
        /// nothing.
        /// </summary>
        public readonly int[] Codes = new int[256];
        public readonly int[] Lengths = new int[256];

        /// <summary>
        /// Codes of one length count upwards, and the next length continues from the last one plus
        /// 1, shifted left. For DC luma that gives 00, then 010 to 110, then 1110. Decoders rebuild
        /// the same codes from the counts and values alone.
        /// </summary>
        public Huffman(byte[] counts, byte[] values)
        {
            int code = 0, k = 0;
            for (int length = 1; length <= 16; length++)
            {
                for (int i = 0; i < counts[length - 1]; i++)
                {
                    Codes[values[k]] = code++;
                    Lengths[values[k]] = length;
                    k++;
                }
                code <<= 1;
            }
        }
    }

    /// <summary>Writes bits from the most significant, with a 0 stuffed after every 0xFF byte.</summary>
    sealed class BitWriter(Stream o)
    {
        int _buffer, _count;

        /// <summary>
        /// Only the low bits of the value, as many as the length says, are used; leftover bits wait
        /// in the buffer for the next call.
        /// </summary>
        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        void Emit()
        {
            o.WriteByte((byte)_buffer);
            // In scan data 0xFF would announce a marker; the 0 after it tells the decoder it is
            // plain data.
            if (_buffer == 0xFF) o.WriteByte(0);
            _buffer = _count = 0;
        }

        /// <summary>Pads the last byte with 1 bits.</summary>
        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }
    }
}
