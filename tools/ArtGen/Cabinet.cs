/*
 * Paints the large pieces of the slot machine onto a caller's canvas: the wall tile, the cabinet
 * with its sign, the reel frame, the reel band with its overlays, and the pay line. Background
 * paints the body and then calls Marquee, which covers the top of it and uses Gem, Ribbon, Lamp
 * and Rivet for the details. Reel, ReelCover and ReelCoverOn share the outline from ReelShape, and
 * Box sizes its windows from the same constants, so the pieces fit when stacked. Layers go from
 * back to front and many are opaque, so their order decides what remains visible. Nothing is
 * stored between calls, and each clip is undone before the method ends.
 */
using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>The machine itself: backdrop pattern, cabinet with marquee, reel frame, reel windows,
/// glass covers and the pay line.</summary>
internal static class Cabinet
{
    /// <summary>
    /// MarqueeHeight is the part of the cabinet's 1136 units taken by the sign and its ledge.
    /// Background starts its panel 8 units below it, while the positions inside Marquee are mostly
    /// fixed numbers that do not follow this value.
    /// </summary>
    public const float BgWidth = 640, BgHeight = 1136, MarqueeHeight = 500;
    public const float ReelWidth = 186, ReelHeight = 282;
    /// <summary>
    /// The frame holds three reels 200 units apart. With reels 186 wide and 282 high, this leaves
    /// 14 units between neighbouring reels, 19 at each side and 8 above and below.
    /// </summary>
    public const float BoxWidth = 624, BoxHeight = 298;

    /// <summary>64-unit tile: midnight lattice of diamonds with tiny gold studs; wraps seamlessly.</summary>
    public static void Pattern(SKCanvas c)
    {
        const float s = 64;
        c.DrawRect(0, 0, s, s, Fill(Rgb(0x120A2A)));
        foreach (var (ox, oy) in new[] { (0f, 0f), (s, 0f), (0f, s), (s, s), (-s, 0f), (0f, -s), (-s, -s), (s, -s), (-s, s) })
        {
            // A diamond spans 3 to 61 of its 64-unit cell, so it stays clear of the tile's edges
            // and needs no matching across the seam.
            using var diamond = Poly((ox + s / 2, oy + 3), (ox + s - 3, oy + s / 2), (ox + s / 2, oy + s - 3), (ox + 3, oy + s / 2));
            c.DrawPath(diamond, Fill(Radial(ox + s / 2, oy + s / 2, s * 0.5f, (0f, Rgb(0x24124A)), (1f, Rgb(0x180C36)))));
            c.DrawPath(diamond, Stroke(Rgb(0x2E1A5C), 1.2f));
            using var inner = Poly((ox + s / 2, oy + 14), (ox + s - 14, oy + s / 2), (ox + s / 2, oy + s - 14), (ox + 14, oy + s / 2));
            c.DrawPath(inner, Stroke(Rgb(0x1E0F40), 1f));
        }
        // A stud on a corner shows only a quarter of itself inside the tile. Drawing it at all
        // four corners lets four neighbouring tiles complete the disc; the fifth stud sits whole
        // in the middle.
        foreach (var (x, y) in new[] { (0f, 0f), (s, 0f), (0f, s), (s, s), (s / 2, s / 2) })
        {
            c.DrawCircle(x, y, 2.2f, Fill(Rgb(0x6A5020)));
            c.DrawCircle(x - 0.5f, y - 0.6f, 0.9f, Fill(Rgb(0xC8A050)));
        }
    }

