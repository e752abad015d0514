/*
 * Builds the paints, gradients, outlines and layered effects that the sprite painters and previews
 * draw with. Outline helpers return a new path, which effects such as Glow, InnerShadow and
 * FancyText then draw onto a canvas given by the caller. The typefaces are the only shared state:
 * LoadFonts has to run before text is built, or the text comes out in the default face. Effects
 * that clip save the canvas first and restore it afterwards, so the caller's clip survives.
 */
using SkiaSharp;

namespace Glimmora.ArtGen;

/// <summary>Shared paints, gradients and text helpers. All coordinates are layout units; the
/// sprite canvas is pre-scaled to the texture density.</summary>
internal static class Draw
{
    public static SKTypeface Bold { get; private set; } = SKTypeface.Default;
    public static SKTypeface BoldItalic { get; private set; } = SKTypeface.Default;
    public static SKTypeface Digits { get; private set; } = SKTypeface.Default;

    /// <summary>
    /// The faces are replaced one after another, so if a later file fails, those loaded before it
    /// stay in place.
    /// </summary>
    public static void LoadFonts(string fontDir)
    {
        Bold = Load(Path.Combine(fontDir, "Rambla-Bold.ttf"));
        BoldItalic = Load(Path.Combine(fontDir, "Rambla-BoldItalic.ttf"));
        Digits = Load(Path.Combine(fontDir, "Digital-7MonoA.ttf"));
    }

    /// <summary>
    /// FromFile reports an unreadable font by returning null. Throwing here stops the run instead
    /// of letting art be drawn with the wrong lettering.
    /// </summary>
    private static SKTypeface Load(string path) =>
        SKTypeface.FromFile(path) ?? throw new FileNotFoundException("font not loadable", path);

    /// <summary>
    /// Takes 0xRRGGBB and keeps the low eight bits after each shift, so 0x2E9AFF becomes red 46,
    /// green 154, blue 255. Transparency comes only from the second argument.
    /// </summary>
    public static SKColor Rgb(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The paint keeps its default opaque colour, so any transparency comes from the gradient's own
    /// stops.
    /// </summary>
    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    /// <summary>
    /// A stroke is centred on its path, so half the width falls outside the shape. Round joins keep
    /// sharp letter corners from growing spikes.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public static SKPaint Stroke(SKShader shader, float width) =>
        new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Stops are fractions of the way from top to bottom, in rising order: with top 10 and bottom
    /// 50, a stop at 0.25 lies at y 20. Clamp carries the end colours on beyond both limits.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params (float At, SKColor Color)[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
            stops.Select(s => s.Color).ToArray(), stops.Select(s => s.At).ToArray(), SKShaderTileMode.Clamp);

    public static SKShader Horizontal(float left, float right, params (float At, SKColor Color)[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0),
            stops.Select(s => s.Color).ToArray(), stops.Select(s => s.At).ToArray(), SKShaderTileMode.Clamp);

    /// <summary>
    /// Stop 0 is the centre and stop 1 the circle of radius r; outside it the last colour
    /// continues.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float r, params (float At, SKColor Color)[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            stops.Select(s => s.Color).ToArray(), stops.Select(s => s.At).ToArray(), SKShaderTileMode.Clamp);

    /// <summary>Polished gold: bright top, a dark band, a reflected lower highlight.</summary>
    public static SKShader Gold(float top, float bottom) => Vertical(top, bottom,
        (0f, Rgb(0xFFF8D0)), (0.22f, Rgb(0xFFD866)), (0.48f, Rgb(0xB07A12)), (0.55f, Rgb(0x8A5A08)),
        (0.75f, Rgb(0xE8B040)), (1f, Rgb(0xFFE9A0)));

    public static SKShader DarkGold(float top, float bottom) => Vertical(top, bottom,
        (0f, Rgb(0xC89030)), (0.5f, Rgb(0x6A4006)), (1f, Rgb(0x3A2204)));

    /// <summary>
    /// Takes width and height, unlike the SKRect constructor, which takes the right and bottom
    /// edges.
    /// </summary>
    public static SKRect Rect(float x, float y, float w, float h) => SKRect.Create(x, y, w, h);

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    /// <summary>
    /// Needs at least one point, because the first is read directly to start the contour. The
    /// closing edge is added here, so callers don't repeat the first point.
    /// </summary>
    public static SKPath Poly(params (float X, float Y)[] points)
    {
        var p = new SKPath();
        p.MoveTo(points[0].X, points[0].Y);
        foreach (var (x, y) in points.Skip(1))
        {
            p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>Star with the given number of points, first point straight up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var p = new SKPath();
        // Tips and notches alternate, giving two vertices per point: a five-pointed star has ten,
        // 36 degrees apart.
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Y grows downwards, so minus a quarter turn points straight up. With five points, i =
            // 1 gives -54 degrees, the notch to the right of the top tip.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) { p.MoveTo(pt); } else { p.LineTo(pt); }
        }
        p.Close();
        return p;
    }

