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

    Raylib_cs.Font _font;
    Raylib_cs.Image _picture; // the rendered atlas until it is uploaded
    bool _uploaded;

    /// <summary>An atlas of rendered glyphs, owning them; it is drawn once <see cref="Upload"/> has handed its picture to the graphics side.</summary>
    public unsafe GlyphAtlas(Rendered rendered)
    {
        int n = rendered.Count;
        _font = new Raylib_cs.Font
        {
            BaseSize = AtlasSize,
            GlyphCount = n,
            GlyphPadding = Padding,
            Recs = rendered.Recs,
            Glyphs = rendered.Glyphs,
        };
        _picture = rendered.Atlas;
        rendered.Atlas = default;
        rendered.Glyphs = null;
        rendered.Recs = null;
        _recs = new Rectangle[n];
        _offsetX = new float[n];
        _offsetY = new float[n];
        for (int i = 0; i < n; i++)
        {
            _recs[i] = _font.Recs[i];
            _offsetX[i] = _font.Glyphs[i].OffsetX;
            _offsetY[i] = _font.Glyphs[i].OffsetY;
            _index.TryAdd(_font.Glyphs[i].Value, i);
        }
        // A codepoint the atlas lacks is drawn as its question mark, as Raylib does.
        _fallback = _index.GetValueOrDefault('?');
    }

    /// <summary>Pixel height (ascent to descent) of the glyphs in an atlas; larger texts are scaled up from it.</summary>
    public const int AtlasSize = 96;
    const int Padding = 4;

    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2013, 0x2022, 0x2026, 0x2019, 0x201C, 0x201D]).ToArray();

    /// <summary>A face's glyphs rendered into an atlas picture of their coverage with its mipmaps, not yet on the graphics side.</summary>
    public sealed unsafe class Rendered(Raylib_cs.Image atlas, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        public Raylib_cs.Image Atlas = atlas;
        public GlyphInfo* Glyphs = glyphs;
        public Rectangle* Recs = recs;
        public readonly int Count = count;

        public void Free()
        {
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            Atlas = default;
            Glyphs = null;
            Recs = null;
        }
    }

    /// <summary>
    /// Renders <paramref name="file"/>'s glyphs at <see cref="AtlasSize"/> into one picture with mipmaps, as
    /// Raylib's own font loading does but keeping no picture of each glyph; any thread may do this.
    /// </summary>
    public static unsafe Rendered Render(string file)
    {
        int size = 0;
        byte* data = Raylib.LoadFileData(file, ref size);
        if (data == null) throw new IOException($"cannot read {file}");
        int n = Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (int* cps = Codepoints) glyphs = Raylib.LoadFontData(data, size, AtlasSize, cps, n, FontType.Default);
        Raylib.UnloadFileData(data);
        if (glyphs == null) throw new InvalidDataException($"{file} holds no font that can be read");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, AtlasSize, Padding, 0);
        for (int i = 0; i < n; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        CoverageTexture.FromGrayAlpha(ref atlas);
        CropToGlyphs(ref atlas, recs, n);
        MipChain.Build(ref atlas, 0);
        return new Rendered(atlas, glyphs, recs, n);
    }

    /// <summary>Rows of an atlas kept a multiple of this, so that its first mip levels halve it exactly.</summary>
    const int RowStep = 128;

    /// <summary>
    /// Cuts off the rows below the last glyph. Raylib sizes an atlas in powers of two and fills it from the
    /// top, so a face a little too large for a square one gets one twice as tall, about half of it empty;
    /// the glyphs' places are counted from the top and stay as they are.
    /// </summary>
    static unsafe void CropToGlyphs(ref Raylib_cs.Image atlas, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height + Padding);
        int height = Math.Min(atlas.Height, (int)Math.Ceiling(bottom / RowStep) * RowStep);
        if (height <= 0 || height >= atlas.Height) return;
        Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
    }

    /// <summary>Hands the atlas's picture to the graphics side (on the window's thread) and frees it here.</summary>
    public void Upload()
    {
        if (_uploaded) return;
        _font.Texture = CoverageTexture.Load(_picture);
        Raylib.UnloadImage(_picture);
        _picture = default;
        _uploaded = true;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>Frees the atlas, on the graphics side or, if it never got there, its picture, with its glyphs.</summary>
    public unsafe void Unload()
    {
        if (_uploaded) Raylib.UnloadFont(_font);
        else
        {
            if (_picture.Data != null) Raylib.UnloadImage(_picture);
            if (_font.Glyphs != null) Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            if (_font.Recs != null) Raylib.MemFree(_font.Recs);
        }
        _font = default;
        _picture = default;
        _uploaded = false;
    }

    public Texture2D Texture => _font.Texture;

    /// <summary>
    /// Where glyph <paramref name="codepoint"/> is in the atlas and where it lands, for a glyph box whose
    /// top-left is <paramref name="x"/>, <paramref name="top"/> and whose height is <paramref name="size"/> pixels.
    /// </summary>
    public void Place(int codepoint, float x, float top, float size, out Rectangle src, out Rectangle dest)
    {
        int i = _index.TryGetValue(codepoint, out int found) ? found : _fallback;
        float k = size / _font.BaseSize, pad = _font.GlyphPadding;
        var r = _recs[i];
        src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        dest = new Rectangle(x + _offsetX[i] * k - pad * k, top + _offsetY[i] * k - pad * k, (r.Width + 2 * pad) * k, (r.Height + 2 * pad) * k);
    }
}
