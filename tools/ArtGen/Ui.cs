/*
 * Paints the interface artwork (a number window, a dialog card, title and result lettering, and
 * icons) onto a canvas the caller supplies. Drawing methods work in fixed coordinates, so the
 * caller's canvas must suit the numbers written in each. Layers go down back to front, which makes
 * the order of the calls part of the picture. Shapes, paints and effects come from Draw, while the
 * title ribbon and the cherries are borrowed from Cabinet and Symbols. Clips and transforms sit
 * between Save and Restore so that they don't leak into later layers.
 */
using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>Panels, digit windows, title and banner lettering, and the small icons.</summary>
internal static class Ui
{
    public const float NumberSize = 40;
    /// <summary>
    /// Leaves a 12-unit middle (40 - 14 - 14) to stretch. The corner curves end by 11.5 and the
    /// glare at 13, so a larger radius or a lower glare needs a wider border.
    /// </summary>
    public static readonly int[] NumberBorder = [14, 14, 14, 14];

    /// <summary>Dark LCD window in a thin gold bezel; stretchable.</summary>
    public static void NumberWindow(SKCanvas c)
    {
        const float s = NumberSize;
        // The half-unit inset keeps the 1-wide edge stroke, which is centred on the path, between
        // 0 and 40.
        var outer = new SKRect(0.5f, 0.5f, s - 0.5f, s - 0.5f);
        using var bezel = RoundRect(outer, 10);
        c.DrawPath(bezel, Fill(Gold(0, s)));
        c.DrawPath(bezel, Stroke(Rgb(0x2A1400), 1));
        // A negative inflate shrinks the rectangle, here to 3.5..36.5, leaving 3 units of gold
        // around the window.
        var inner = SKRect.Inflate(outer, -3, -3);
        using var lcd = RoundRect(inner, 7.5f);
        c.DrawPath(lcd, Fill(Vertical(inner.Top, inner.Bottom, (0f, Rgb(0x160206)), (0.5f, Rgb(0x220409)), (1f, Rgb(0x0C0104)))));
        InnerShadow(c, lcd, 2.5f, 230, 0, 1.5f);
        // Glass reflection inside the top slice.
        using var glare = RoundRect(new SKRect(inner.Left + 3, inner.Top + 1.5f, inner.Right - 3, 13), 5);
        c.DrawPath(glare, Fill(Vertical(inner.Top, 13, (0f, new SKColor(255, 255, 255, 40)), (1f, new SKColor(255, 255, 255, 0)))));
    }

    public const float PopupSize = 160;
    /// <summary>
    /// Leaves a 40-unit middle (160 - 60 - 60). Frame curves end by 34 and studs by 23, so both
    /// stay inside the corners.
    /// </summary>
    public static readonly int[] PopupBorder = [60, 60, 60, 60];

    /// <summary>Dialog card: deep violet with a double gold frame and studs in the corners.</summary>
    public static void Popup(SKCanvas c)
    {
        const float s = PopupSize;
        var outer = new SKRect(2, 2, s - 2, s - 2);
        using var frame = RoundRect(outer, 30);
        // Goes down before the gold so that the frame is painted over it.
        Glow(c, frame, new SKColor(0, 0, 0, 160), 1.5f, 2);
        c.DrawPath(frame, Fill(Gold(0, 40)));
        c.DrawPath(frame, Stroke(Rgb(0x3A2000), 1.5f));
        var body = SKRect.Inflate(outer, -7, -7);
        using var bodyPath = RoundRect(body, 24);
        c.DrawPath(bodyPath, Fill(Vertical(body.Top, body.Bottom, (0f, Rgb(0x4A1A86)), (0.35f, Rgb(0x2E0E5E)), (1f, Rgb(0x1A0638)))));
        InnerShadow(c, bodyPath, 4, 200, 0, 2);
        using var line = RoundRect(SKRect.Inflate(body, -7, -7), 18);
        c.DrawPath(line, Stroke(new SKColor(230, 180, 70, 150), 1.3f));
        // Each stud is a diamond reaching 5 units from its centre, so the first spans 13 to 23
        // both ways.
        foreach (var (x, y) in new[] { (18f, 18f), (s - 18, 18f), (18f, s - 18), (s - 18, s - 18) })
        {
            using var stud = Poly((x, y - 5), (x + 5, y), (x, y + 5), (x - 5, y));
            c.DrawPath(stud, Fill(Gold(y - 5, y + 5)));
            c.DrawPath(stud, Stroke(Rgb(0x3A2000), 0.8f));
        }
    }

