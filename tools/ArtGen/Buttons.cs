/*
 * Draws the game's push buttons as layered vector art on a canvas the caller passes in, painting
 * back to front so that each layer covers the one before. The row buttons go through RowButton,
 * which paints the shared body and then hands the face rectangle to a content delegate, so labels
 * and icons move with the face when it is pressed. Caption, TwoLine, Trophy and Gift supply that
 * content. The round corner buttons and the stretchable pill paint their own bodies. No method
 * changes a field, so calls do not depend on one another; only the order of drawing inside a
 * method matters.
 */
using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>The button row under the reels, the corner buttons and the stretchable dialog buttons.</summary>
internal static class Buttons
{
    /// <summary>
    /// Sizes in drawing units: the row is 92 high, Spin is 130 wide and the other four row buttons
    /// are 104. FreeFire works out its larger canvas from the same numbers, so it follows a change
    /// made here.
    /// </summary>
    public const float RowHeight = 92, SpinWidth = 130, RowWidth = 104;
    /// <summary>
    /// Height of the rim's lower edge above the plinth's: 8 units at rest, 3 when pressed. The face
    /// travels by the difference, 5, so PressDepth must stay below Depth for a press to move
    /// downwards.
    /// </summary>
    private const float Depth = 8, PressDepth = 3;

    /// <summary>
    /// One base colour per row button. RowButton mixes it with black and white for the plinth, the
    /// face gradient and the glow at the foot, so changing a value here recolours the whole button
    /// in both states.
    /// </summary>
    private static readonly SKColor Red = Rgb(0xE8142A);
    private static readonly SKColor Orange = Rgb(0xF07A10);
    private static readonly SKColor Blue = Rgb(0x2070E8);
    private static readonly SKColor Purple = Rgb(0x8A2AD8);
    private static readonly SKColor Green = Rgb(0x20A83A);

    /// <summary>A candy button on a plinth. The face sinks into the plinth when pressed.</summary>
    private static void RowButton(SKCanvas c, float w, SKColor color, bool pressed, Action<SKCanvas, SKRect> content)
    {
        const float h = RowHeight;
        // At rest the rim spans y 2 to 82.5; pressed, sink is 5 and it spans 7 to 87.5. Top and
        // bottom shift together, so the face keeps its height and its content keeps its layout,
        // while the plinth stays at 10 to 90.5.
        var sink = pressed ? Depth - PressDepth : 0;
        var plinth = new SKRect(2, 10, w - 2, h - 1.5f);
        using var plinthPath = RoundRect(plinth, 17);
        Shadow(c, plinthPath, 0, 1.5f, 1.5f, 160);
        c.DrawPath(plinthPath, Fill(Vertical(plinth.Top, plinth.Bottom, (0f, Mix(color, SKColors.Black, 0.45f)), (1f, Mix(color, SKColors.Black, 0.75f)))));
        c.DrawPath(plinthPath, Stroke(Rgb(0x2A1400), 1.5f));

        var rim = new SKRect(2, 2 + sink, w - 2, h - 1.5f - Depth + sink);
        using var rimPath = RoundRect(rim, 17);
        c.DrawPath(rimPath, Fill(Gold(rim.Top, rim.Bottom)));
        c.DrawPath(rimPath, Stroke(Rgb(0x3A2000), 1.2f));
        var face = SKRect.Inflate(rim, -4, -4);
        using var facePath = RoundRect(face, 13);
        // A pressed face takes less white at the top and more black at the bottom, so the press
        // shows in the shading as well as in the 5-unit shift.
        var top = pressed ? Mix(color, SKColors.White, 0.15f) : Mix(color, SKColors.White, 0.35f);
        var bottom = pressed ? Mix(color, SKColors.Black, 0.55f) : Mix(color, SKColors.Black, 0.35f);
        c.DrawPath(facePath, Fill(Vertical(face.Top, face.Bottom, (0f, top), (0.55f, pressed ? Mix(color, SKColors.Black, 0.2f) : color), (1f, bottom))));
        c.DrawPath(facePath, Fill(Radial(face.MidX, face.Bottom, face.Width * 0.6f, (0f, Mix(color, SKColors.White, 0.35f).WithAlpha(pressed ? (byte)40 : (byte)110)), (1f, color.WithAlpha(0)))));
        InnerShadow(c, facePath, 2.5f, pressed ? (byte)200 : (byte)110, 0, pressed ? 2 : -1);
        // Content goes on before the gloss, so the highlight lies over captions and icons too. The
        // delegate must leave the canvas transform and clip as it found them, because the gloss
        // and the pressed veil are drawn in the same coordinates.
        content(c, face);
        using var gloss = new SKPath();
        gloss.AddRoundRect(new SKRect(face.Left + 4, face.Top + 2.5f, face.Right - 4, face.Top + face.Height * 0.46f), 10, 10);
        c.DrawPath(gloss, Fill(Vertical(face.Top, face.Top + face.Height * 0.46f, (0f, new SKColor(255, 255, 255, pressed ? (byte)60 : (byte)140)), (1f, new SKColor(255, 255, 255, 12)))));
        if (pressed)
        {
            // Comes last so that it dims the content and the gloss along with the face. It fills
            // only the face path, which leaves the gold rim at full brightness.
            c.DrawPath(facePath, Fill(new SKColor(0, 0, 0, 30)));
        }
    }

