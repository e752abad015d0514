using System.Numerics;
using Glimmora.Engine;
using Raylib_cs;
using EColor = Glimmora.Engine.Color;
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

/// <summary>Draws the scene with Raylib: sprites (simple, 9-slice, tiled), plain rectangles, masked clipping and labels.</summary>
sealed class RaylibRenderer : IDrawTarget
{
    readonly Stack<Rectangle> _clips = new();
    Viewport _vp;

    public int DrawCalls { get; private set; }

    public void Draw(Scene scene, Viewport viewport)
    {
        _vp = viewport;
        DrawCalls = 0;
        _clips.Clear();
        SceneWalker.Draw(scene, this);
        if (_clips.Count > 0) Raylib.EndScissorMode();
    }

    static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void PushClip(RectF rect)
    {
        var r = _vp.ToPixels(rect);
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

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
        if (sprite?.Texture.Native is not Texture2D tex)
        {
            Raylib.DrawRectangleRec(dest, tint);
            DrawCalls++;
            return;
        }
        var mode = image.DrawMode;
        if (mode == ImageDrawMode.Sliced && !sprite.Border.IsZero) DrawSliced(tex, sprite, dest, tint);
        else if (mode == ImageDrawMode.Tiled) DrawTiled(tex, sprite, dest, tint);
        else Blit(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, tint);
    }

    void Blit(Texture2D tex, Rectangle src, Rectangle dest, RColor tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || src.Width <= 0 || src.Height <= 0) return;
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
        DrawCalls++;
    }

    void DrawSliced(Texture2D tex, Sprite sprite, Rectangle dest, RColor tint)
    {
        var b = sprite.Border;
        float scale = _vp.PixelsPerUnit / sprite.PixelsPerUnit;
        float l = b.Left * scale, r = b.Right * scale, t = b.Top * scale, bt = b.Bottom * scale;
        // Borders wider than the element shrink together so that the corners still meet.
        if (l + r > dest.Width && l + r > 0) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + bt > dest.Height && t + bt > 0) { float k = dest.Height / (t + bt); t *= k; bt *= k; }
        float[] sx = [0, b.Left, tex.Width - b.Right, tex.Width];
        float[] sy = [0, b.Top, tex.Height - b.Bottom, tex.Height];
        float[] dx = [dest.X, dest.X + l, dest.X + dest.Width - r, dest.X + dest.Width];
        float[] dy = [dest.Y, dest.Y + t, dest.Y + dest.Height - bt, dest.Y + dest.Height];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Blit(tex,
                    new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]), tint);
    }

    void DrawTiled(Texture2D tex, Sprite sprite, Rectangle dest, RColor tint)
    {
        float tw = sprite.Width * _vp.PixelsPerUnit, th = sprite.Height * _vp.PixelsPerUnit;
        if (tw < 1 || th < 1) return;
        for (float y = dest.Y; y < dest.Y + dest.Height; y += th)
        {
            float h = Math.Min(th, dest.Y + dest.Height - y);
            for (float x = dest.X; x < dest.X + dest.Width; x += tw)
            {
                float w = Math.Min(tw, dest.X + dest.Width - x);
                Blit(tex, new Rectangle(0, 0, tex.Width * (w / tw), tex.Height * (h / th)), new Rectangle(x, y, w, h), tint);
            }
        }
    }

    public void DrawLabel(Label label, Vector2 center, Vector2 scale, EColor color)
    {
        var font = label.Font;
        if (font?.Native is not Raylib_cs.Font || color.A <= 0) return;
        var layout = label.Layout;
        if (layout.Glyphs.Count == 0) return;
        var outline = label.GameObject.GetComponent<Outline>();
        if (outline is { Enabled: true })
        {
            var oc = outline.EffectColor;
            var c = ToRaylib(oc with { A = oc.A * color.A });
            float d = outline.Distance;
            DrawGlyphs(font, layout, center + new Vector2(d, d), scale, c);
            DrawGlyphs(font, layout, center + new Vector2(-d, d), scale, c);
            DrawGlyphs(font, layout, center + new Vector2(d, -d), scale, c);
            DrawGlyphs(font, layout, center + new Vector2(-d, -d), scale, c);
        }
        DrawGlyphs(font, layout, center, scale, ToRaylib(color));
    }

    void DrawGlyphs(Engine.Font font, TextLayout layout, Vector2 center, Vector2 scale, RColor tint)
    {
        float ppu = _vp.PixelsPerUnit;
        float em = layout.FontSize * Math.Abs(scale.Y) * ppu;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ') continue;
            var face = font.Face(g.Italic);
            var native = (Raylib_cs.Font)(g.Italic && font.NativeItalic != null ? font.NativeItalic : font.Native!);
            float atlasSize = em * (face.Ascender - face.Descender) / face.UnitsPerEm;
            float x = _vp.ToPixelX(center.X + g.X * scale.X);
            float baseline = _vp.ToPixelY(center.Y + g.Baseline * scale.Y);
            float top = baseline - em * face.Ascender / face.UnitsPerEm;
            Raylib.DrawTextCodepoint(native, g.Codepoint, new Vector2(x, top), atlasSize, tint);
            DrawCalls++;
        }
    }
}