    /// <summary>
    /// The ribbon is inset 46 on both sides of a 420-wide layout, so it runs from x = 46 to 374.
    /// </summary>
    public static void FreeCreditsTitle(SKCanvas c) => Cabinet.Ribbon(c, new SKRect(46, 18, 420 - 46, 78), "FREE CREDITS");

    /// <summary>Result banner: burst of light behind big extruded lettering.</summary>
    public static void Banner(SKCanvas c, string text, SKColor top, SKColor mid, SKColor bottom, SKColor glow)
    {
        const float w = 560, h = 200, cx = w / 2, cy = h / 2;
        c.DrawOval(new SKRect(30, 10, w - 30, h - 10), Fill(Radial(cx, cy, w * 0.46f, (0f, glow.WithAlpha(150)), (0.5f, glow.WithAlpha(60)), (1f, glow.WithAlpha(0)))));
        c.Save();
        using var clip = new SKPath();
        clip.AddOval(new SKRect(0, 0, w, h));
        // The rays are 400 long and would run off the 560 by 200 banner; the clip trims them to an
        // oval that touches its edges.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        for (var i = 0; i < 24; i++)
        {
            // Rays start every 15 degrees and are 6 wide, leaving 9-degree gaps: ray 1 covers 15
            // to 21 degrees.
            var a0 = i * MathF.PI * 2 / 24;
            var a1 = a0 + MathF.PI / 30;
            using var ray = Poly((cx, cy), (cx + 400 * MathF.Cos(a0), cy + 400 * MathF.Sin(a0)), (cx + 400 * MathF.Cos(a1), cy + 400 * MathF.Sin(a1)));
            c.DrawPath(ray, Fill(Radial(cx, cy, 280, (0f, new SKColor(255, 255, 220, 110)), (1f, new SKColor(255, 255, 220, 0)))));
        }
        // Without this the lettering and sparkles below would be cut to the oval as well.
        c.Restore();
        using var lettering = TextFit(text, new SKRect(34, 44, w - 34, h - 44), BoldItalic, 3);
        // The gradient runs over the bounds of the fitted lettering, not the box it was fitted to,
        // so short and long texts both get the full range from top to bottom colour.
        FancyText(c, lettering, Vertical(lettering.Bounds.Top, lettering.Bounds.Bottom, (0f, top), (0.5f, mid), (1f, bottom)),
            Rgb(0x2A0A00), 6, 9, Rgb(0x5A1800), glow.WithAlpha(220));
        Sparkle(c, 70, 52, 20);
        Sparkle(c, w - 64, h - 50, 17);
        Sparkle(c, w - 120, 40, 10);
        Sparkle(c, 130, h - 36, 9);
    }

