namespace Glimmora.Engine;

/// <summary>The nine alignments of a label's text within its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One character placed by the layout: x of its origin and y of its baseline, relative to the box centre (y up).</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline, bool Italic);

/// <summary>
/// Lays a label's text out in its box: inline &lt;i&gt;..&lt;/i&gt; markup, wrapping at the box width (at spaces,
/// or inside a word too long for a line), best fit (the largest whole size from the minimum up to the
/// font size at which the text fits), and vertical truncation (lines that do not fit are not shown).
/// </summary>
public sealed class TextLayout
{
    public int FontSize { get; private init; }
    public float LineHeight { get; private init; }
    public int LineCount { get; private init; }
    public IReadOnlyList<PlacedGlyph> Glyphs { get; private init; } = Array.Empty<PlacedGlyph>();
    /// <summary>Widest shown line, layout units.</summary>
    public float Width { get; private init; }

    public static readonly TextLayout Empty = new();

    public static TextLayout Build(Font font, string text, int fontSize, bool bestFit, int minSize, float boxWidth, float boxHeight,
        TextAnchor anchor, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Empty;
        var (chars, italic) = ParseMarkup(text);
        int size = fontSize;
        if (bestFit)
        {
            size = Math.Min(minSize, fontSize);
            for (int s = fontSize; s >= Math.Min(minSize, fontSize); s--)
            {
                var lines = Wrap(font, chars, italic, s, boxWidth);
                if (Fits(font, chars, italic, lines, s, boxWidth, boxHeight, lineSpacing)) { size = s; break; }
            }
        }
        return Place(font, chars, italic, Wrap(font, chars, italic, size, boxWidth), size, boxWidth, boxHeight, anchor, lineSpacing);
    }

    static (int[] chars, bool[] italic) ParseMarkup(string text)
    {
        var chars = new List<int>(text.Length);
        var italic = new List<bool>(text.Length);
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, "<i>", 0, 3) == 0) { depth++; i += 2; continue; }
                if (string.CompareOrdinal(text, i, "</i>", 0, 4) == 0) { if (depth > 0) depth--; i += 3; continue; }
            }
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            chars.Add(cp);
            italic.Add(depth > 0);
        }
        return (chars.ToArray(), italic.ToArray());
    }

    static float Advance(Font font, int cp, bool italic, int size)
    {
        var face = font.Face(italic);
        return face.Advance(cp) * (float)size / face.UnitsPerEm;
    }

    static float LineHeightOf(Font font, int size, float spacing)
    {
        var f = font.Regular;
        return (f.Ascender - f.Descender + f.LineGap) * (float)size / f.UnitsPerEm * spacing;
    }

    /// <summary>Breaks the text into lines (start, end) of the character array; spaces at a break are dropped.</summary>
    static List<(int start, int end)> Wrap(Font font, int[] chars, bool[] italic, int size, float width)
    {
        var lines = new List<(int, int)>();
        int lineStart = 0;
        float lineWidth = 0;
        int i = 0;
        while (i <= chars.Length)
        {
            if (i == chars.Length) { lines.Add((lineStart, i)); break; }
            if (chars[i] == '\n') { lines.Add((lineStart, i)); lineStart = i + 1; lineWidth = 0; i++; continue; }

            // The next word with the spaces before it.
            int wordStart = i;
            while (i < chars.Length && chars[i] == ' ') i++;
            int letters = i;
            while (i < chars.Length && chars[i] != ' ' && chars[i] != '\n') i++;
            float spaces = 0, word = 0;
            for (int k = wordStart; k < letters; k++) spaces += Advance(font, chars[k], italic[k], size);
            for (int k = letters; k < i; k++) word += Advance(font, chars[k], italic[k], size);

            if (lineWidth + spaces + word <= width + 0.01f || (lineWidth == 0 && wordStart == lineStart && word <= width + 0.01f))
            {
                lineWidth += spaces + word;
                continue;
            }
            if (lineWidth > 0 && word <= width + 0.01f)
            {
                lines.Add((lineStart, wordStart));
                lineStart = letters;
                lineWidth = word;
                continue;
            }
            // A word wider than a whole line: break it between characters.
            if (lineWidth > 0) { lines.Add((lineStart, wordStart)); }
            lineStart = letters;
            lineWidth = 0;
            for (int k = letters; k < i; k++)
            {
                float a = Advance(font, chars[k], italic[k], size);
                if (lineWidth > 0 && lineWidth + a > width + 0.01f)
                {
                    lines.Add((lineStart, k));
                    lineStart = k;
                    lineWidth = 0;
                }
                lineWidth += a;
            }
        }
        return lines;
    }

    static float Measure(Font font, int[] chars, bool[] italic, int start, int end, int size)
    {
        while (end > start && chars[end - 1] == ' ') end--;
        float w = 0;
        for (int k = start; k < end; k++) w += Advance(font, chars[k], italic[k], size);
        return w;
    }

    static bool Fits(Font font, int[] chars, bool[] italic, List<(int start, int end)> lines, int size, float w, float h, float spacing)
    {
        if (lines.Count * LineHeightOf(font, size, spacing) > h + 0.01f) return false;
        foreach (var (s, e) in lines)
            if (Measure(font, chars, italic, s, e, size) > w + 0.01f) return false;
        return true;
    }

    static TextLayout Place(Font font, int[] chars, bool[] italic, List<(int start, int end)> lines, int size, float w, float h,
        TextAnchor anchor, float spacing)
    {
        float lineHeight = LineHeightOf(font, size, spacing);
        int shown = lineHeight <= 0 ? 0 : Math.Min(lines.Count, (int)Math.Floor((h + 0.01f) / lineHeight));
        float block = shown * lineHeight;
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float top = row switch { 0 => h * 0.5f, 1 => block * 0.5f, _ => -h * 0.5f + block };
        var f = font.Regular;
        // The baseline sits below the line's top by the ascender, with any extra spacing shared above and below.
        float natural = (f.Ascender - f.Descender + f.LineGap) * (float)size / f.UnitsPerEm;
        float ascent = f.Ascender * (float)size / f.UnitsPerEm + (lineHeight - natural) * 0.5f;

        var glyphs = new List<PlacedGlyph>();
        float widest = 0;
        for (int l = 0; l < shown; l++)
        {
            var (s, e) = lines[l];
            float lw = Measure(font, chars, italic, s, e, size);
            widest = Math.Max(widest, lw);
            float x = col switch { 0 => -w * 0.5f, 1 => -lw * 0.5f, _ => w * 0.5f - lw };
            float baseline = top - l * lineHeight - ascent;
            for (int k = s; k < e; k++)
            {
                glyphs.Add(new PlacedGlyph(chars[k], x, baseline, italic[k]));
                x += Advance(font, chars[k], italic[k], size);
            }
        }
        return new TextLayout { FontSize = size, LineHeight = lineHeight, LineCount = shown, Glyphs = glyphs, Width = widest };
    }
}