    /// <summary>The whole cabinet. The body below the marquee is uniform vertically so that it can
    /// stretch between the top and bottom slices.</summary>
    public static void Background(SKCanvas c)
    {
        const float w = BgWidth, h = BgHeight;
        // Body.
        c.DrawRect(0, 0, w, h, Fill(Horizontal(0, w, (0f, Rgb(0x12062A)), (0.5f, Rgb(0x2A0E52)), (1f, Rgb(0x12062A)))));
        // Recessed inner panel with pinstripes.
        var panel = new SKRect(30, MarqueeHeight + 8, w - 30, h - 70);
        // The panel runs from y 508 to 1066. Its fill and pinstripes vary only from left to right,
        // so its rows between the ends look alike and can be stretched.
        using (var panelPath = RoundRect(panel, 18))
        {
            c.DrawPath(panelPath, Fill(Horizontal(panel.Left, panel.Right,
                (0f, Rgb(0x0E0626)), (0.2f, Rgb(0x1E0A44)), (0.5f, Rgb(0x301066)), (0.8f, Rgb(0x1E0A44)), (1f, Rgb(0x0E0626)))));
            c.Save();
            c.ClipPath(panelPath, SKClipOperation.Intersect, true);
            for (var x = panel.Left + 8; x < panel.Right; x += 12)
            {
                c.DrawLine(x, panel.Top, x, panel.Bottom, Stroke(new SKColor(255, 255, 255, 7), 1.5f));
            }
            // The clip has to be lifted here, because the gold rim lies 3.5 units outside the
            // panel and would be cut away.
            c.Restore();
            InnerShadow(c, panelPath, 7, 200, 0, 2);
            c.DrawPath(panelPath, Stroke(Rgb(0x6A4A18), 1.5f));
            using var rim = RoundRect(SKRect.Inflate(panel, 3.5f, 3.5f), 21);
            // The gold ramp is set on the first 60 units, y 508 to 568, and not on the panel's
            // full height, which keeps its colour changes near the top end.
            c.DrawPath(rim, Stroke(Gold(panel.Top, panel.Top + 60), 3));
        }
        // Gold side pillars.
        foreach (var x in new[] { 0f, w - 22 })
        {
            // The pillars run the full height at x 0 to 22 and 618 to 640. The ledge and kick
            // plate cover their feet, and Marquee covers their top 500 units.
            var pillar = new SKRect(x, 0, x + 22, h);
            c.DrawRect(pillar, Fill(Horizontal(pillar.Left, pillar.Right,
                (0f, Rgb(0x5A3606)), (0.25f, Rgb(0xFFE9A0)), (0.45f, Rgb(0xE0A83A)), (0.7f, Rgb(0x8A5A0C)), (1f, Rgb(0x3A2202)))));
            c.DrawLine(x + 11, 0, x + 11, h, Stroke(new SKColor(90, 50, 0, 90), 1.2f));
        }
        // Base: gold ledge and dark kick plate.
        var ledge = new SKRect(0, h - 66, w, h - 52);
        c.DrawRect(ledge, Fill(Gold(ledge.Top, ledge.Bottom)));
        c.DrawRect(new SKRect(0, h - 52, w, h), Fill(Vertical(h - 52, h, (0f, Rgb(0x1A0A30)), (1f, Rgb(0x050210)))));
        // Gives eight studs at x 40, 120 and so on to 600, so both ends keep 40 units to the
        // cabinet's edge. The y of h - 59 is the middle of the ledge.
        for (var x = 40f; x < w - 30; x += 80)
        {
            c.DrawCircle(x, h - 59, 2.6f, Fill(Rgb(0x6A4006)));
            c.DrawCircle(x - 0.6f, h - 59.8f, 1.2f, Fill(Rgb(0xFFF0C0)));
        }
        // Must come after the body: Marquee starts with an opaque rectangle over the full width
        // down to y 500, which hides the body and pillars there.
        Marquee(c);
    }