    /// <summary>Outline of a text line, horizontally centred on cx, baseline at y. Letter spacing in units.</summary>
    public static SKPath Text(string text, float size, float cx, float baseline, SKTypeface? face = null, float spacing = 0, float scaleX = 1)
    {
        using var font = new SKFont(face ?? Bold, size) { Subpixel = true, ScaleX = scaleX };
        var path = new SKPath();
        // Without spacing the whole line is outlined in one call. With spacing, characters are
        // placed singly so that the gap can be added to each advance.
        if (spacing == 0)
        {
            using var whole = font.GetTextPath(text, new SKPoint(0, 0));
            path.AddPath(whole);
        }
        else
        {
            var x = 0f;
            foreach (var ch in text)
            {
                var s = ch.ToString();
                using var glyph = font.GetTextPath(s, new SKPoint(x, 0));
                path.AddPath(glyph);
                // The spacing added after the last character does no harm, since the centring
                // below measures the ink and not the pen position.
                x += font.MeasureText(s) + spacing;
            }
        }
        // Centres on the visible ink: ink from 4 to 104 has its middle at 54, so for cx 320 the
        // path moves by 266. Vertically only the baseline is applied, so lines with and without
        // descenders still share it.
        var b = path.TightBounds;
        path.Transform(SKMatrix.CreateTranslation(cx - (b.Left + b.Right) / 2, baseline));
        return path;
    }

    /// <summary>Text outline scaled to fit inside the box, centred in it (visual centre of the ink).</summary>
    public static SKPath TextFit(string text, SKRect box, SKTypeface? face = null, float spacing = 0)
    {
        // Size 100 is only a working size, as the outline is rescaled below. The text must contain
        // visible ink, because its width and height are divisors.
        var path = Text(text, 100, 0, 0, face, spacing);
        var b = path.TightBounds;
        // The tighter direction wins, which keeps the proportions: ink of 250 by 70 in a box of
        // 200 by 70 gives 0.8 and 1, so 0.8 is used.
        var s = Math.Min(box.Width / b.Width, box.Height / b.Height);
        // The order matters: the ink's centre goes to the origin, is scaled there, and then moves
        // to the box centre. Scaling before the first move would shift the text off centre.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(s, s)).PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        path.Transform(m);
        return path;
    }

    /// <summary>
    /// Works on a copy, so the caller's path stays where it was. The caller owns the result.
    /// </summary>
    public static SKPath Offset(SKPath path, float dx, float dy)
    {
        var p = new SKPath(path);
        p.Transform(SKMatrix.CreateTranslation(dx, dy));
        return p;
    }

