/*
 * Paints the reel symbols as vector art and derives a highlighted version from any of their
 * painters. The table pairs a symbol code with a painter that draws in a 160 x 84 unit space, and
 * the caller's canvas decides the pixel scale. Highlight wraps such a painter in a new one that
 * records its drawing and replays it as glow and as brightened picture, so a changed symbol
 * changes its highlight too. Painters layer from back to front, shadow and dark rim first, gloss
 * and sparkles last, so the order of the draw calls matters. Several set text, so the fonts must
 * be loaded before they run.
 */
using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>Reel symbols (160 x 84 units each) and their glowing highlights.</summary>
internal static class Symbols
{
    /// <summary>
    /// The painters place most shapes by fixed coordinates, so changing these values would not
    /// resize the art; Bars and Highlight alone compute from them.
    /// </summary>
    public const float Width = 160, Height = 84;

    /// <summary>
    /// Code 0 is the blank and paints nothing, yet still has an entry. The three bar symbols share
    /// one painter and differ in count and colour.
    /// </summary>
    public static readonly (int Code, Action<SKCanvas> Paint)[] All =
    [
        (0, _ => { }),
        (1, Multiplier),
        (2, Seven),
        (6, Cherry),
        (30, c => Bars(c, 3, Rgb(0xE0182A))),
        (40, c => Bars(c, 2, Rgb(0x1E6AE8))),
        (50, c => Bars(c, 1, Rgb(0x18B048))),
    ];

