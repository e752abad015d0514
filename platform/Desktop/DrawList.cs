using System.Numerics;
using Glimmora.Engine;
using Raylib_cs;
using EColor = Glimmora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Glimmora.Desktop;

/// <summary>
/// One frame of the scene as it will be drawn: every element that draws, in drawing order, as the quads it
/// fills in window pixels, with its clip, the pixels it can touch and a key of all of it. Two frames with
/// an element of the same key draw the same pixels for it, whatever kind of element it is, so comparing
/// the lists of two frames tells which regions of the window changed.
/// </summary>
sealed class DrawList : IDrawTarget
{
    /// <summary>A rectangle filled with a texture's <see cref="Src"/> region, or plainly when untextured.</summary>
    public struct Quad
    {
        public Texture2D Texture;
        public bool Textured;
        public Rectangle Src, Dest;
        public RColor Tint;
        /// <summary>Every pixel it fills, it fills opaque: an opaque picture or colour, untinted by transparency.</summary>
        public bool Opaque;
        /// <summary>Added onto what is below (the picture times the tint) instead of blended over it: a lightening.</summary>
        public bool Additive;
    }

    /// <summary>The quads of one element, the clip they are drawn under and the pixels they can touch.</summary>
    public struct Element
    {
        public int First, Count;
        public bool Clipped;
        public PixelRect Clip, Bounds;
        /// <summary>Pixels one of its quads paints wholly opaque (empty when none): what lies below there is hidden.</summary>
        public PixelRect Cover;
        /// <summary>
        /// For a shade (a single plain black translucent quad, such as the dimming behind a dialog): the pixels
        /// it darkens wholly, and its opacity; empty and 0 for any other element.
        /// </summary>
        public PixelRect Shade;
        public byte ShadeAlpha;
        public ulong Key;
    }

    Quad[] _quads = new Quad[1024];
    Element[] _elements = new Element[256];
    readonly Stack<(Rectangle Rect, PixelRect Pixels)> _clips = new();
    Viewport _vp;

    public int Count { get; private set; }
    public int QuadCount { get; private set; }
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    public ref readonly Element this[int i] => ref _elements[i];
    public ReadOnlySpan<Quad> QuadsOf(in Element e) => _quads.AsSpan(e.First, e.Count);

    /// <summary>Records what <paramref name="scene"/> draws in a window of the given size through <paramref name="viewport"/>.</summary>
    public void Record(Scene scene, Viewport viewport, int windowW, int windowH)
    {
        _vp = viewport;
        WindowWidth = windowW;
        WindowHeight = windowH;
        Count = QuadCount = 0;
        _clips.Clear();
        SceneWalker.Draw(scene, this);
    }