    private static void Marquee(SKCanvas c)
    {
        const float w = BgWidth;
        // Dark top of the cabinet behind the sign.
        c.DrawRect(0, 0, w, MarqueeHeight, Fill(Vertical(0, MarqueeHeight, (0f, Rgb(0x080418)), (1f, Rgb(0x160830)))));

        // The sign is built from nested rounded rectangles. Insets of 12 and 24 units leave a gold
        // band and then a dark red channel, each 12 wide, around the face; the corner radii shrink
        // with the inset so that the bands stay even round the corners.
        var sign = new SKRect(10, 12, w - 10, 470);
        using var signPath = RoundRect(sign, 46);
        Shadow(c, signPath, 0, 8, 10, 200);
        // Gold frame.
        c.DrawPath(signPath, Fill(Gold(sign.Top, sign.Bottom)));
        using var frameInner = RoundRect(SKRect.Inflate(sign, -24, -24), 26);
        c.DrawPath(RoundRect(SKRect.Inflate(sign, -1.5f, -1.5f), 45), Stroke(Rgb(0x4A2A02), 3));
        c.DrawPath(RoundRect(SKRect.Inflate(sign, -12, -12), 34), Fill(Vertical(sign.Top, sign.Bottom,
            (0f, Rgb(0x6A1030)), (0.5f, Rgb(0x3A0626)), (1f, Rgb(0x5A0C2A)))));
        c.DrawPath(RoundRect(SKRect.Inflate(sign, -12, -12), 34), Stroke(Rgb(0x8A5A10), 1.5f));

        // Face of the sign: a violet burst with rays.
        var face = SKRect.Inflate(sign, -24, -24);
        c.Save();
        c.ClipPath(frameInner, SKClipOperation.Intersect, true);
        var cx = w / 2;
        var cy = 218f;
        c.DrawRect(face, Fill(Radial(cx, cy, 340, (0f, Rgb(0xD040C0)), (0.25f, Rgb(0x8A1CA8)), (0.55f, Rgb(0x3C0C72)), (1f, Rgb(0x100428)))));
        for (var i = 0; i < 36; i++)
        {
            // Rays start every 10 degrees and are 5 wide, so light and gap alternate evenly. Their
            // length of 700 goes well past the face's farthest corner, about 366 from the centre,
            // and the clip trims them.
            var a0 = i * MathF.PI * 2 / 36;
            var a1 = a0 + MathF.PI / 36;
            using var ray = Poly((cx, cy), (cx + 700 * MathF.Cos(a0), cy + 700 * MathF.Sin(a0)), (cx + 700 * MathF.Cos(a1), cy + 700 * MathF.Sin(a1)));
            c.DrawPath(ray, Fill(Radial(cx, cy, 360, (0f, new SKColor(255, 200, 255, 60)), (1f, new SKColor(255, 200, 255, 0)))));
        }
        // Star field.
        var rng = new Random(7);
        for (var i = 0; i < 70; i++)
        {
            var x = face.Left + (float)rng.NextDouble() * face.Width;
            var y = face.Top + (float)rng.NextDouble() * face.Height;
            c.DrawCircle(x, y, 0.6f + (float)rng.NextDouble() * 1.1f, Fill(new SKColor(255, 230, 255, (byte)rng.Next(60, 200))));
        }
        // Ends the clip before the edge is finished, since half of the 2-unit outline on
        // frameInner lies outside the clipped area.
        c.Restore();
        InnerShadow(c, frameInner, 8, 220, 0, 3);
        c.DrawPath(frameInner, Stroke(Rgb(0x2A1400), 2));

        // Crown of three gems above the logo.
        Gem(c, cx, 86, 30, Rgb(0xFF3A6A));
        Gem(c, cx - 64, 100, 19, Rgb(0x3AC8FF));
        Gem(c, cx + 64, 100, 19, Rgb(0x3AFF8A));

        // Logo.
        using var logo = TextFit("GLIMMORA", new SKRect(58, 128, w - 58, 252), Bold, 4);
        // The gradient follows the fitted letters' own bounds, because the text need not fill its
        // box. The close stops at 0.52 and 0.56 make a sharp change across the middle, like a
        // horizon reflected in metal.
        FancyText(c, logo, Vertical(logo.Bounds.Top, logo.Bounds.Bottom,
                (0f, Rgb(0xFFFBE0)), (0.35f, Rgb(0xFFD84A)), (0.52f, Rgb(0xE89A10)), (0.56f, Rgb(0xC87A08)), (1f, Rgb(0xFFE27A))),
            Rgb(0x3A1200), 4.5f, 8, Rgb(0x6A1E04), Rgb(0xFF60E0, 200));
        Sparkle(c, 92, 140, 16);
        Sparkle(c, 548, 246, 13);
        Sparkle(c, 470, 132, 9);
        Sparkle(c, 180, 258, 8);

        // Ribbon with the tag line.
        Ribbon(c, new SKRect(150, 300, w - 150, 352), "CASINO SLOTS");
        // Row of little sevens in lamps under the ribbon.
        for (var i = 0; i < 5; i++)
        {
            // Centres the five lamps on the sign at x 196, 258, 320, 382 and 444. Even positions
            // are red, so the row reads the same from both sides.
            var x = cx + (i - 2) * 62;
            Lamp(c, x, 400, i % 2 == 0 ? Rgb(0xFF3040) : Rgb(0xFFC020));
        }

        // Chase lights around the frame.
        var path = RoundRect(SKRect.Inflate(sign, -12, -12), 34);
        using var measure = new SKPathMeasure(path, true);
        var length = measure.Length;
        // Rounding the count down and then dividing the length by it spreads the remainder over
        // all the gaps. The path is about 2002 units long, which gives 66 bulbs some 30.3 apart.
        // An even count also keeps the two colours alternating where the loop closes.
        var count = (int)(length / 30);
        for (var i = 0; i < count; i++)
        {
            measure.GetPosition(i * length / count, out var p);
            var warm = i % 2 == 0;
            Bulb(c, p.X, p.Y, 5.2f, warm ? Rgb(0xFFD850) : Rgb(0xFFF8E8));
        }

        // Ledge under the marquee.
        var ledge = new SKRect(0, 474, w, MarqueeHeight);
        c.DrawRect(ledge, Fill(Gold(ledge.Top, ledge.Bottom)));
        c.DrawLine(0, ledge.Top + 0.5f, w, ledge.Top + 0.5f, Stroke(Rgb(0x3A2000), 1));
        c.DrawLine(0, ledge.Bottom - 0.5f, w, ledge.Bottom - 0.5f, Stroke(Rgb(0x3A2000), 1));
        for (var x = 36f; x < w; x += 64)
        {
            Rivet(c, x, ledge.MidY);
        }
    }