    /// <summary>Highlight drawn over a winning symbol: the symbol brightened inside a warm glow.</summary>
    public static Action<SKCanvas> Highlight(int code, Action<SKCanvas> paint) => c =>
    {
        // The blank has nothing to glow, and leaving here also keeps the sparkles below off an
        // empty cell.
        if (code == 0)
        {
            return;
        }
        // Recording runs the painter once; the picture is then replayed three times with different
        // paints, each applied to the symbol as a whole instead of to its single shapes.
        using var recorder = new SKPictureRecorder();
        var rc = recorder.BeginRecording(new SKRect(0, 0, Width, Height));
        paint(rc);
        using var picture = recorder.EndRecording();
        // The inner filter runs first: SrcIn keeps the symbol's alpha but replaces its colours
        // with warm yellow, and the blur then spreads that silhouette beyond the edges.
        using var halo = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateBlur(4.5f, 4.5f,
                SKImageFilter.CreateColorFilter(SKColorFilter.CreateBlendMode(Rgb(0xFFE070), SKBlendMode.SrcIn))),
        };
        c.DrawPicture(picture, halo);
        // The second pass thickens the glow: where one pass covers 50 percent, two cover 75.
        c.DrawPicture(picture, halo);
        // Each colour is scaled and then lifted, blue a little less, which warms the result: a mid
        // grey of 0.5 becomes 0.71 in red and green and 0.67 in blue. The alpha row is left
        // unchanged, so the symbol keeps its shape.
        using var bright = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                1.1f, 0, 0, 0, 0.16f,
                0, 1.1f, 0, 0, 0.16f,
                0, 0, 1.1f, 0, 0.12f,
                0, 0, 0, 1, 0,
            ]),
        };
        c.DrawPicture(picture, bright);
        Sparkle(c, 20, 16, 9);
        Sparkle(c, Width - 22, Height - 18, 8);
        Sparkle(c, Width - 30, 12, 5);
    };

    private static void Seven(SKCanvas c)
    {
        // The size of 100 and the origin are provisional, as the outline is stretched into the box
        // below.
        using var glyph = Text("7", 100, 0, 0, BoldItalic);
        var b = glyph.TightBounds;
        var box = new SKRect(40, 5, 122, 79);
        // The order matters: the glyph's centre moves to the origin, is scaled there, and then
        // moves to the centre of the box. The two axes scale separately, so the numeral fills 82 x
        // 74 units whatever the font's proportions.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(box.Width / b.Width, box.Height / b.Height))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        glyph.Transform(m);
        Shadow(c, glyph, 2, 3, 2.5f, 120, 9);
        // Strokes straddle the outline, so half of each width shows outside: 5 units of dark
        // brown, covered by gold up to 3.5, covered by dark red up to 0.8. The fill then hides the
        // inner halves. Reordering would bury the narrower rims.
        c.DrawPath(glyph, Stroke(Rgb(0x3A1000), 10));
        c.DrawPath(glyph, Stroke(Gold(box.Top, box.Bottom), 7));
        c.DrawPath(glyph, Stroke(Rgb(0x5A0000), 1.6f));
        c.DrawPath(glyph, Fill(Vertical(box.Top, box.Bottom, (0f, Rgb(0xFF6A5A)), (0.45f, Rgb(0xE8101A)), (1f, Rgb(0x8A0008)))));
        // The clip holds the inner line and the top gloss inside the numeral; it is undone before
        // the sparkle, which may reach over the edge.
        c.Save();
        c.ClipPath(glyph, SKClipOperation.Intersect, true);
        using var inset = Offset(glyph, 2.5f, 3f);
        c.DrawPath(inset, Stroke(new SKColor(255, 255, 255, 90), 2.5f));
        c.DrawRect(new SKRect(box.Left, box.Top, box.Right, box.Top + 14), Fill(Vertical(box.Top, box.Top + 14, (0f, new SKColor(255, 255, 255, 150)), (1f, new SKColor(255, 255, 255, 0)))));
        c.Restore();
        Sparkle(c, 114, 12, 7);
    }

    private static void Cherry(SKCanvas c)
    {
        // Stems first, behind the fruit.
        using var stems = new SKPath();
        // Both stems end at (92, 9), where the leaf is attached. Their lower ends lie inside the
        // fruit circles, which are painted later and cover them.
        stems.MoveTo(60, 50);
        stems.CubicTo(64, 34, 76, 18, 92, 9);
        stems.MoveTo(100, 54);
        stems.CubicTo(100, 38, 96, 22, 92, 9);
        c.DrawPath(stems, Stroke(Rgb(0x1E3A08), 5.5f));
        c.DrawPath(stems, Stroke(Vertical(8, 54, (0f, Rgb(0x8AD040)), (1f, Rgb(0x3A7A10))), 3.2f));
        // Leaf.
        using var leaf = new SKPath();
        leaf.MoveTo(92, 10);
        // The control point at y = -2 lies above the canvas, but the curve itself rises only to
        // about y = 2.6, so the leaf is not cut off.
        leaf.CubicTo(104, -2, 124, 2, 132, 12);
        leaf.CubicTo(120, 22, 102, 22, 92, 10);
        leaf.Close();
        c.DrawPath(leaf, Fill(Vertical(0, 22, (0f, Rgb(0x9AE050)), (1f, Rgb(0x2A8010)))));
        c.DrawPath(leaf, Stroke(Rgb(0x1E4A06), 1.4f));
        c.DrawLine(95, 10.5f, 126, 11.5f, Stroke(new SKColor(220, 255, 180, 170), 1));
        // With a radius of 19 the lower fruit reaches y = 83, one unit short of the symbol's
        // bottom edge, so there is little room to move or enlarge it.
        foreach (var (x, y) in new[] { (58f, 61f), (101f, 64f) })
        {
            const float r = 19;
            using var fruit = Circle(x, y, r);
            Shadow(c, fruit, 1.5f, 2.5f, 2.5f, 120);
            // The gradient is centred about 9.2 units up and left of the middle. The farthest rim
            // is thus 28.2 units away, just within the radius of 28.5, and the darkest colour
            // falls at the lower right.
            c.DrawPath(fruit, Fill(Radial(x - 6, y - 7, r * 1.5f, (0f, Rgb(0xFF8A8A)), (0.3f, Rgb(0xF0202A)), (0.75f, Rgb(0xA0000E)), (1f, Rgb(0x50000A)))));
            c.DrawPath(fruit, Stroke(Rgb(0x40000A), 1.6f));
            using var hl = new SKPath();
            hl.AddOval(new SKRect(x - 12, y - 14, x - 1, y - 6));
            c.DrawPath(hl, Fill(new SKColor(255, 255, 255, 200)));
            c.DrawCircle(x + 8, y + 8, 2.2f, Fill(new SKColor(255, 255, 255, 90)));
            c.DrawCircle(x + 1, y - r + 2, 2.4f, Fill(Rgb(0x3A0A00)));
        }
    }

    /// <summary>
    /// Stacks equal bars centred in the symbol. Counts other than 1 and 2 take the sizes meant for
    /// three; a fourth bar would need 100 units and overflow the height of 84.
    /// </summary>
    private static void Bars(SKCanvas c, int count, SKColor color)
    {
        var (barW, barH, gap) = count switch
        {
            1 => (146f, 46f, 0f),
            2 => (138f, 32f, 6f),
            _ => (128f, 22f, 4f),
        };
        // Three bars take 3 * 22 + 2 * 4 = 74 units and start at y = 5; two take 70 and start at
        // 7; one takes 46 and starts at 19.
        var total = count * barH + (count - 1) * gap;
        var top = (Height - total) / 2;
        for (var i = 0; i < count; i++)
        {
            var r = new SKRect((Width - barW) / 2, top + i * (barH + gap), (Width + barW) / 2, top + i * (barH + gap) + barH);
            using var bar = RoundRect(r, barH * 0.28f);
            Shadow(c, bar, 1.5f, 2.5f, 2, 120);
            c.DrawPath(bar, Fill(Gold(r.Top - 2, r.Bottom + 2)));
            // The coloured body is 2.8 units smaller on each side, which leaves the gold beneath
            // showing as a frame.
            var inner = SKRect.Inflate(r, -2.8f, -2.8f);
            using var body = RoundRect(inner, barH * 0.22f);
            c.DrawPath(body, Fill(Vertical(inner.Top, inner.Bottom,
                (0f, Mix(color, SKColors.White, 0.45f)), (0.45f, color), (1f, Mix(color, SKColors.Black, 0.55f)))));
            Gloss(c, body, inner.Top, inner.MidY, 110);
            // Both margins follow the body's height, so the side margins grow with thicker bars.
            // With three bars the body is 122.4 x 16.4 units and the lettering gets about 92.9 x
            // 11.8.
            using var label = TextFit("BAR", SKRect.Inflate(inner, -inner.Height * 0.9f, -inner.Height * 0.14f), Bold, barH * 0.12f);
            c.DrawPath(label, Stroke(Mix(color, SKColors.Black, 0.7f), Math.Max(2.2f, barH * 0.12f)));
            c.DrawPath(label, Fill(Vertical(label.Bounds.Top, label.Bounds.Bottom, (0f, Rgb(0xFFFFFF)), (1f, Rgb(0xE0E4F0)))));
        }
    }

    /// <summary>Cut diamond with an "x10" badge.</summary>
    private static void Multiplier(SKCanvas c)
    {
        // The diamond spans x from 16 to 120, its flat top from 42 to 94; the other points derive
        // from these constants.
        const float cx = 68, top = 8, girdle = 30, apex = 78, half = 52, table = 26;
        // Points of the outline.
        var gl = (cx - half, girdle);
        var gr = (cx + half, girdle);
        var tl = (cx - table, top);
        var tr = (cx + table, top);
        var bottom = (cx, apex);
        using var outline = Poly(tl, tr, gr, bottom, gl);
        Glow(c, outline, Rgb(0x60E0FF, 150), 6);
        Shadow(c, outline, 2, 3, 2.5f, 120);

        SKColor Light(float t) => Mix(Rgb(0x0E4EC8), Rgb(0xF0FFFF), t);
        void Facet(SKColor a, SKColor b, params (float X, float Y)[] pts)
        {
            using var f = Poly(pts);
            var bb = f.Bounds;
            // The gradient runs from the upper left to the lower right corner of the facet's
            // bounds, so the first colour faces the light.
            c.DrawPath(f, Fill(SKShader.CreateLinearGradient(new SKPoint(bb.Left, bb.Top), new SKPoint(bb.Right, bb.Bottom), [a, b], SKShaderTileMode.Clamp)));
        }

        // Brilliant cut seen from the side: a zigzag of crown facets between the table and the
        // girdle, and long pavilion facets running down to the point. Light comes from the upper
        // left, so facets on the left are brighter and neighbours alternate light and dark.
        var t = new (float X, float Y)[4];
        // Four points divide the top edge into thirds: x = 42, 59.3, 76.7 and 94.
        for (var i = 0; i < 4; i++)
        {
            t[i] = (cx - table + i * table * 2 / 3, top);
        }
        var g = new (float X, float Y)[5];
        // Five points divide the girdle into quarters: x = 16, 42, 68, 94 and 120.
        for (var i = 0; i < 5; i++)
        {
            g[i] = (cx - half + i * half / 2, girdle);
        }
        // Alternating girdle and table points make any three neighbours a triangle. Nine points
        // give seven facets, so the crown array needs seven values.
        var zigzag = new[] { g[0], t[0], g[1], t[1], g[2], t[2], g[3], t[3], g[4] };
        float[] crown = [0.55f, 0.95f, 0.45f, 0.85f, 0.35f, 0.7f, 0.2f];
        for (var i = 0; i + 2 < zigzag.Length; i++)
        {
            var k = crown[i];
            Facet(Light(Math.Min(1, k + 0.15f)), Light(Math.Max(0, k - 0.15f)), zigzag[i], zigzag[i + 1], zigzag[i + 2]);
        }
        float[] pavilion = [0.5f, 0.2f, 0.75f, 0.35f, 0.9f, 0.3f, 0.55f, 0.05f];
        for (var i = 0; i < 4; i++)
        {
            // Halving each girdle section gives two facets per section, eight in all, matching the
            // eight pavilion values taken in pairs.
            var mid = ((g[i].X + g[i + 1].X) / 2, girdle);
            Facet(Light(pavilion[2 * i] + 0.1f), Light(pavilion[2 * i] - 0.05f), g[i], mid, bottom);
            Facet(Light(pavilion[2 * i + 1] + 0.1f), Light(Math.Max(0, pavilion[2 * i + 1] - 0.05f)), mid, g[i + 1], bottom);
        }
        // A reflection across the table.
        using (var glint = Poly((t[0].X + 4, top + 1.5f), (t[2].X, top + 1.5f), (t[1].X + 2, girdle - 3), (g[1].X + 4, girdle - 3)))
        {
            c.DrawPath(glint, Fill(new SKColor(255, 255, 255, 90)));
        }
        using var edges = new SKPath();
        for (var i = 0; i + 1 < zigzag.Length; i++)
        {
            edges.MoveTo(zigzag[i].X, zigzag[i].Y);
            edges.LineTo(zigzag[i + 1].X, zigzag[i + 1].Y);
        }
        // Just the three inner girdle points get a line to the apex; the outer two are joined to
        // it by the outline.
        foreach (var p in g[1..4])
        {
            edges.MoveTo(p.X, p.Y);
            edges.LineTo(bottom.Item1, bottom.Item2);
        }
        edges.MoveTo(gl.Item1, gl.Item2);
        edges.LineTo(gr.Item1, gr.Item2);
        c.DrawPath(edges, Stroke(new SKColor(255, 255, 255, 140), 0.9f));
        // The lines from the half-way points have a path of their own because they are drawn
        // fainter and thinner than the main edges.
        using var thin = new SKPath();
        for (var i = 0; i < 4; i++)
        {
            thin.MoveTo((g[i].X + g[i + 1].X) / 2, girdle);
            thin.LineTo(bottom.Item1, bottom.Item2);
        }
        c.DrawPath(thin, Stroke(new SKColor(255, 255, 255, 70), 0.6f));
        // The outline comes after the facets, whose fills would otherwise cover the inner half of
        // its stroke.
        c.DrawPath(outline, Stroke(Rgb(0x082460), 2));
        c.DrawPath(outline, Stroke(new SKColor(255, 255, 255, 120), 0.8f));
        Sparkle(c, cx - 22, top + 6, 10);
        Sparkle(c, cx + 20, girdle + 14, 6);

        // Badge.
        const float bx = 126, by = 58, br = 24;
        using var badge = Circle(bx, by, br);
        Shadow(c, badge, 1.5f, 2.5f, 2.5f, 140);
        c.DrawPath(badge, Fill(Gold(by - br, by + br)));
        c.DrawCircle(bx, by, br - 3.2f, Fill(Radial(bx - 5, by - 7, br * 1.3f, (0f, Rgb(0xFF7A5A)), (0.5f, Rgb(0xE01020)), (1f, Rgb(0x700008)))));
        c.DrawCircle(bx, by, br - 0.5f, Stroke(Rgb(0x4A2A00), 1));
        using var label = TextFit("x10", new SKRect(bx - 16, by - 9, bx + 16, by + 10), Bold);
        c.DrawPath(label, Stroke(Rgb(0x400000), 3));
        c.DrawPath(label, Fill(Vertical(by - 9, by + 10, (0f, Rgb(0xFFFFFF)), (1f, Rgb(0xFFE070)))));
        Gloss(c, Circle(bx, by, br - 3.2f), by - br, by - 2, 90);
    }
}