    static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void PushClip(RectF rect)
    {
        var r = _vp.ToPixels(rect);
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek().Rect);
        // The scissor takes whole pixels: the clip's left and top rounded down, its size up.
        var pixels = new PixelRect((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        _clips.Push((r, pixels));
    }

    public void PopClip() => _clips.Pop();

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void DrawImage(Engine.Image image, Sprite? sprite, RectF rect, EColor color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var tint = ToRaylib(color);
        var dest = _vp.ToPixels(rect);
        int first = QuadCount;
        // A plain colour or a pattern over the whole screen (a background, the dimming behind a dialog) also
        // covers the letterbox bars, as it would cover a screen of the window's shape.
        bool toBars = _clips.Count == 0 && CoversViewport(dest);
        if (sprite?.Texture.Native is not RaylibTexture picture)
        {
            AddQuad(default, false, default, toBars ? new Rectangle(0, 0, WindowWidth, WindowHeight) : dest, tint);
            EndElement(first);
            return;
        }
        var tex = picture.Gpu;
        if (tex.Id == 0) return; // its pixels could not be read once the window was open: nothing to draw
        bool opaque = picture.Opaque;
        var mode = image.DrawMode;
        if (mode == ImageDrawMode.Tiled)
        {
            float tw = sprite.Width * _vp.PixelsPerUnit, th = sprite.Height * _vp.PixelsPerUnit;
            if (tw < 1 || th < 1) return;
            if (toBars) AddLetterbox(tex, dest.X, dest.Y, tw, th, tint, opaque);
            Tile(tex, dest.X, dest.Y, tw, th, dest, tint, opaque);
        }
        else if (mode == ImageDrawMode.Sliced && !sprite.Border.IsZero) AddSliced(picture, sprite, dest, tint);
        else AddQuad(tex, true, new Rectangle(0, 0, tex.Width, tex.Height), dest, tint, opaque);
        if (!picture.SamplesMips && ShowsSmall(first)) picture.SampleMips();
        // Tiles and slices meet edge to edge: an opaque picture drawn so paints all of its rectangle.
        bool pieces = mode == ImageDrawMode.Tiled || (mode == ImageDrawMode.Sliced && !sprite.Border.IsZero);
        if (Math.Max(color.R, Math.Max(color.G, color.B)) > 1) AddLightening(first, color);
        EndElement(first, pieces && opaque && tint.A == 255 ? PixelRect.Inside(dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height) : PixelRect.Empty);
    }

    /// <summary>Whether a quad from <paramref name="first"/> on shows its texels <see cref="RaylibTexture.MipsFrom"/> times smaller or more.</summary>
    bool ShowsSmall(int first)
    {
        for (int i = first; i < QuadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            if (Math.Abs(q.Src.Width) >= RaylibTexture.MipsFrom * q.Dest.Width || Math.Abs(q.Src.Height) >= RaylibTexture.MipsFrom * q.Dest.Height)
                return true;
        }
        return false;
    }

    bool CoversViewport(Rectangle r) =>
        r.X <= _vp.X + 0.5f && r.Y <= _vp.Y + 0.5f && r.X + r.Width >= _vp.X + _vp.Width - 0.5f && r.Y + r.Height >= _vp.Y + _vp.Height - 0.5f
        && (_vp.X >= 1 || _vp.Y >= 1);

    /// <summary>The bars beside or above and below the screen, tiled on the same grid as the pattern inside it.</summary>
    void AddLetterbox(Texture2D tex, float gridX, float gridY, float tw, float th, RColor tint, bool opaque)
    {
        float x1 = _vp.X + _vp.Width, y1 = _vp.Y + _vp.Height;
        if (_vp.X >= 1)
        {
            Tile(tex, gridX, gridY, tw, th, new Rectangle(0, 0, _vp.X, WindowHeight), tint, opaque);
            Tile(tex, gridX, gridY, tw, th, new Rectangle(x1, 0, WindowWidth - x1, WindowHeight), tint, opaque);
        }
        else
        {
            Tile(tex, gridX, gridY, tw, th, new Rectangle(0, 0, WindowWidth, _vp.Y), tint, opaque);
            Tile(tex, gridX, gridY, tw, th, new Rectangle(0, y1, WindowWidth, WindowHeight - y1), tint, opaque);
        }
    }

    /// <summary>Fills <paramref name="area"/> with tiles of <paramref name="tw"/> x <paramref name="th"/> pixels laid from the grid origin.</summary>
    void Tile(Texture2D tex, float gridX, float gridY, float tw, float th, Rectangle area, RColor tint, bool opaque)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        float ax1 = area.X + area.Width, ay1 = area.Y + area.Height;
        float y = gridY - MathF.Ceiling((gridY - area.Y) / th) * th;
        float x0 = gridX - MathF.Ceiling((gridX - area.X) / tw) * tw;
        for (; y < ay1; y += th)
        {
            float v0 = Math.Max(y, area.Y), v1 = Math.Min(y + th, ay1);
            if (v1 <= v0) continue;
            for (float x = x0; x < ax1; x += tw)
            {
                float u0 = Math.Max(x, area.X), u1 = Math.Min(x + tw, ax1);
                if (u1 <= u0) continue;
                var src = new Rectangle(tex.Width * ((u0 - x) / tw), tex.Height * ((v0 - y) / th),
                    tex.Width * ((u1 - u0) / tw), tex.Height * ((v1 - v0) / th));
                AddQuad(tex, true, src, new Rectangle(u0, v0, u1 - u0, v1 - v0), tint, opaque);
            }
        }
    }

