using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// A face's glyphs rendered into one texture, with each glyph's place in it, so that a text becomes a
/// list of textured quads the way Raylib's own text drawing would place them.
/// </summary>
sealed class GlyphAtlas
{
    readonly Dictionary<int, int> _index = new();
    readonly Rectangle[] _recs;
    readonly float[] _offsetX, _offsetY;
    readonly int _fallback;

    public unsafe GlyphAtlas(Raylib_cs.Font font)
    {
        Font = font;
        int n = font.GlyphCount;
        _recs = new Rectangle[n];
        _offsetX = new float[n];
        _offsetY = new float[n];
        for (int i = 0; i < n; i++)
        {
            _recs[i] = font.Recs[i];
            _offsetX[i] = font.Glyphs[i].OffsetX;
            _offsetY[i] = font.Glyphs[i].OffsetY;
            _index.TryAdd(font.Glyphs[i].Value, i);
        }
        // A codepoint the atlas lacks is drawn as its question mark, as Raylib does.
        _fallback = _index.GetValueOrDefault('?');
    }

    public Raylib_cs.Font Font { get; }
    public Texture2D Texture => Font.Texture;

    /// <summary>
    /// Where glyph <paramref name="codepoint"/> is in the atlas and where it lands, for a glyph box whose
    /// top-left is <paramref name="x"/>, <paramref name="top"/> and whose height is <paramref name="size"/> pixels.
    /// </summary>
    public void Place(int codepoint, float x, float top, float size, out Rectangle src, out Rectangle dest)
    {
        int i = _index.TryGetValue(codepoint, out int found) ? found : _fallback;
        float k = size / Font.BaseSize, pad = Font.GlyphPadding;
        var r = _recs[i];
        src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        dest = new Rectangle(x + _offsetX[i] * k - pad * k, top + _offsetY[i] * k - pad * k, (r.Width + 2 * pad) * k, (r.Height + 2 * pad) * k);
    }
}