    /// <summary>
    /// Bells, legs and stem are drawn first because the clock body must cover their inner ends.
    /// </summary>
    public static void Alarm(SKCanvas c)
    {
        const float cx = 45, cy = 50, r = 29;
        // Bells and legs.
        foreach (var side in new[] { -1, 1 })
        {
            var bx = cx + side * 22;
            c.Save();
            // Positive angles turn clockwise here, so the right bell leans right and the left bell
            // leans left.
            c.RotateDegrees(side * 30, bx, 18);
            using var half = new SKPath();
            // With y pointing down, 180 degrees from the left edge sweeps over the top, giving a
            // dome that Close finishes with a flat base.
            half.AddArc(new SKRect(bx - 13, 6, bx + 13, 32), 180, 180);
            half.Close();
            c.DrawPath(half, Stroke(Rgb(0x3A2000), 3));
            c.DrawPath(half, Fill(Gold(6, 20)));
            c.Restore();
            // Each leg starts about 27 from the centre, inside the body's radius of 29, so the
            // joint is hidden.
            c.DrawLine(cx + side * 16, cy + 22, cx + side * 24, cy + 34, Stroke(Rgb(0x3A2000), 6));
            c.DrawLine(cx + side * 16, cy + 22, cx + side * 24, cy + 34, Stroke(Rgb(0xE0A020), 3));
        }
        c.DrawLine(cx, 14, cx, 22, Stroke(Rgb(0x3A2000), 5));
        using var body = Circle(cx, cy, r);
        Shadow(c, body, 1, 2.5f, 2.5f, 150);
        c.DrawPath(body, Fill(Radial(cx - 8, cy - 10, r * 1.6f, (0f, Rgb(0xFF7070)), (0.5f, Rgb(0xE0101E)), (1f, Rgb(0x700008)))));
        c.DrawPath(body, Stroke(Rgb(0x3A0000), 2));
        using var face = Circle(cx, cy, r - 6);
        c.DrawPath(face, Fill(Radial(cx, cy - 6, r, (0f, Rgb(0xFFFFFF)), (1f, Rgb(0xE0DCD0)))));
        InnerShadow(c, face, 2, 120, 0, 1.5f);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // Every third mark is a quarter hour and runs from 16 to 20.5 out from the centre; the
            // others start at 19. The hands stay shorter than 16, clear of the marks.
            var r0 = i % 3 == 0 ? r - 13 : r - 10;
            c.DrawLine(cx + r0 * MathF.Cos(a), cy + r0 * MathF.Sin(a), cx + (r - 8.5f) * MathF.Cos(a), cy + (r - 8.5f) * MathF.Sin(a), Stroke(Rgb(0x302030), i % 3 == 0 ? 2.2f : 1.2f));
        }
        c.DrawLine(cx, cy, cx, cy - 14, Stroke(Rgb(0x201020), 3));
        c.DrawLine(cx, cy, cx + 10, cy + 4, Stroke(Rgb(0x201020), 3));
        c.DrawCircle(cx, cy, 2.6f, Fill(Rgb(0xE0101E)));
        Gloss(c, body, cy - r, cy - 4, 80);
    }

    /// <summary>
    /// Reuses the reel symbol with code 6. Transforms reach a point in reverse order of the calls:
    /// symbol point (86, 42) moves to the origin, is scaled, then lands on (45, 45), so (106, 42)
    /// ends at x = 64. First throws if no symbol has that code.
    /// </summary>
    public static void CherryIcon(SKCanvas c)
    {
        c.Save();
        c.Translate(45, 45);
        c.Scale(0.95f);
        c.Translate(-86, -42);
        Symbols.All.First(s => s.Code == 6).Paint(c);
        c.Restore();
    }

    /// <summary>
    /// Outline 16 wide and 28 tall, with x at its left edge and y at mid-height. The caller owns
    /// the path and must dispose it.
    /// </summary>
    private static SKPath Speaker(float x, float y)
    {
        var p = new SKPath();
        p.MoveTo(x, y - 6);
        p.LineTo(x + 7, y - 6);
        p.LineTo(x + 16, y - 14);
        p.LineTo(x + 16, y + 14);
        p.LineTo(x + 7, y + 6);
        p.LineTo(x, y + 6);
        p.Close();
        return p;
    }

    public static void Sound(SKCanvas c, bool muted)
    {
        const float y = 20;
        using var speaker = Speaker(4, y);
        using var marks = new SKPath();
        if (muted)
        {
            marks.MoveTo(26, y - 7);
            marks.LineTo(38, y + 7);
            marks.MoveTo(38, y - 7);
            marks.LineTo(26, y + 7);
        }
        else
        {
            // Both arcs run from 50 degrees above to 50 below the rightward direction, so they
            // bulge away from the speaker.
            marks.AddArc(new SKRect(14, y - 9, 32, y + 9), -50, 100);
            marks.AddArc(new SKRect(12, y - 16, 40, y + 16), -50, 100);
        }
        // Both dark outlines go down before either fill, so neither outline can cut into the other
        // shape's colour. The marks keep a 1.8 rim, half of 7 - 3.4.
        c.DrawPath(speaker, Stroke(Rgb(0x101018), 4));
        c.DrawPath(marks, Stroke(Rgb(0x101018), 7));
        c.DrawPath(speaker, Fill(Vertical(y - 14, y + 14, (0f, Rgb(0xFFFFFF)), (1f, Rgb(0xD8DCE8)))));
        c.DrawPath(marks, Stroke(muted ? Rgb(0xFF4050) : Rgb(0xFFFFFF), 3.4f));
    }

    public static void GoldStar(SKCanvas c)
    {
        using var star = Star(22, 23.5f, 20.5f, 9.2f);
        Shadow(c, star, 0.5f, 1.5f, 1.5f, 140);
        // Stroked before the fill, which covers the inner half and leaves a 1.2 rim.
        c.DrawPath(star, Stroke(Rgb(0x5A3000), 2.4f));
        c.DrawPath(star, Fill(Radial(18, 16, 26, (0f, Rgb(0xFFFBE0)), (0.4f, Rgb(0xFFD030)), (1f, Rgb(0xC07808)))));
        // Bevel: light facets from the centre to the upper-left points.
        c.Save();
        // The facet reaches past the star's edges, so the clip trims it to the outline.
        c.ClipPath(star, SKClipOperation.Intersect, true);
        using var facet = Poly((22, 23.5f), (22, 0), (0, 16), (22, 23.5f));
        c.DrawPath(facet, Fill(new SKColor(255, 255, 255, 60)));
        c.Restore();
        c.DrawPath(star, Stroke(new SKColor(255, 255, 230, 120), 0.8f));
        Sparkle(c, 15, 13, 5);
    }

    /// <summary>The application icon; the small variant leaves out the fine detail.</summary>
    public static void AppIcon(SKCanvas c, bool large)
    {
        const float s = 96;
        var outer = new SKRect(3, 3, s - 3, s - 3);
        using var plate = large ? RoundRect(outer, 20) : Circle(s / 2, s / 2, s / 2 - 3);
        c.DrawPath(plate, Fill(Gold(0, s)));
        c.DrawPath(plate, Stroke(Rgb(0x3A2000), 1.5f));
        // Either shape spans 8 to 88, leaving a 5-unit gold rim inside the plate.
        using var face = large ? RoundRect(SKRect.Inflate(outer, -5, -5), 16) : Circle(s / 2, s / 2, s / 2 - 8);
        c.DrawPath(face, Fill(Radial(s / 2, s * 0.42f, s * 0.6f, (0f, Rgb(0xC040C0)), (0.5f, Rgb(0x5A1A9A)), (1f, Rgb(0x1A0640)))));
        if (large)
        {
            c.Save();
            c.ClipPath(face, SKClipOperation.Intersect, true);
            for (var i = 0; i < 16; i++)
            {
                var a0 = i * MathF.PI / 8;
                // Rays of 90 overshoot the face's corners, under 57 from the centre, so the clip
                // decides where they end.
                using var ray = Poly((s / 2, s / 2), (s / 2 + 90 * MathF.Cos(a0), s / 2 + 90 * MathF.Sin(a0)), (s / 2 + 90 * MathF.Cos(a0 + 0.16f), s / 2 + 90 * MathF.Sin(a0 + 0.16f)));
                c.DrawPath(ray, Fill(new SKColor(255, 220, 255, 30)));
            }
            c.Restore();
        }
        using var seven = Text("7", 100, 0, 0, BoldItalic);
        var b = seven.TightBounds;
        var box = large ? new SKRect(26, 16, 72, 80) : new SKRect(28, 20, 70, 78);
        // Centres the glyph on the origin, scales it, then moves it to the middle of the box;
        // another order would shift the result. Width and height scale separately, so the digit
        // fills the box exactly and the text size of 100 has no effect on its final size.
        seven.Transform(SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(box.Width / b.Width, box.Height / b.Height)).PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY)));
        // Strokes are centred on the outline, so widths 9 and 6 show as 3 units of gold with a 1.5
        // dark rim outside it.
        c.DrawPath(seven, Stroke(Rgb(0x2A0800), 9));
        c.DrawPath(seven, Stroke(Gold(box.Top, box.Bottom), 6));
        c.DrawPath(seven, Fill(Vertical(box.Top, box.Bottom, (0f, Rgb(0xFF6A5A)), (0.5f, Rgb(0xE8101A)), (1f, Rgb(0x8A0008)))));
        if (large)
        {
            Sparkle(c, 74, 22, 10);
            Sparkle(c, 22, 74, 7);
        }
        Gloss(c, face, 8, s * 0.45f, large ? (byte)70 : (byte)50);
    }
}
