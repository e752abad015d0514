using System.Numerics;
using Glimmora.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Glimmora.Desktop;

/// <summary>Where layout space lands in the window: a letterboxed rectangle in pixels and its scale.</summary>
readonly record struct Viewport(float X, float Y, float Width, float Height, float PixelsPerUnit)
{
    /// <summary>The largest rectangle of the screen's aspect that fits the window, centred.</summary>
    public static Viewport Fit(int windowW, int windowH, float aspect, float orthoSize)
    {
        float w = windowW, h = windowW / aspect;
        if (h > windowH) { h = windowH; w = windowH * aspect; }
        return new Viewport((windowW - w) * 0.5f, (windowH - h) * 0.5f, w, h, h / (2 * orthoSize));
    }

    public float ToPixelX(float x) => X + Width * 0.5f + x * PixelsPerUnit;
    public float ToPixelY(float y) => Y + Height * 0.5f - y * PixelsPerUnit;

    /// <summary>A window pixel as a point of layout space.</summary>
    public Vector2 ToLayout(Vector2 pixel) =>
        new((pixel.X - X - Width * 0.5f) / PixelsPerUnit, (Y + Height * 0.5f - pixel.Y) / PixelsPerUnit);

    public Rectangle ToPixels(RectF r) =>
        new(ToPixelX(r.X), ToPixelY(r.YMax), r.Width * PixelsPerUnit, r.Height * PixelsPerUnit);
}

/// <summary>
/// Draws the scene with Raylib into a kept picture of the window, and of each frame only the regions
/// whose content changed since the picture was last drawn: a frame is recorded as a <see cref="DrawList"/>,
/// compared with the one drawn last, and each changed region is drawn again, clipped to itself, by every
/// element that reaches into it. Under a region that keeps changing, what does not change is composed once
/// (<see cref="Underlays"/>) and copied. Showing the picture copies what changed to the window. The first
/// frame alone is drawn straight into the window, which is waiting for it; the kept picture is drawn whole
/// with the second.
/// </summary>
sealed class RaylibRenderer : IDisposable
{
    const uint GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    const int GL_COLOR_BUFFER_BIT = 0x4000;

    readonly KeptFrame _frame = new();
    readonly FrameDamage _damage = new();
    readonly Underlays _underlays = new();
    readonly List<(PixelRect Region, int From, Underlays.Entry? Under)> _plan = new();
    readonly List<PixelRect> _pieces = new();
    /// <summary>Pieces a region drawn from its bottom is cut into at most, along its opaque panels.</summary>
    const int MostPieces = 16;
    DrawList _drawn = new(), _next = new();
    bool _firstToShow;
    float[] _factors = new float[256];
    bool _hasDrawn;

    /// <summary>Draws every frame whole, with no kept picture to draw on and no underlays: for comparing, as bench/ does.</summary>
    public bool Whole { get; init; }

