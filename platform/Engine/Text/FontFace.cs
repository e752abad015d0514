/*
 * Turns the bytes of a TrueType file into the line metrics, glyph advances and character map that
 * text layout measures with. Load hands a file's bytes to Parse, which finds four tables by tag,
 * reads the metrics itself and leaves the character map to ReadCmap. The finished face answers
 * from memory and never changes. Reads are big-endian, and their failure outside the data takes
 * the place of length checks.
 */
using System.Buffers.Binary;

namespace Glimmora.Engine;

/// <summary>
/// The metrics of one TrueType face, read from its 'head', 'hhea', 'hmtx' and 'cmap' tables:
/// enough to lay text out identically with or without a window. Units are font units.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// Indexed by glyph, and may hold fewer entries than the face has glyphs.
    /// </summary>
    readonly ushort[] _advances;
    readonly Dictionary<int, ushort> _glyphs;

    FontFace(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, ushort> glyphs)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphs = glyphs;
    }

    /// <summary>
    /// Divisor that scales font units to a text size: an advance of 1024 at size 20 with 2048 units
    /// per em gives 10.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: the distance below the baseline.</summary>
    public int Descender { get; }
    /// <summary>
    /// Added to ascender minus descender for the natural line height: 1900, -500 and 100 give 2500
    /// units.
    /// </summary>
    public int LineGap { get; }

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance width of a character in font units; a character the face lacks takes glyph 0's.</summary>
    public int Advance(int codepoint)
    {
        int glyph = _glyphs.TryGetValue(codepoint, out var g) ? g : 0;
        if (_advances.Length == 0) return 0;
        // Glyphs past the end share the last advance: with 3 entries, glyph 7 takes entry 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    public static FontFace Load(string file) => Parse(File.ReadAllBytes(file));

    /// <summary>Reads a face; throws <see cref="InvalidDataException"/> for data that is not a usable TrueType face.</summary>
    public static FontFace Parse(ReadOnlySpan<byte> data)
    {
        try
        {
            int numTables = U16(data, 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                // A 12-byte header precedes the 16-byte table records, so record 2 starts at byte
                // 44.
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
                throw new InvalidDataException("The font lacks one of the tables head, hhea, hmtx, cmap.");

            int unitsPerEm = U16(data, head + 18);
            int ascender = S16(data, hhea + 4);
            int descender = S16(data, hhea + 6);
            int lineGap = S16(data, hhea + 8);
            // Counts the advances stored in hmtx, not the glyphs.
            int metrics = U16(data, hhea + 34);
            var advances = new ushort[metrics];
            // Each entry is 4 bytes: the advance, then a side bearing that is skipped.
            for (int i = 0; i < metrics; i++) advances[i] = (ushort)U16(data, hmtx + 4 * i);
            return new FontFace(unitsPerEm, ascender, descender, lineGap, advances, ReadCmap(data, cmap));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Slices or reads beyond the data end up here, so callers handle one exception type
            // for bad fonts.
            throw new InvalidDataException("The font file is truncated or damaged.", e);
        }
    }

    static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            // Subtable offsets count from the start of cmap, unlike table offsets, which count
            // from the start of the file.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 4)..]);
            int format = U16(data, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins in whatever order the records come, because format 4 cannot reach
            // code points above 0xFFFF. Between equal formats the later record wins.
            if (format == 12 || (format == 4 && bestFormat != 12)) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");

        var map = new Dictionary<int, ushort>();
        if (bestFormat == 4)
        {
            int segX2 = U16(data, best + 6);
            // Four parallel arrays, with 2 padding bytes after the first. For segX2 = 8 they start
            // at 14, 24, 32 and 40 from the subtable.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
                int delta = S16(data, deltas + 2 * s), rangeOffset = U16(data, ranges + 2 * s);
                // 0xFFFF is left out because it only marks the closing segment.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The sum wraps modulo 65536: character 65 with delta -29 gives glyph 36, and
                    // 5 with delta -10 gives 65531.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts bytes from its own slot in the ranges array: segment
                        // 1, offset 6 and the third character read at ranges + 12.
                        int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                        glyph = U16(data, at);
                        // Zero means no glyph and must stay zero, so the delta is not applied to
                        // it.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) map[c] = (ushort)glyph;
                }
            }
        }
        else
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(data[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + 12 * g;
                long start = BinaryPrimitives.ReadUInt32BigEndian(data[rec..]);
                long end = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 4)..]);
                long glyph = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
                // Glyphs run in step with characters: a group starting at glyph 500 gives its
                // third character 502. The cap of 65536 characters per group bounds the work when
                // a damaged file claims a huge range.
                for (long c = start; c <= end && c - start < 0x10000; c++)
                    map[(int)c] = (ushort)(glyph + (c - start));
            }
        }
        return map;
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