    /// <summary>
    /// The dark disc is slightly larger and 0.6 lower than the metal one, so it shows mainly as a
    /// shadow underneath. The gradient's centre is moved up and left to put the highlight there.
    /// </summary>
    private static void Rivet(SKCanvas c, float x, float y)
    {
        c.DrawCircle(x, y + 0.6f, 3.6f, Fill(new SKColor(0, 0, 0, 110)));
        c.DrawCircle(x, y, 3.2f, Fill(Radial(x - 1, y - 1.2f, 4.2f, (0f, Rgb(0xFFFFF0)), (0.5f, Rgb(0xD8A840)), (1f, Rgb(0x6A4006)))));
    }

    /// <summary>A faceted round gem.</summary>
    public static void Gem(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        Glow(c, Circle(cx, cy, r * 1.1f), color.WithAlpha(170), r * 0.5f);
        // The gold setting adds a fixed 3.5 units to any radius, so it looks heavier on small
        // gems: about 18% of the radius at 19, but 12% at 30. Callers need to allow for it and for
        // the glow beyond it.
        c.DrawCircle(cx, cy, r + 3.5f, Fill(Gold(cy - r - 4, cy + r + 4)));
        c.DrawCircle(cx, cy, r + 3.5f, Stroke(Rgb(0x3A2000), 1.2f));
        c.DrawCircle(cx, cy, r, Fill(Radial(cx, cy + r * 0.2f, r, (0f, Mix(color, SKColors.White, 0.3f)), (0.7f, color), (1f, Mix(color, SKColors.Black, 0.55f)))));
        // Facets: an octagon table and spokes.
        var table = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            // The offset of 22.5 degrees turns the octagon so that it has flat edges at the top,
            // bottom and sides. The same loop draws a spoke from each corner out to the rim; the
            // table is filled afterwards and covers their inner ends.
            var a = i * MathF.PI / 4 + MathF.PI / 8;
            var p = new SKPoint(cx + r * 0.5f * MathF.Cos(a), cy + r * 0.5f * MathF.Sin(a));
            if (i == 0) { table.MoveTo(p); } else { table.LineTo(p); }
            c.DrawLine(p.X, p.Y, cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), Stroke(new SKColor(255, 255, 255, 70), 0.8f));
        }
        table.Close();
        c.DrawPath(table, Fill(Radial(cx - r * 0.2f, cy - r * 0.3f, r * 0.7f, (0f, Mix(color, SKColors.White, 0.75f)), (1f, Mix(color, SKColors.White, 0.2f)))));
        c.DrawPath(table, Stroke(new SKColor(255, 255, 255, 110), 0.8f));
        Sparkle(c, cx - r * 0.35f, cy - r * 0.4f, r * 0.45f);
    }

    /// <summary>
    /// The colour affects only the glow and the numeral; the lamp's face is cream whatever is
    /// passed. The radius is fixed, and with its gold ring a lamp is 50 units wide, so the 62-unit
    /// spacing in Marquee leaves 12 between lamps.
    /// </summary>
    private static void Lamp(SKCanvas c, float x, float y, SKColor color)
    {
        var r = 22f;
        Glow(c, Circle(x, y, r + 6), color.WithAlpha(120), 8);
        c.DrawCircle(x, y, r + 3, Fill(Gold(y - r - 3, y + r + 3)));
        c.DrawCircle(x, y, r, Fill(Radial(x, y - 6, r * 1.3f, (0f, Rgb(0xFFFFFF)), (0.4f, Rgb(0xFFF4D0)), (1f, Rgb(0xE8C890)))));
        using var seven = TextFit("7", new SKRect(x - 13, y - 14, x + 13, y + 14), BoldItalic);
        c.DrawPath(seven, Stroke(Rgb(0x5A0000), 2.4f));
        c.DrawPath(seven, Fill(Vertical(y - 14, y + 14, (0f, Mix(color, SKColors.White, 0.3f)), (1f, Mix(color, SKColors.Black, 0.3f)))));
        c.DrawCircle(x - 8, y - 10, 4, Fill(new SKColor(255, 255, 255, 160)));
    }

    /// <summary>
    /// Draws beyond the rectangle it is given: the tails reach about 42 units past each side and 10
    /// below, and the band bows 5 above. For the marquee's rectangle of x 150 to 490 the tails end
    /// near 108 and 532.
    /// </summary>
    public static void Ribbon(SKCanvas c, SKRect r, string text)
    {
        var tail = 26f;
        // Folded ends.
        foreach (var side in new[] { -1, 1 })
        {
            var x0 = side < 0 ? r.Left : r.Right;
            // The middle point lies only 26 units out, against 41.6 for the two outer corners,
            // which cuts the notch of the swallowtail. Multiplying by side mirrors the shape for
            // the other end.
            using var end = Poly((x0, r.Top + 10), (x0 + side * tail * 1.6f, r.Top + 10), (x0 + side * tail, r.MidY + 5), (x0 + side * tail * 1.6f, r.Bottom + 10), (x0, r.Bottom + 10));
            c.DrawPath(end, Fill(Vertical(r.Top, r.Bottom + 10, (0f, Rgb(0x9A0A1A)), (1f, Rgb(0x4A0008)))));
            c.DrawPath(end, Stroke(Rgb(0xD8A030), 1.5f));
        }
        using var band = new SKPath();
        band.MoveTo(r.Left, r.Top);
        // A quadratic curve rises half as far as its control point, so 10 units of offset lift the
        // middle by 5. The lower edge bends by the same amount, which keeps the band's height
        // constant along its length.
        band.QuadTo(r.MidX, r.Top - 10, r.Right, r.Top);
        band.LineTo(r.Right, r.Bottom);
        band.QuadTo(r.MidX, r.Bottom - 10, r.Left, r.Bottom);
        band.Close();
        Shadow(c, band, 0, 3, 3, 160);
        c.DrawPath(band, Fill(Vertical(r.Top - 6, r.Bottom, (0f, Rgb(0xFF4050)), (0.5f, Rgb(0xD01020)), (1f, Rgb(0x800010)))));
        c.DrawPath(band, Stroke(Gold(r.Top, r.Bottom), 3));
        // The box has 9 units above and 13 below, which moves the label up by 2 to sit better in
        // the upward bow of the band.
        using var label = TextFit(text, new SKRect(r.Left + 22, r.Top + 9, r.Right - 22, r.Bottom - 13), Bold, 3);
        c.DrawPath(label, Stroke(Rgb(0x400000), 3));
        c.DrawPath(label, Fill(Gold(label.Bounds.Top, label.Bounds.Bottom)));
        foreach (var x in new[] { r.Left + 12, r.Right - 12 })
        {
            using var star = Draw.Star(x, r.MidY - 3, 7, 3);
            c.DrawPath(star, Fill(Rgb(0xFFE070)));
        }
    }

    /// <summary>Reel frame drawn in light greys; the game tints it gold. Polished metal: a bright
    /// top, a dark reflected band, a raised bevelled rim, cylinder-shaded pillars between the
    /// windows and a sunk groove around each window.</summary>
    public static void Box(SKCanvas c)
    {
        // Everything here stays in greys because the colour is added later by tinting. The layers
        // go body, rims, pillars, windows, then the small fittings, and the windows rely on
        // covering the pillars' edges.
        var outer = new SKRect(0, 0, BoxWidth, BoxHeight);
        using var body = RoundRect(outer, 16);
        c.DrawPath(body, Fill(Vertical(0, BoxHeight,
            (0f, Rgb(0xFFFFFF)), (0.18f, Rgb(0xF0F0F0)), (0.42f, Rgb(0xB4B4B4)), (0.5f, Rgb(0x8E8E8E)),
            (0.58f, Rgb(0xA8A8A8)), (0.82f, Rgb(0xF2F2F2)), (0.94f, Rgb(0xD0D0D0)), (1f, Rgb(0x8A8A8A)))));
        // Raised rim: light on the upper edge, shaded on the lower one.
        using var rim = RoundRect(SKRect.Inflate(outer, -3, -3), 13.5f);
        c.DrawPath(rim, Stroke(Vertical(0, BoxHeight, (0f, Rgb(0xFFFFFF)), (0.5f, Rgb(0xC8C8C8)), (1f, Rgb(0x6A6A6A))), 2.4f));
        using var rimInner = RoundRect(SKRect.Inflate(outer, -5, -5), 11.5f);
        c.DrawPath(rimInner, Stroke(Vertical(0, BoxHeight, (0f, Rgb(0x7A7A7A)), (0.5f, Rgb(0x9A9A9A)), (1f, Rgb(0xFFFFFF))), 1));
        // An inset of 0.6 is half the stroke width, so the dark edge line ends exactly at the
        // image border and none of it is cut off.
        c.DrawPath(RoundRect(SKRect.Inflate(outer, -0.6f, -0.6f), 15.5f), Stroke(Rgb(0x3A3A3A), 1.2f));
        // Pillars between the windows: round bars with a highlight down the middle.
        for (var j = 0; j < 2; j++)
        {
            // The pillars are centred at x 212 and 412, halfway between the windows. They are 14
            // wide and only 9 units separate the windows, so the windows drawn next overlap each
            // side by 2.5.
            var x = BoxWidth / 2 - 100 + j * 200;
            var pillar = new SKRect(x - 7, 5, x + 7, BoxHeight - 5);
            c.DrawRect(pillar, Fill(Horizontal(pillar.Left, pillar.Right,
                (0f, Rgb(0x6A6A6A)), (0.3f, Rgb(0xD8D8D8)), (0.45f, Rgb(0xFFFFFF)), (0.65f, Rgb(0xB0B0B0)), (1f, Rgb(0x5A5A5A)))));
        }
        // Sunk windows for the reels: a dark groove with a lit lower lip.
        for (var j = 0; j < 3; j++)
        {
            // The window centres fall at x 112, 312 and 512. Each window is 2.5 units larger than
            // the reel on every side, making it 191 by 287, so a dark groove stays visible around
            // a reel placed in it.
            var cx = BoxWidth / 2 + (j - 1) * 200;
            var win = new SKRect(cx - ReelWidth / 2 - 2.5f, BoxHeight / 2 - ReelHeight / 2 - 2.5f, cx + ReelWidth / 2 + 2.5f, BoxHeight / 2 + ReelHeight / 2 + 2.5f);
            using var hole = RoundRect(win, 7);
            using var lip = RoundRect(SKRect.Inflate(win, 1.6f, 1.6f), 8.5f);
            // The lip goes from dark at the top to white at the bottom, the reverse of a raised
            // edge lit from above, and that makes the window look sunk.
            c.DrawPath(lip, Stroke(Vertical(win.Top, win.Bottom, (0f, Rgb(0x4A4A4A)), (0.5f, Rgb(0x8A8A8A)), (1f, Rgb(0xFFFFFF))), 2.2f));
            c.DrawPath(hole, Fill(Rgb(0x2A2A2A)));
            c.DrawPath(hole, Stroke(Rgb(0x141414), 1));
        }
        // Screw heads in the corners.
        foreach (var (x, y) in new[] { (10f, 10f), (BoxWidth - 10f, 10f), (10f, BoxHeight - 10f), (BoxWidth - 10f, BoxHeight - 10f) })
        {
            c.DrawCircle(x + 0.4f, y + 0.8f, 4.4f, Fill(new SKColor(0, 0, 0, 90)));
            c.DrawCircle(x, y, 4, Fill(Radial(x - 1.2f, y - 1.2f, 5, (0f, Rgb(0xFFFFFF)), (0.6f, Rgb(0xC0C0C0)), (1f, Rgb(0x606060)))));
            c.DrawLine(x - 2.4f, y + 2.4f, x + 2.4f, y - 2.4f, Stroke(Rgb(0x505050), 1));
        }
        // Rivets down the side margins.
        foreach (var x in new[] { 10f, BoxWidth - 10f })
        {
            foreach (var y in new[] { BoxHeight * 0.27f, BoxHeight * 0.73f })
            {
                c.DrawCircle(x, y + 0.6f, 3.2f, Fill(new SKColor(0, 0, 0, 80)));
                c.DrawCircle(x, y, 2.8f, Fill(Radial(x - 0.8f, y - 1, 3.6f, (0f, Rgb(0xFFFFFF)), (0.6f, Rgb(0xB8B8B8)), (1f, Rgb(0x5A5A5A)))));
            }
        }
        // Pay-line pointers in the side margins.
        foreach (var side in new[] { -1, 1 })
        {
            var x = side < 0 ? 3f : BoxWidth - 3f;
            // Subtracting side * 13 turns both pointers inwards: the left runs from x 3 to 16, the
            // right from 621 to 608. They stop half a unit short of the outer windows, and are
            // drawn last so that they lie over the lips.
            using var tip = Poly((x, BoxHeight / 2 - 9), (x - side * 13, BoxHeight / 2), (x, BoxHeight / 2 + 9));
            c.DrawPath(tip, Fill(Vertical(BoxHeight / 2 - 9, BoxHeight / 2 + 9, (0f, Rgb(0xFFFFFF)), (0.5f, Rgb(0x909090)), (1f, Rgb(0x505050)))));
            c.DrawPath(tip, Stroke(Rgb(0x303030), 0.8f));
        }
    }

    /// <summary>
    /// The common outline of the band and both overlays; change it here and all three still fit.
    /// Each call builds a new path that the caller has to dispose.
    /// </summary>
    private static SKPath ReelShape() => RoundRect(new SKRect(0, 0, ReelWidth, ReelHeight), 5);

    /// <summary>Ivory reel band with cylinder shading (dark at top and bottom).</summary>
    public static void Reel(SKCanvas c)
    {
        using var shape = ReelShape();
        // The stops mirror each other around 0.5, so the band is equally dark at both ends and
        // brightest on the middle line, like a drum seen from the front.
        c.DrawPath(shape, Fill(Vertical(0, ReelHeight,
            (0f, Rgb(0x8A8070)), (0.1f, Rgb(0xCFC6AE)), (0.3f, Rgb(0xF6F0DE)), (0.5f, Rgb(0xFFFCF2)),
            (0.7f, Rgb(0xF6F0DE)), (0.9f, Rgb(0xCFC6AE)), (1f, Rgb(0x8A8070)))));
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // A second shading from side to side, brown at the edges and fully transparent from 12% to
        // 88% of the width. The clip keeps this square fill inside the rounded corners.
        c.DrawRect(0, 0, ReelWidth, ReelHeight, Fill(Horizontal(0, ReelWidth,
            (0f, new SKColor(80, 60, 30, 70)), (0.12f, new SKColor(80, 60, 30, 0)), (0.88f, new SKColor(80, 60, 30, 0)), (1f, new SKColor(80, 60, 30, 70)))));
        c.Restore();
    }

    /// <summary>Glass over a reel: dark at the curved ends, a light sheen, clear in the middle.</summary>
    public static void ReelCover(SKCanvas c)
    {
        using var shape = ReelShape();
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // The glass is fully clear of this shading between 24% and 76% of the height, about y 68
        // to 214, so symbols near the middle keep their colours while those at the ends sink into
        // the dark.
        c.DrawRect(0, 0, ReelWidth, ReelHeight, Fill(Vertical(0, ReelHeight,
            (0f, new SKColor(10, 0, 20, 200)), (0.08f, new SKColor(10, 0, 20, 120)), (0.24f, new SKColor(10, 0, 20, 0)),
            (0.76f, new SKColor(10, 0, 20, 0)), (0.92f, new SKColor(10, 0, 20, 120)), (1f, new SKColor(10, 0, 20, 210)))));
        c.DrawRect(0, 0, ReelWidth, ReelHeight, Fill(Horizontal(0, ReelWidth,
            (0f, new SKColor(10, 0, 20, 110)), (0.08f, new SKColor(10, 0, 20, 0)), (0.92f, new SKColor(10, 0, 20, 0)), (1f, new SKColor(10, 0, 20, 110)))));
        // Sheen: a soft band across the upper third and a thin streak on the left.
        using var band = Poly((0, 34), (ReelWidth, 20), (ReelWidth, 44), (0, 62));
        // The gradient covers y 20 to 62, the full vertical extent of the slanted band, and is
        // transparent at both ends. This softens the long edges instead of leaving a hard outline.
        c.DrawPath(band, Fill(Vertical(20, 62, (0f, new SKColor(255, 255, 255, 0)), (0.5f, new SKColor(255, 255, 255, 70)), (1f, new SKColor(255, 255, 255, 0)))));
        c.DrawRect(new SKRect(10, 12, 16, ReelHeight - 12), Fill(Vertical(12, ReelHeight - 12,
            (0f, new SKColor(255, 255, 255, 0)), (0.3f, new SKColor(255, 255, 255, 50)), (0.7f, new SKColor(255, 255, 255, 30)), (1f, new SKColor(255, 255, 255, 0)))));
        c.Restore();
        c.DrawPath(shape, Stroke(new SKColor(0, 0, 0, 140), 1.5f));
    }

    /// <summary>Bright glowing frame that flashes over a reel on a big win.</summary>
    public static void ReelCoverOn(SKCanvas c)
    {
        using var shape = ReelShape();
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // The radius of 169.2 barely exceeds the 168.9 from the centre to a corner, so the
        // strongest tone falls in the corners while the middle stays transparent and the symbols
        // can be seen.
        c.DrawRect(0, 0, ReelWidth, ReelHeight, Fill(Radial(ReelWidth / 2, ReelHeight / 2, ReelHeight * 0.6f,
            (0f, new SKColor(255, 250, 200, 0)), (0.6f, new SKColor(255, 230, 120, 50)), (1f, new SKColor(255, 200, 60, 150)))));
        using var frame = RoundRect(SKRect.Inflate(new SKRect(0, 0, ReelWidth, ReelHeight), -4, -4), 4);
        Glow(c, frame, Rgb(0xFFC020), 7, 14, true);
        // The frame's path lies 4 units in, so the 6-unit stroke covers 1 to 7 units from the
        // edge. The thin, nearly white stroke on top makes it look like a lit tube.
        c.DrawPath(frame, Stroke(Rgb(0xFFE060), 6));
        c.DrawPath(frame, Stroke(Rgb(0xFFFFF0), 2.2f));
        // The clip holds the glow within the reel's outline. It ends here so that the corner
        // sparkles are not trimmed by the rounded corners.
        c.Restore();
        foreach (var (x, y) in new[] { (8f, 8f), (ReelWidth - 8, 8f), (8f, ReelHeight - 8), (ReelWidth - 8, ReelHeight - 8) })
        {
            Sparkle(c, x, y, 9);
        }
    }

    public const float LineWidth = 612, LineHeight = 12;

    /// <summary>Red pay line with arrow tips at both ends pointing at the reels.</summary>
    public static void PayLine(SKCanvas c)
    {
        // The tip value is the x at which the arrow heads end: they point inwards, the left one at
        // x 13 and the right one at 599. The bar and both heads share one path, so a single
        // outline and a single gradient over the full height serve all three.
        const float w = LineWidth, h = LineHeight, tip = 13;
        var mid = h / 2;
        using var line = new SKPath();
        line.AddRect(new SKRect(tip - 2, mid - 1.8f, w - tip + 2, mid + 1.8f));
        using var left = Poly((0.5f, 0.5f), (tip, mid), (0.5f, h - 0.5f));
        using var right = Poly((w - 0.5f, 0.5f), (w - tip, mid), (w - 0.5f, h - 0.5f));
        line.AddPath(left);
        line.AddPath(right);
        c.DrawPath(line, Stroke(new SKColor(60, 0, 0, 200), 1.6f));
        c.DrawPath(line, Fill(Vertical(0, h, (0f, Rgb(0xFF6A6A)), (0.5f, Rgb(0xE00010)), (1f, Rgb(0x900008)))));
        c.DrawLine(tip, mid - 0.9f, w - tip, mid - 0.9f, Stroke(new SKColor(255, 200, 200, 200), 0.6f));
    }
}