    /// <summary>Frames drawn into the kept picture, and the pixels their quads filled, since the start.</summary>
    public long FramesDrawn { get; private set; }
    public long PixelsFilled { get; private set; }
    /// <summary>Pixels copied from the kept picture to the window since the start.</summary>
    public long PixelsShown => _frame.PixelsShown;
    /// <summary>The pixels the last drawn frame filled, and its draw calls.</summary>
    public long LastPixels { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Records <paramref name="scene"/>'s frame once and throws it away, on any thread, before the window can
    /// draw: the first recording compiles its code (mostly generic collections of the renderer's own types,
    /// which the ahead-of-time image cannot hold), some 8 ms that the window's thread would otherwise spend
    /// between uploading the pictures and drawing the first frame. Nothing is drawn; pictures not yet on the
    /// graphics side are left out.
    /// </summary>
    public static void CompileAhead(Scene scene, Viewport viewport, int windowW, int windowH)
    {
        if (windowW <= 0 || windowH <= 0) return;
        var list = new DrawList();
        list.Record(scene, viewport, windowW, windowH);
        new FrameDamage().Compare(null, list);
    }

    /// <summary>Records the scene's frame and finds what changed; true when there is something to draw.</summary>
    public bool Update(Scene scene, Viewport viewport, int windowW, int windowH)
    {
        if (windowW <= 0 || windowH <= 0) return false;
        _next.Record(scene, viewport, windowW, windowH);
        _damage.Compare(_hasDrawn && _frame.Fits(windowW, windowH) && !Whole ? _drawn : null, _next);
        return _damage.Regions.Count > 0;
    }

    /// <summary>
    /// Draws the regions found by the last <see cref="Update"/> into the kept picture. The very first frame is
    /// drawn at <see cref="Show"/>, straight into the window instead: there is nothing kept yet to draw on,
    /// and the window needs it at once; the kept picture is drawn whole with the next frame.
    /// </summary>
    public void Redraw()
    {
        if (FramesDrawn == 0 && !Whole)
        {
            _firstToShow = true;
            return;
        }
        var list = _next;
        if (!_frame.Fits(list.WindowWidth, list.WindowHeight))
        {
            _frame.Resize(list.WindowWidth, list.WindowHeight);
            _underlays.Clear();
        }
        long pixels = 0;
        int calls = 0;

        // Which regions draw on an underlay, and the underlays that must be composed first.
        _underlays.BeginFrame();
        _plan.Clear();
        foreach (var region in _damage.Regions)
        {
            int from = FirstChanged(list, region, out ulong below);
            if (from == 0 && !Whole)
            {
                PlanFromBottom(list, region);
                continue;
            }
            var under = from > 0 && !Whole ? _underlays.Get(region, below) : null;
            if (under is { Stale: true })
            {
                Raylib.BeginTextureMode(under.Texture);
                Rlgl.Translatef(-region.X, -region.Y, 0);
                pixels += Fill(list, region, 0, from, new PixelRect(region.X, region.Y, 0, 0), ref calls);
                Raylib.EndScissorMode();
                Raylib.EndTextureMode();
                under.Stale = false;
            }
            _plan.Add((region, under != null ? from : 0, under));
        }

        Raylib.BeginTextureMode(_frame.Target);
        foreach (var (region, from, under) in _plan)
        {
            _frame.Changed(region);
            if (under != null)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
                int y0 = list.WindowHeight - region.Bottom;
                Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, under.Texture.Id);
                Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, _frame.Target.Id);
                KeptFrame.BlitFramebuffer(0, 0, region.Width, region.Height, region.X, y0, region.Right, y0 + region.Height, GL_COLOR_BUFFER_BIT);
                Rlgl.BindFramebuffer(GL_FRAMEBUFFER, _frame.Target.Id);
            }
            pixels += Fill(list, region, from, list.Count, PixelRect.Empty, ref calls);
        }
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Drawn(pixels, calls, kept: true);
    }

    /// <summary>
    /// Plans <paramref name="region"/>, drawn from its bottom, as pieces cut along its opaque panels: what a
    /// panel over part of it hides there is left out.
    /// </summary>
    void PlanFromBottom(DrawList list, PixelRect region)
    {
        _pieces.Clear();
        list.CutAlongCovers(region, _pieces, MostPieces);
        foreach (var piece in _pieces) _plan.Add((piece, 0, null));
    }

    /// <summary>Ends a frame's drawing: its list becomes the one drawn, and whether the kept picture now holds it.</summary>
    void Drawn(long pixels, int calls, bool kept)
    {
        (_drawn, _next) = (_next, _drawn);
        _hasDrawn = kept;
        FramesDrawn++;
        PixelsFilled += pixels;
        LastPixels = pixels;
        DrawCalls = calls;
    }

    /// <summary>
    /// The first element reaching into <paramref name="region"/> that changed in this frame (the list's
    /// count when none did), and a key of the region and of every element reaching into it below that one.
    /// </summary>
    int FirstChanged(DrawList list, PixelRect region, out ulong below)
    {
        ulong h = 14695981039346656037UL ^ (ulong)region.GetHashCode();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var e = ref list[i];
            if (!e.Bounds.Intersects(region)) continue;
            if (_damage.IsNew(i))
            {
                below = h;
                return i;
            }
            h = (h ^ e.Key) * 1099511628211UL;
        }
        below = h;
        return list.Count;
    }

    /// <summary>
    /// Draws elements <paramref name="from"/> to <paramref name="to"/> that reach into <paramref name="region"/>,
    /// clipped to it; when <paramref name="from"/> is 0 the region is cleared first. Pixels are window pixels;
    /// <paramref name="origin"/> is where the target's top-left lies in the window (and an empty size).
    /// </summary>
    long Fill(DrawList list, PixelRect region, int from, int to, PixelRect origin, ref int calls)
    {
        long pixels = 0;
        var current = region;
        Scissor(region, origin);
        // What an opaque element above hides is not drawn, nor cleared.
        int hidden = list.TopmostCover(region, from, to);
        bool fromBlack = hidden >= 0 || from == 0;
        if (hidden >= 0) from = hidden;
        else if (from == 0) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        // A shade over all of a region drawn from black or an opaque element darkens what is below it instead.
        if (_factors.Length < to - from) _factors = new float[Math.Max(to - from, 2 * _factors.Length)];
        bool folded = fromBlack && !Whole && list.FoldShades(region, from, to, _factors);
        for (int i = from; i < to; i++)
        {
            ref readonly var e = ref list[i];
            if (!e.Bounds.Intersects(region)) continue;
            float factor = folded ? _factors[i - from] : 1;
            if (factor < 0) continue;
            var clip = e.Clipped ? region.Intersect(e.Clip) : region;
            if (clip.IsEmpty) continue;
            if (clip != current) Scissor(current = clip, origin);
            foreach (ref readonly var q in list.QuadsOf(e))
            {
                var cover = PixelRect.Covering(q.Dest.X, q.Dest.Y, q.Dest.X + q.Dest.Width, q.Dest.Y + q.Dest.Height).Intersect(clip);
                if (cover.IsEmpty) continue;
                var tint = factor < 1 ? Darkened(q.Tint, factor) : q.Tint;
                if (q.Additive)
                {
                    Raylib.BeginBlendMode(BlendMode.Additive);
                    Raylib.DrawTexturePro(q.Texture, q.Src, q.Dest, Vector2.Zero, 0, tint);
                    Raylib.EndBlendMode();
                }
                else if (q.Textured) Raylib.DrawTexturePro(q.Texture, q.Src, q.Dest, Vector2.Zero, 0, tint);
                else Raylib.DrawRectangleRec(q.Dest, tint);
                pixels += cover.Area;
                calls++;
            }
        }
        return pixels;
    }

    static RColor Darkened(RColor c, float factor) =>
        new((byte)MathF.Round(c.R * factor), (byte)MathF.Round(c.G * factor), (byte)MathF.Round(c.B * factor), c.A);

    /// <summary>Puts the kept picture on the window, or draws the first frame there; call between BeginDrawing and EndDrawing.</summary>
    public void Show()
    {
        if (_firstToShow) DrawFirstFrame();
        else _frame.Show();
    }

    /// <summary>Draws the first frame into the window itself, from the bottom, cut along its opaque panels; nothing of it is kept.</summary>
    void DrawFirstFrame()
    {
        _firstToShow = false;
        var list = _next;
        long pixels = 0;
        int calls = 0;
        _plan.Clear();
        foreach (var region in _damage.Regions) PlanFromBottom(list, region);
        foreach (var (piece, _, _) in _plan) pixels += Fill(list, piece, 0, list.Count, PixelRect.Empty, ref calls);
        Raylib.EndScissorMode();
        Drawn(pixels, calls, kept: false); // the next frame draws the kept picture whole
    }

    static void Scissor(PixelRect r, PixelRect origin) => Raylib.BeginScissorMode(r.X - origin.X, r.Y - origin.Y, r.Width, r.Height);

    public void Dispose()
    {
        _underlays.Dispose();
        _frame.Dispose();
    }
}