    void AddSliced(RaylibTexture picture, Sprite sprite, Rectangle dest, RColor tint)
    {
        // Borders are in the full picture's pixels; the texture may hold it at a coarser level.
        var tex = picture.Gpu;
        float kx = picture.ScaleX, ky = picture.ScaleY;
        var b = sprite.Border;
        float scale = _vp.PixelsPerUnit / sprite.PixelsPerUnit;
        float l = b.Left * scale, r = b.Right * scale, t = b.Top * scale, bt = b.Bottom * scale;
        // Borders wider than the element shrink together so that the corners still meet.
        if (l + r > dest.Width && l + r > 0) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + bt > dest.Height && t + bt > 0) { float k = dest.Height / (t + bt); t *= k; bt *= k; }
        Span<float> sx = [0, b.Left * kx, tex.Width - b.Right * kx, tex.Width];
        Span<float> sy = [0, b.Top * ky, tex.Height - b.Bottom * ky, tex.Height];
        Span<float> dx = [dest.X, dest.X + l, dest.X + dest.Width - r, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + t, dest.Y + dest.Height - bt, dest.Y + dest.Height];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                // A slice may be opaque where the whole is not: the middle of a panel with round corners.
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                AddQuad(tex, true, src, new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]), tint, picture.OpaqueWithin(src));
            }
    }

    public void DrawLabel(Label label, Vector2 center, Vector2 scale, EColor color)
    {
        var font = label.Font;
        if (font?.Native is not GlyphAtlas || color.A <= 0) return;
        var layout = label.Layout;
        if (layout.Glyphs.Count == 0) return;
        int first = QuadCount;
        var outline = label.GameObject.GetComponent<Outline>();
        if (outline is { Enabled: true })
        {
            var oc = outline.EffectColor;
            var c = ToRaylib(oc with { A = oc.A * color.A });
            float d = outline.Distance;
            AddGlyphs(font, layout, center + new Vector2(d, d), scale, c);
            AddGlyphs(font, layout, center + new Vector2(-d, d), scale, c);
            AddGlyphs(font, layout, center + new Vector2(d, -d), scale, c);
            AddGlyphs(font, layout, center + new Vector2(-d, -d), scale, c);
        }
        AddGlyphs(font, layout, center, scale, ToRaylib(color));
        EndElement(first);
    }

    void AddGlyphs(Engine.Font font, TextLayout layout, Vector2 center, Vector2 scale, RColor tint)
    {
        float ppu = _vp.PixelsPerUnit;
        float em = layout.FontSize * Math.Abs(scale.Y) * ppu;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ') continue;
            var face = font.Face(g.Italic);
            var atlas = (GlyphAtlas)(g.Italic && font.NativeItalic is { } italic ? italic is DeferredAtlas later ? later.Atlas : italic : font.Native!);
            float atlasSize = em * (face.Ascender - face.Descender) / face.UnitsPerEm;
            float x = _vp.ToPixelX(center.X + g.X * scale.X);
            float baseline = _vp.ToPixelY(center.Y + g.Baseline * scale.Y);
            float top = baseline - em * face.Ascender / face.UnitsPerEm;
            atlas.Place(g.Codepoint, x, top, atlasSize, out var src, out var dest);
            AddQuad(atlas.Texture, true, src, dest, tint);
        }
    }

    /// <summary>
    /// A colour above 1 lightens: the element's quads from <paramref name="first"/> are drawn once more, added
    /// onto themselves with the part of the colour above 1, so the picture brightens in proportion to itself
    /// and its transparent pixels stay so.
    /// </summary>
    void AddLightening(int first, EColor color)
    {
        var extra = ToRaylib(new EColor(Math.Max(0, color.R - 1), Math.Max(0, color.G - 1), Math.Max(0, color.B - 1), color.A));
        int end = QuadCount;
        for (int i = first; i < end; i++)
        {
            var q = _quads[i];
            if (!q.Textured) continue;
            if (QuadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
            _quads[QuadCount++] = q with { Tint = extra, Opaque = false, Additive = true };
        }
    }

    /// <summary>Adds a quad; <paramref name="opaquePicture"/> says its texture is opaque everywhere.</summary>
    void AddQuad(Texture2D tex, bool textured, Rectangle src, Rectangle dest, RColor tint, bool opaquePicture = false)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || (textured && (src.Width <= 0 || src.Height <= 0))) return;
        if (QuadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        bool opaque = tint.A == 255 && (!textured || opaquePicture);
        _quads[QuadCount++] = new Quad { Texture = tex, Textured = textured, Src = src, Dest = dest, Tint = tint, Opaque = opaque };
    }

    /// <summary>
    /// Closes the element whose quads start at <paramref name="first"/>: its clip, the pixels it can touch and its key;
    /// <paramref name="whole"/> is what its quads paint opaque together, when more than any one of them.
    /// </summary>
    void EndElement(int first, PixelRect whole = default)
    {
        int n = QuadCount - first;
        if (n == 0) return;
        var e = new Element { First = first, Count = n };
        var window = new PixelRect(0, 0, WindowWidth, WindowHeight);
        if (_clips.Count > 0)
        {
            e.Clipped = true;
            e.Clip = _clips.Peek().Pixels;
            window = window.Intersect(e.Clip);
        }
        var key = new KeyHash();
        key.Add(e.Clipped ? 1u : 0u);
        key.Add(e.Clip);
        var bounds = PixelRect.Empty;
        var cover = PixelRect.Empty;
        for (int i = first; i < QuadCount; i++)
        {
            ref var q = ref _quads[i];
            var d = q.Dest;
            bounds = bounds.Union(PixelRect.Covering(d.X, d.Y, d.X + d.Width, d.Y + d.Height));
            if (q.Opaque && PixelRect.Inside(d.X, d.Y, d.X + d.Width, d.Y + d.Height).Intersect(window) is var inside && inside.Area > cover.Area)
                cover = inside;
            key.Add(q.Textured ? q.Texture.Id : 0u);
            key.Add(q.Src);
            key.Add(q.Dest);
            key.Add((uint)(q.Tint.R | q.Tint.G << 8 | q.Tint.B << 16 | q.Tint.A << 24));
            key.Add(q.Additive ? 1u : 0u);
        }
        e.Bounds = bounds.Intersect(window);
        e.Cover = whole.Intersect(window) is var together && together.Area > cover.Area ? together : cover;
        ref var only = ref _quads[first];
        if (n == 1 && !only.Textured && only.Tint is { R: 0, G: 0, B: 0, A: > 0 and < 255 } shade)
        {
            e.Shade = PixelRect.Inside(only.Dest.X, only.Dest.Y, only.Dest.X + only.Dest.Width, only.Dest.Y + only.Dest.Height).Intersect(window);
            e.ShadeAlpha = shade.A;
        }
        e.Key = key.Value;
        if (Count == _elements.Length) Array.Resize(ref _elements, _elements.Length * 2);
        _elements[Count++] = e;
    }

    /// <summary>
    /// The last of elements <paramref name="from"/> to <paramref name="to"/> (excluded) that paints all of
    /// <paramref name="region"/> opaque, or -1: drawing the region may start there, as nothing below it shows.
    /// </summary>
    public int TopmostCover(PixelRect region, int from, int to)
    {
        for (int i = to - 1; i >= from; i--)
            if (_elements[i].Cover.Contains(region)) return i;
        return -1;
    }

    /// <summary>A cover smaller than this many pixels is not cut out of a region: drawing it apart would save too little.</summary>
    public const int LeastCut = 64 * 64;

    readonly List<PixelRect> _toCut = new();

    /// <summary>
    /// Cuts <paramref name="region"/>, which is to be drawn from its bottom, along what the topmost elements
    /// paint opaque, into <paramref name="pieces"/> that tile it exactly. Each piece drawn from its own topmost
    /// cover (<see cref="TopmostCover"/>), what an opaque panel hides below it is not drawn: a panel over part
    /// of the region covers none of it whole. A cover is cut out when it holds at least an eighth of what is
    /// left of the region and <see cref="LeastCut"/> pixels; at most <paramref name="most"/> pieces in all.
    /// </summary>
    public void CutAlongCovers(PixelRect region, List<PixelRect> pieces, int most)
    {
        _toCut.Clear();
        if (!region.IsEmpty) _toCut.Add(region);
        while (_toCut.Count > 0)
        {
            var r = _toCut[^1];
            _toCut.RemoveAt(_toCut.Count - 1);
            var cut = PixelRect.Empty;
            if (pieces.Count + _toCut.Count + 5 <= most)
                for (int i = Count - 1; i >= 0; i--)
                {
                    var c = _elements[i].Cover.Intersect(r);
                    if (c.Area == r.Area) break; // all of it lies under this one already
                    if (c.Area >= LeastCut && c.Area * 8 >= r.Area)
                    {
                        cut = c;
                        break;
                    }
                }
            if (cut.IsEmpty)
            {
                pieces.Add(r);
                continue;
            }
            pieces.Add(cut);
            // The rest: the bands above and below the cut, and beside it, left and right.
            CutLater(new PixelRect(r.X, r.Y, r.Width, cut.Y - r.Y));
            CutLater(new PixelRect(r.X, cut.Bottom, r.Width, r.Bottom - cut.Bottom));
            CutLater(new PixelRect(r.X, cut.Y, cut.X - r.X, cut.Height));
            CutLater(new PixelRect(cut.Right, cut.Y, r.Right - cut.Right, cut.Height));
        }
    }

    void CutLater(PixelRect r)
    {
        if (!r.IsEmpty) _toCut.Add(r);
    }

    /// <summary>
    /// Folds the shades among elements <paramref name="from"/> to <paramref name="to"/> (excluded) that darken
    /// all of <paramref name="region"/> into the colours of the elements below them, for a region drawn from
    /// black or from an opaque element. Blending is linear in the colour, so drawing every element below a
    /// shade with its colour multiplied by the shade's transparency, and the shade not at all, gives the same
    /// pixels as blending the shade over them, and the region is not filled once more for it. Sets each
    /// element's colour factor in <paramref name="factors"/> (indexed from <paramref name="from"/>; a shade's
    /// is negative: left out) and returns false when no shade covers the region.
    /// </summary>
    public bool FoldShades(PixelRect region, int from, int to, Span<float> factors)
    {
        float f = 1;
        for (int i = to - 1; i >= from; i--)
        {
            ref readonly var e = ref _elements[i];
            if (e.ShadeAlpha > 0 && e.Shade.Contains(region))
            {
                f *= (255 - e.ShadeAlpha) / 255f;
                factors[i - from] = -1;
            }
            else factors[i - from] = f;
        }
        return f < 1;
    }

    /// <summary>A 64-bit hash of an element's drawing, word by word (the mixing of xxHash64).</summary>
    struct KeyHash
    {
        const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL, P3 = 1609587929392839161UL;
        ulong _h;

        public void Add(uint v) => _h = BitOperations.RotateLeft(_h ^ (BitOperations.RotateLeft(v * P2, 31) * P1), 27) * P1 + P3;
        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
        public void Add(Rectangle r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }
        public void Add(PixelRect r) { Add((uint)r.X); Add((uint)r.Y); Add((uint)r.Width); Add((uint)r.Height); }

        public readonly ulong Value
        {
            get
            {
                ulong h = _h ^ (_h >> 33);
                h *= P2;
                h ^= h >> 29;
                h *= P3;
                return h ^ (h >> 32);
            }
        }
    }
}