    /// <summary>Soft glow of a shape: its blurred silhouette.</summary>
    public static void Glow(SKCanvas c, SKPath path, SKColor color, float sigma, float strokeWidth = 0, bool strokeOnly = false)
    {
        // A positive strokeWidth widens the silhouette by half that width before blurring, or
        // leaves just the outline when strokeOnly is set. At zero width the shape is simply filled
        // and strokeOnly has no effect.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Color = color,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
            Style = strokeWidth <= 0 ? SKPaintStyle.Fill : strokeOnly ? SKPaintStyle.Stroke : SKPaintStyle.StrokeAndFill,
            StrokeWidth = strokeWidth,
            StrokeJoin = SKStrokeJoin.Round,
        };
        c.DrawPath(path, p);
    }

    /// <summary>Drop shadow under a shape.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float dx, float dy, float sigma, byte alpha = 150, float strokeWidth = 0)
    {
        // A positive dy moves the shadow down, as y grows downwards.
        using var shifted = Offset(path, dx, dy);
        Glow(c, shifted, new SKColor(0, 0, 0, alpha), sigma, strokeWidth);
    }

    /// <summary>Darkens the inside of a shape along its edge, as if it were sunk into the surface.</summary>
    public static void InnerShadow(SKCanvas c, SKPath path, float sigma, byte alpha, float dx = 0, float dy = 0)
    {
        c.Save();
        // Only the blur that bleeds inwards may show. The solid frame built below lies mostly
        // outside the shape and would otherwise cover its surroundings.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var outside = new SKPath();
        var b = path.Bounds;
        // Pushes the frame's outer edge far away, so that its own blur can't reach the shape: with
        // sigma 4 the margin is 74 units.
        b.Inflate(sigma * 6 + 50, sigma * 6 + 50);
        outside.AddRect(b);
        // Moves the hole and not the clip, so a positive dy thickens the shadow along the top
        // edge.
        outside.AddPath(Offset(path, dx, dy));
        // Even-odd filling turns the shape into a hole in the rectangle; without it the shape
        // could be filled as well and darken all over.
        outside.FillType = SKPathFillType.EvenOdd;
        Glow(c, outside, new SKColor(0, 0, 0, alpha), sigma);
        c.Restore();
    }

    /// <summary>Glossy highlight over the upper part of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath shape, float top, float bottom, byte alpha = 150)
    {
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // The white fades to nothing at bottom, so the highlight ends without a visible edge.
        using var p = Fill(Vertical(top, bottom, (0f, new SKColor(255, 255, 255, alpha)), (1f, new SKColor(255, 255, 255, 0))));
        var b = shape.Bounds;
        c.DrawRect(new SKRect(b.Left, top, b.Right, bottom), p);
        c.Restore();
    }

    /// <summary>Four-point sparkle.</summary>
    public static void Sparkle(SKCanvas c, float cx, float cy, float r, byte alpha = 255)
    {
        // The waist sits at 16 percent of the radius, so r = 10 puts the inner corners 1.6 units
        // from the centre on both axes and leaves four thin rays.
        var w = r * 0.16f;
        using var path = Poly((cx, cy - r), (cx + w, cy - w), (cx + r, cy), (cx + w, cy + w), (cx, cy + r), (cx - w, cy + w), (cx - r, cy), (cx - w, cy - w));
        Glow(c, Circle(cx, cy, r * 0.45f), new SKColor(255, 255, 255, (byte)(alpha * 0.7f)), r * 0.25f);
        c.DrawPath(path, Fill(new SKColor(255, 255, 255, alpha)));
    }

    /// <summary>A light bulb of a marquee chase: glow, glass, hot spot.</summary>
    public static void Bulb(SKCanvas c, float cx, float cy, float r, SKColor tint)
    {
        // Painted from back to front: shadow, gold rim, halo, glass, hot spot. The halo follows
        // the rim so that its light also falls on the metal.
        c.DrawCircle(cx, cy + r * 0.15f, r * 1.2f, Fill(new SKColor(0, 0, 0, 120)));
        c.DrawCircle(cx, cy, r * 1.08f, Fill(Gold(cy - r, cy + r)));
        Glow(c, Circle(cx, cy, r * 1.3f), tint.WithAlpha(150), r * 0.9f);
        c.DrawCircle(cx, cy, r * 0.85f, Fill(Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.1f,
            (0f, SKColors.White), (0.35f, Mix(tint, SKColors.White, 0.5f)), (1f, tint))));
        c.DrawCircle(cx - r * 0.3f, cy - r * 0.32f, r * 0.22f, Fill(new SKColor(255, 255, 255, 230)));
    }

    /// <summary>
    /// Blends alpha along with the colours; t = 0 gives a and t = 1 gives b. Fractions are cut off,
    /// so halfway from 46 to 255 is 150. Keep t within 0 to 1, as nothing clamps it.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>Lettering in the house style: dark extrusion, thick outline, gradient face, thin light rim.</summary>
    public static void FancyText(SKCanvas c, SKPath text, SKShader face, SKColor outline, float outlineWidth, float depth, SKColor depthColor, SKColor? glow = null)
    {
        var b = text.Bounds;
        if (glow is { } g)
        {
            Glow(c, text, g, outlineWidth * 1.6f + 4, outlineWidth * 2);
        }
        // Goes from the deepest copy up to half a unit, so nearer layers cover farther ones. Depth
        // 3 draws six copies, and depth 0 draws none.
        for (var i = depth; i > 0; i -= 0.5f)
        {
            using var layer = Offset(text, 0, i);
            c.DrawPath(layer, Stroke(depthColor, outlineWidth * 2));
            c.DrawPath(layer, Fill(depthColor));
        }
        // The stroke is doubled because its inner half is then covered by the face, leaving
        // outlineWidth visible around the letters.
        c.DrawPath(text, Stroke(outline, outlineWidth * 2));
        c.DrawPath(text, Fill(face));
        c.Save();
        c.ClipPath(text, SKClipOperation.Intersect, true);
        // A highlight over the upper half of the letters, fading out at mid-height and kept inside
        // them by the clip.
        using var upper = Fill(Vertical(b.Top, b.Top + b.Height * 0.5f, (0f, new SKColor(255, 255, 255, 120)), (1f, new SKColor(255, 255, 255, 0))));
        c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.5f), upper);
        c.Restore();
        // Drawn after the clip is lifted, so the rim keeps its full width. It has a floor of 0.6
        // units, which applies to outlines thinner than about 3.3.
        c.DrawPath(text, Stroke(new SKColor(255, 255, 255, 90), Math.Max(0.6f, outlineWidth * 0.18f)));
    }
}