    /// <summary>
    /// Fits the text into the box and paints it in three layers: shadow, dark outline, then a
    /// white-to-gold fill. The outline argument is the width that stays visible outside the
    /// letters; it also grows outwards past the fitted shape, so boxes need some room around them.
    /// </summary>
    private static void Caption(SKCanvas c, SKRect box, string text, float outline = 3.4f)
    {
        using var path = TextFit(text, box, Bold, 1.2f);
        Shadow(c, path, 0, 2, 1.2f, 160, outline * 2);
        // A stroke is centred on its path, so half of it falls inside the letters and is covered
        // by the fill below. Doubling the width leaves the full outline showing: 3.4 gives a
        // stroke of 6.8 with 3.4 outside.
        c.DrawPath(path, Stroke(Rgb(0x200808), outline * 2));
        c.DrawPath(path, Fill(Vertical(path.Bounds.Top, path.Bounds.Bottom, (0f, Rgb(0xFFFFFF)), (0.6f, Rgb(0xFFF6D8)), (1f, Rgb(0xFFD050)))));
    }

    /// <summary>
    /// Splits the face just below its middle and leaves 4 units between the two boxes. On a resting
    /// 104-wide button the upper box is 64 by 27.25 and the lower 72 by 25.25, so the lower word
    /// may grow wider.
    /// </summary>
    private static void TwoLine(SKCanvas c, SKRect face, string upper, string lower)
    {
        var mid = face.MidY + 1;
        Caption(c, new SKRect(face.Left + 14, face.Top + 8, face.Right - 14, mid - 2), upper, 3);
        Caption(c, new SKRect(face.Left + 10, mid + 2, face.Right - 10, face.Bottom - 8), lower, 3);
    }

    public static void Spin(SKCanvas c, bool pressed) => RowButton(c, SpinWidth, Red, pressed, (cv, f) =>
    {
        // Circular arrow over the caption.
        var cx = f.MidX;
        var cy = f.Top + 17;
        using var arc = new SKPath();
        // A clockwise arc open at the top; the head sits on its end and points on round.
        const float start = -40, sweep = 270, r = 9;
        // Skia measures angles clockwise from the right. The arc runs from -40 to 230 degrees,
        // which leaves a 90-degree gap centred on the top (270).
        arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep);
        var a = (start + sweep) * MathF.PI / 180;
        var end = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        // The clockwise tangent at the arc's end. At 230 degrees it is about (0.77, -0.64), up and
        // to the right, so the head points across the gap; the normal is square to it and spreads
        // the two rear corners.
        var dir = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
        var normal = new SKPoint(-dir.Y, dir.X);
        using var head = Poly((end.X + dir.X * 7.5f, end.Y + dir.Y * 7.5f),
            (end.X + normal.X * 5.5f - dir.X * 0.5f, end.Y + normal.Y * 5.5f - dir.Y * 0.5f),
            (end.X - normal.X * 5.5f - dir.X * 0.5f, end.Y - normal.Y * 5.5f - dir.Y * 0.5f));
        // Both dark strokes go down before either white shape; otherwise the head's outline would
        // cut a dark line through the white arc. The widths match: (7 - 3.6) / 2 and 3.4 / 2 both
        // leave 1.7 units of edge.
        cv.DrawPath(arc, Stroke(Rgb(0x300000), 7));
        cv.DrawPath(head, Stroke(Rgb(0x300000), 3.4f));
        cv.DrawPath(arc, Stroke(Rgb(0xFFFFFF), 3.6f));
        cv.DrawPath(head, Fill(Rgb(0xFFFFFF)));
        Caption(cv, new SKRect(f.Left + 10, f.Top + 30, f.Right - 10, f.Bottom - 7), "SPIN", 3.8f);
    });

    public static void MaxBet(SKCanvas c, bool pressed) => RowButton(c, RowWidth, Orange, pressed, (cv, f) => TwoLine(cv, f, "MAX", "BET"));

    public static void BetOne(SKCanvas c, bool pressed) => RowButton(c, RowWidth, Blue, pressed, (cv, f) => TwoLine(cv, f, "BET", "ONE"));

    public static void Leader(SKCanvas c, bool pressed) => RowButton(c, RowWidth, Purple, pressed, (cv, f) =>
    {
        // At rest the trophy's foot reaches y 59.45 and the caption box starts at 56.5, so the two
        // overlap by about 3 units. The caption has to be drawn second to stay readable.
        Trophy(cv, f.MidX, f.MidY - 8, 1.05f);
        Caption(cv, new SKRect(f.Left + 18, f.Bottom - 22, f.Right - 18, f.Bottom - 6), "TOP", 2.6f);
    });

    public static void Free(SKCanvas c, bool pressed) => RowButton(c, RowWidth, Green, pressed, (cv, f) =>
    {
        Gift(cv, f.MidX, f.MidY - 8, 1f);
        Caption(cv, new SKRect(f.Left + 14, f.Bottom - 23, f.Right - 14, f.Bottom - 6), "FREE", 2.8f);
    });

    /// <summary>Pulsing glow laid over the free-credits button; slightly larger than the button.</summary>
    public static void FreeFire(SKCanvas c)
    {
        // The canvas is 12 units larger than the button on each side, which gives the glow room to
        // spread. To line up, the overlay has to be placed 12 units up and left of the button.
        const float w = RowWidth + 24, h = RowHeight + 24;
        // This is RowButton's resting rim moved by 12, so its edges must change whenever the rim
        // there does. It does not follow the pressed position.
        var rim = new SKRect(12 + 2, 12 + 2, 12 + RowWidth - 2, 12 + RowHeight - 1.5f - Depth);
        using var rimPath = RoundRect(rim, 17);
        Glow(c, rimPath, Rgb(0xFFD040, 240), 6, 10, true);
        Glow(c, rimPath, Rgb(0xFFFFA0, 220), 2.5f, 4, true);
        c.Save();
        c.ClipPath(rimPath, SKClipOperation.Intersect, true);
        c.DrawRect(0, 0, w, h, Fill(Radial(rim.MidX, rim.MidY, rim.Width * 0.7f, (0f, new SKColor(255, 255, 220, 70)), (1f, new SKColor(255, 230, 120, 20)))));
        c.Restore();
        c.DrawPath(rimPath, Stroke(Rgb(0xFFF6B0), 2.5f));
        Sparkle(c, rim.Left + 4, rim.Top + 4, 11);
        Sparkle(c, rim.Right - 6, rim.Bottom - 4, 9);
    }

    /// <summary>
    /// Draws a cup about the point (cx, cy) in its own coordinates, where the cup runs from -20 to
    /// 24 vertically and the handles reach 27 to either side. The scale also applies to stroke
    /// widths, so outlines keep their proportion to the shape.
    /// </summary>
    public static void Trophy(SKCanvas c, float cx, float cy, float s)
    {
        c.Save();
        c.Translate(cx, cy);
        c.Scale(s);
        using var cup = new SKPath();
        cup.MoveTo(-17, -20);
        cup.LineTo(17, -20);
        cup.CubicTo(17, 0, 10, 8, 4, 10);
        cup.LineTo(4, 16);
        cup.LineTo(11, 20);
        cup.LineTo(11, 24);
        cup.LineTo(-11, 24);
        cup.LineTo(-11, 20);
        cup.LineTo(-4, 16);
        cup.LineTo(-4, 10);
        // Mirrors the right-hand curve with its control points in reverse order, since the outline
        // is now being traced upwards. Change both curves together to keep the cup symmetrical.
        cup.CubicTo(-10, 8, -17, 0, -17, -20);
        cup.Close();
        using var handles = new SKPath();
        // From 90 degrees a sweep of 180 passes through the left side, and from 270 it passes
        // through the right, so these are the outer halves of two circles. They are painted before
        // the cup, which then covers whatever reaches behind it.
        handles.AddArc(new SKRect(-27, -16, -9, 2), 90, 180);
        handles.AddArc(new SKRect(9, -16, 27, 2), 270, 180);
        c.DrawPath(handles, Stroke(Rgb(0x2A1400), 6.5f));
        c.DrawPath(handles, Stroke(Gold(-16, 2), 3.5f));
        Shadow(c, cup, 0, 1.5f, 1.2f, 160);
        c.DrawPath(cup, Stroke(Rgb(0x2A1400), 3.2f));
        c.DrawPath(cup, Fill(Horizontal(-17, 17, (0f, Rgb(0xB07010)), (0.3f, Rgb(0xFFF0A0)), (0.55f, Rgb(0xF0B830)), (1f, Rgb(0x8A5008)))));
        using var star = Star(0, -7, 7, 3);
        c.DrawPath(star, Fill(Rgb(0xFFFFF0)));
        c.DrawPath(star, Stroke(Rgb(0x8A5008), 0.8f));
        c.Restore();
    }

    public static void Gift(SKCanvas c, float cx, float cy, float s)
    {
        c.Save();
        c.Translate(cx, cy);
        c.Scale(s);
        var box = new SKRect(-19, -6, 19, 22);
        var lid = new SKRect(-22, -14, 22, -4);
        using var bow = new SKPath();
        // Two mirrored loops that both start and end at (0, -14), the middle of the lid's top
        // edge. They are painted before the lid so that its outline closes over the knot.
        bow.MoveTo(0, -14);
        bow.CubicTo(-6, -28, -22, -26, -14, -16);
        bow.CubicTo(-10, -13, -4, -13, 0, -14);
        bow.MoveTo(0, -14);
        bow.CubicTo(6, -28, 22, -26, 14, -16);
        bow.CubicTo(10, -13, 4, -13, 0, -14);
        c.DrawPath(bow, Stroke(Rgb(0x3A0000), 3));
        c.DrawPath(bow, Fill(Rgb(0xFF3A4A)));
        // The box comes first because the lid overlaps its top by 2 units (-6 to -4) and must
        // cover that seam with its own shadow and outline.
        foreach (var r in new[] { box, lid })
        {
            using var p = RoundRect(r, 2.5f);
            Shadow(c, p, 0, 1.5f, 1.2f, 140);
            c.DrawPath(p, Stroke(Rgb(0x3A0000), 3));
            c.DrawPath(p, Fill(Vertical(r.Top, r.Bottom, (0f, Rgb(0xFFE27A)), (1f, Rgb(0xE09A10)))));
        }
        c.DrawRect(new SKRect(-4.5f, -14, 4.5f, 22), Fill(Vertical(-14, 22, (0f, Rgb(0xFF5060)), (1f, Rgb(0xC00818)))));
        // The ribbon's side lines start at -4, the lid's lower edge, so they mark the ribbon on
        // the box only.
        c.DrawLine(-4.5f, -4, -4.5f, 22, Stroke(new SKColor(90, 0, 0, 160), 0.8f));
        c.DrawLine(4.5f, -4, 4.5f, 22, Stroke(new SKColor(90, 0, 0, 160), 0.8f));
        c.DrawRect(new SKRect(-17, -12, 17, -9.5f), Fill(new SKColor(255, 255, 255, 110)));
        c.Restore();
    }

    /// <summary>Gear on a dark disc.</summary>
    public static void Setting(SKCanvas c)
    {
        const float s = 56, cx = s / 2, cy = s / 2;
        using var disc = Circle(cx, cy, 25);
        Shadow(c, disc, 0, 2, 2, 160);
        c.DrawPath(disc, Fill(Gold(cy - 25, cy + 25)));
        c.DrawCircle(cx, cy, 21.5f, Fill(Radial(cx, cy - 6, 28, (0f, Rgb(0x6A2AB0)), (1f, Rgb(0x1E0840)))));
        using var gear = new SKPath();
        const int teeth = 8;
        for (var i = 0; i < teeth * 4; i++)
        {
            // Each of the 8 teeth takes four points 11.25 degrees apart: two at radius 16.5, then
            // two at 12.5. The half-step offset puts the first two at -5.6 and 5.6 degrees, which
            // centres a tooth on the horizontal axis.
            var a = (i - 0.5f) * MathF.PI * 2 / (teeth * 4);
            var r = (i % 4) is 0 or 1 ? 16.5f : 12.5f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) { gear.MoveTo(p); } else { gear.LineTo(p); }
        }
        gear.Close();
        gear.AddCircle(cx, cy, 5.5f, SKPathDirection.CounterClockwise);
        // Even-odd filling turns the inner circle into a hole, so the purple face shows through
        // the hub, and the stroke outlines the hole as well as the teeth.
        gear.FillType = SKPathFillType.EvenOdd;
        Shadow(c, gear, 0, 1.5f, 1, 180);
        c.DrawPath(gear, Stroke(Rgb(0x1A0A00), 2));
        c.DrawPath(gear, Fill(Vertical(cy - 17, cy + 17, (0f, Rgb(0xFFFFFF)), (0.5f, Rgb(0xE0E0EC)), (1f, Rgb(0x9A9AB0)))));
        Gloss(c, disc, cy - 25, cy, 70);
    }

    /// <summary>The gear's twin for the paytable: the same gold ring and purple face, with a white question mark.</summary>
    public static void Help(SKCanvas c)
    {
        const float s = 56, cx = s / 2, cy = s / 2;
        using var disc = Circle(cx, cy, 25);
        Shadow(c, disc, 0, 2, 2, 160);
        // The ring, face and gloss repeat the numbers used in Setting. Change them in both
        // methods, or the two corner buttons will stop matching.
        c.DrawPath(disc, Fill(Gold(cy - 25, cy + 25)));
        c.DrawCircle(cx, cy, 21.5f, Fill(Radial(cx, cy - 6, 28, (0f, Rgb(0x6A2AB0)), (1f, Rgb(0x1E0840)))));
        using var mark = Text("?", 36, cx, cy + 12.5f, Bold);
        Shadow(c, mark, 0, 1.5f, 1, 180);
        c.DrawPath(mark, Stroke(Rgb(0x1A0A00), 2));
        c.DrawPath(mark, Fill(Vertical(cy - 14, cy + 13, (0f, Rgb(0xFFFFFF)), (0.5f, Rgb(0xE0E0EC)), (1f, Rgb(0x9A9AB0)))));
        Gloss(c, disc, cy - 25, cy, 70);
    }

    /// <summary>Round red close button with a white cross.</summary>
    public static void Close(SKCanvas c)
    {
        const float s = 60, cx = s / 2, cy = s / 2;
        using var disc = Circle(cx, cy, 27);
        Shadow(c, disc, 0, 2.5f, 2.5f, 170);
        c.DrawPath(disc, Fill(Gold(cy - 27, cy + 27)));
        c.DrawPath(disc, Stroke(Rgb(0x3A2000), 1.2f));
        // Radius 22.5 inside the 27 of the disc leaves a gold ring 4.5 units wide.
        using var face = Circle(cx, cy, 22.5f);
        c.DrawPath(face, Fill(Radial(cx, cy - 8, 30, (0f, Rgb(0xFF6A6A)), (0.55f, Rgb(0xE0101E)), (1f, Rgb(0x780008)))));
        InnerShadow(c, face, 2, 120, 0, -1);
        using var cross = new SKPath();
        cross.MoveTo(cx - 9, cy - 9);
        cross.LineTo(cx + 9, cy + 9);
        cross.MoveTo(cx + 9, cy - 9);
        cross.LineTo(cx - 9, cy + 9);
        // The cross is two separate lines in one path, so each stroke covers both bars at once.
        // The 9-unit dark stroke under the 5.5-unit white one leaves an edge of 1.75.
        c.DrawPath(cross, Stroke(Rgb(0x400000), 9));
        c.DrawPath(cross, Stroke(Rgb(0xFFFFFF), 5.5f));
        Gloss(c, face, cy - 22, cy, 110);
    }

    public const float PillWidth = 96, PillHeight = 60;

    /// <summary>Border of the stretchable glossy buttons, in units: left, bottom, right, top.</summary>
    public static readonly int[] PillBorder = [28, 22, 28, 26];

    /// <summary>Stretchable glossy button. The gloss stays inside the top slice.</summary>
    public static void Pill(SKCanvas c, SKColor top, SKColor bottom)
    {
        const float w = PillWidth, h = PillHeight;
        var outer = new SKRect(1, 1, w - 1, h - 1);
        using var outerPath = RoundRect(outer, 20);
        c.DrawPath(outerPath, Fill(Mix(bottom, SKColors.Black, 0.55f)));
        // The face stops 5.5 units above the outer shape's lower edge but only 1.5 inside its
        // other sides. The dark strip left below gives the button its thickness.
        var face = new SKRect(2.5f, 2.5f, w - 2.5f, h - 6.5f);
        using var facePath = RoundRect(face, 18);
        c.DrawPath(facePath, Fill(Vertical(face.Top, face.Bottom, (0f, Mix(top, SKColors.White, 0.25f)), (0.45f, top), (0.55f, Mix(top, bottom, 0.5f)), (1f, bottom))));
        c.DrawPath(facePath, Stroke(new SKColor(255, 255, 255, 120), 1.3f));
        // The gloss ends at y 24, inside the 26-unit top border, so stretching the middle does not
        // distort it. Raising the 24 past PillBorder's top value would break that.
        using var gloss = RoundRect(new SKRect(face.Left + 6, face.Top + 2, face.Right - 6, 24), 12);
        c.DrawPath(gloss, Fill(Vertical(face.Top, 24, (0f, new SKColor(255, 255, 255, 170)), (1f, new SKColor(255, 255, 255, 20)))));
        c.DrawPath(outerPath, Stroke(Mix(bottom, SKColors.Black, 0.7f), 1.2f));
    }
}
