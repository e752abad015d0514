/*
 * Turns already rendered sprite images into PNG pictures for checking by eye. ContactSheet puts
 * the sprites in a captioned grid, while Mock calls MockScreen twice to compose a game screen for
 * two window shapes. The mock works in coordinates with the origin at the window centre and y
 * pointing up, which the nested Screen class converts to canvas positions. Images are looked up by
 * sprite name, so both the list and the dictionary must hold the names used here, and Draw's fonts
 * should be loaded beforehand.
 */
using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>Review images that are not shipped: a contact sheet of every sprite and rough mocks of
/// the main screen laid out as the game places it, on a design-size and on a tall window.</summary>
internal static class Preview
{
    public static void ContactSheet(IReadOnlyList<Sprite> sprites, IReadOnlyDictionary<string, SKImage> images, string path)
    {
        const int cellW = 300, cellH = 250, cols = 6;
        // Rounds up so that a partly filled last row gets its space: 72 sprites need 12 rows and
        // 73 need 13.
        var rows = (sprites.Count + cols - 1) / cols;
        using var surface = SKSurface.Create(new SKImageInfo(cols * cellW, rows * cellH));
        var c = surface.Canvas;
        c.Clear(Rgb(0x303038));
        using var label = new SKFont(Bold, 16);
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Fills the grid row by row: index 8 is column 2 of row 1, so its cell starts at 600,
            // 250.
            var x = i % cols * cellW;
            var y = i / cols * cellH;
            // Leaves 284 by 212 units for the picture and keeps the bottom strip free for the
            // caption.
            var area = new SKRect(x + 8, y + 8, x + cellW - 8, y + cellH - 30);
            // Checkerboard shows transparency.
            c.Save();
            // The area isn't a multiple of the 10-unit squares, so the clip trims the last column
            // and row.
            c.ClipRect(area);
            for (var cy = area.Top; cy < area.Bottom; cy += 10)
            {
                for (var cx = area.Left; cx < area.Right; cx += 10)
                {
                    // Squares are counted from the area's own corner, so the pattern starts alike
                    // in every cell.
                    var dark = ((int)((cx - area.Left) / 10) + (int)((cy - area.Top) / 10)) % 2 == 0;
                    c.DrawRect(cx, cy, 10, 10, Fill(dark ? Rgb(0x55555F) : Rgb(0x6A6A75)));
                }
            }
            c.Restore();
            var img = images[s.Name];
            // Shrinks large sprites but never enlarges small ones. A 560 by 200 banner gets
            // min(284/560, 212/200), about 0.51, while a 44 by 44 star stays at 1.
            var scale = Math.Min(1f, Math.Min(area.Width / s.Width, area.Height / s.Height));
            var w = s.Width * scale;
            var h = s.Height * scale;
            var dst = SKRect.Create(area.MidX - w / 2, area.MidY - h / 2, w, h);
            using var paint = new SKPaint { IsAntialias = true };
            if (s.Name == "box")
            {
                paint.ColorFilter = GoldTint();
            }
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            c.DrawText($"{s.Name}  {s.Width}x{s.Height}", x + 10, y + cellH - 10, SKTextAlign.Left, label, Fill(SKColors.White));
        }
        Save(surface, path);
    }

    /// <summary>
    /// Rows give the new red, green, blue and alpha. White becomes 237, 194, 0, and transparency is
    /// unchanged.
    /// </summary>
    private static SKColorFilter GoldTint() => SKColorFilter.CreateColorMatrix(
    [
        237 / 255f, 0, 0, 0, 0,
        0, 194 / 255f, 0, 0, 0,
        0, 0, 0, 0, 0,
        0, 0, 0, 1, 0,
    ]);

    /// <summary>
    /// Scales the colours evenly and leaves alpha alone, so 0.8 turns white into 204 on each
    /// channel.
    /// </summary>
    private static SKColorFilter Grey(float v) => SKColorFilter.CreateColorMatrix(
    [
        v, 0, 0, 0, 0,
        0, v, 0, 0, 0,
        0, 0, v, 0, 0,
        0, 0, 0, 1, 0,
    ]);

    /// <summary>
    /// The second picture's name comes from replacing ".png", so the path must contain that text or
    /// both mocks are written to the same file.
    /// </summary>
    public static void Mock(IReadOnlyDictionary<string, SKImage> images, IReadOnlyList<Sprite> sprites, string path)
    {
        MockScreen(images, sprites, path, 1136, 1136, 0, 100, false);
        // The safe area sits flush with the window's bottom: its centre is 35.5556 below the
        // middle, which leaves about 71 units free at the top.
        MockScreen(images, sprites, path.Replace(".png", "_tall.png"), 1422.2223f, 1351.1111f, -35.5556f, 140, true);
    }

    /// <summary>
    /// Holds the canvas without owning it; MockScreen creates and disposes the surface.
    /// </summary>
    private sealed class Screen(SKCanvas c, float winH, IReadOnlyDictionary<string, SKImage> images, IReadOnlyList<Sprite> sprites)
    {
        public SKCanvas Canvas => c;
        private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

        /// <summary>
        /// Flips y and moves the origin to the corner: in a window 1136 high, (220, 100) becomes
        /// (540, 468).
        /// </summary>
        public SKPoint At(float x, float y) => new(320 + x, winH / 2 - y);

        /// <summary>
        /// The given position is the centre of the box, not its corner.
        /// </summary>
        public SKRect Box(float x, float y, float w, float h)
        {
            var p = At(x, y);
            return SKRect.Create(p.X - w / 2, p.Y - h / 2, w, h);
        }

        /// <summary>
        /// An unknown name throws here, so a misspelt sprite stops the mock instead of leaving a
        /// gap.
        /// </summary>
        public Sprite Info(string name) => sprites.First(s => s.Name == name);

        public void Image(string name, float x, float y, SKColorFilter? tint = null, byte alpha = 255)
        {
            var s = Info(name);
            using var paint = new SKPaint { ColorFilter = tint, Color = SKColors.White.WithAlpha(alpha) };
            // The target size is the sprite's layout size, so the image's pixel density doesn't
            // affect how large it appears.
            c.DrawImage(images[name], Box(x, y, s.Width, s.Height), Sampling, paint);
        }

        public void Sliced(string name, float x, float y, float w, float h)
        {
            var s = Info(name);
            var img = images[name];
            // Borders are in layout units but slicing needs image pixels. A sprite without a
            // border gets zeros, so its whole area stretches.
            var b = (s.Border ?? [0, 0, 0, 0]).Select(v => v * Program.Density).ToArray();
            // The border order is left, bottom, right, top, so the top edge reads index 3 and the
            // bottom edge index 1. For bg that keeps 540 units at the top and 96 at the bottom.
            var center = new SKRectI(b[0], b[3], img.Width - b[2], img.Height - b[1]);
            var dst = Box(x, y, w, h);
            c.Save();
            // Nine-patch corners are drawn one image pixel to one canvas unit. Shrinking the
            // canvas and enlarging the target by the same density brings the corners to layout
            // size while the box stays as asked.
            c.Scale(1f / Program.Density);
            c.DrawImageNinePatch(img, center, new SKRect(dst.Left * Program.Density, dst.Top * Program.Density, dst.Right * Program.Density, dst.Bottom * Program.Density), SKFilterMode.Linear);
            c.Restore();
        }

        /// <summary>A one-line label, aligned in its box like the game's labels.</summary>
        public void Label(string text, SKTypeface face, float size, float x, float y, float w, SKColor color, SKTextAlign align, SKColor? outline = null)
        {
            using var font = new SKFont(face, size);
            var p = At(x, y);
            var metrics = font.Metrics;
            // Ascent is negative and descent positive, so this centres the line on p.Y: with -40
            // and 10 the baseline lies 15 lower, and the text reaches 25 both ways.
            var baseline = p.Y - (metrics.Ascent + metrics.Descent) / 2;
            var tx = align switch { SKTextAlign.Right => p.X + w / 2, SKTextAlign.Left => p.X - w / 2, _ => p.X };
            if (outline is { } o)
            {
                // Goes first, so that the fill covers the stroke's inner half.
                c.DrawText(text, tx, baseline, align, font, Stroke(o, 2.5f));
            }
            c.DrawText(text, tx, baseline, align, font, Fill(color));
        }
    }

    private static void MockScreen(IReadOnlyDictionary<string, SKImage> images, IReadOnlyList<Sprite> sprites, string path,
        float winH, float safeH, float safeY, float banner, bool flash)
    {
        // A fractional height is rounded up, so 1422.2223 gives 1423 rows and the bottom edge
        // isn't cut off.
        using var surface = SKSurface.Create(new SKImageInfo(640, (int)MathF.Ceiling(winH)));
        var c = surface.Canvas;
        var s = new Screen(c, winH, images, sprites);
        using (var tile = new SKPaint { Shader = images["pattern"].ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, SKMatrix.CreateScale(0.5f, 0.5f)) })
        {
            c.DrawRect(0, 0, 640, winH, tile);
        }
        const float halfArt = 568;
        // Height from the window's bottom to the top of the art, which is 568 above the safe
        // area's centre: 1136 in the first mock and about 1243.6 in the tall one.
        var hm = winH * 0.5f + safeY + halfArt;
        // Takes the fixed heights of header, banner, box, stat row and button row, plus any gap
        // under the safe area, from hm and splits the rest into four equal gaps. The first mock
        // has 55 left, so m is 13.75.
        var m = (hm - 500 - banner - (winH * 0.5f + safeY - safeH * 0.5f) - 298 - 90 - 93) * 0.25f;
        // This centre puts the cabinet's lower edge on the window's bottom at any height, so extra
        // room shows above it.
        s.Sliced("bg", 0, hm * 0.5f - winH * 0.5f, 640, hm);
        s.Image("bt_setting", 320 - 40, safeY + safeH * 0.5f - 40);

        // One gap below the 500-unit header, then half of the box's 298 to reach its centre:
        // -94.75 in the first mock.
        var boxY = safeY + halfArt - 500 - m - 149;
        s.Image("box", 0, boxY, GoldTint());
        // One array per reel, listed from top to bottom. The middle entry is 2 on all three, which
        // forms the row that is lit when flash is set.
        int[][] strips = [[6, 2, 30], [50, 2, 1], [40, 2, 0]];
        for (var j = 0; j < 3; j++)
        {
            var x = 200 * j - 200;
            var reel = s.Box(x, boxY, Cabinet.ReelWidth, Cabinet.ReelHeight);
            s.Image("reel", x, boxY);
            c.Save();
            // Symbols are cut at the reel's rounded edge, so the extra rows drawn at 180 above and
            // below can't spill onto the box.
            c.ClipRoundRect(new SKRoundRect(reel, 5), SKClipOperation.Intersect, true);
            for (var k = 0; k < 3; k++)
            {
                var code = strips[j][k];
                var y = boxY + 90 - k * 90;
                s.Image($"item_{code}", x, y);
                if (flash && k == 1)
                {
                    s.Image($"item_{code}_on", x, y, null, 200);
                }
            }
            s.Image($"item_{(j == 0 ? 1 : 50)}", x, boxY - 180);
            s.Image("item_6", x, boxY + 180);
            c.Restore();
            // Comes after the restore and after the symbols, so the cover lies over them and isn't
            // cut by the reel clip.
            s.Image("reel_cover", x, boxY, Grey(0.8f));
            if (flash)
            {
                s.Image("reel_cover_on", x, boxY, null, 180);
            }
        }
        s.Image("line_0", 0, boxY);

        // Two gaps and the box lie above, then half of the 90-unit row: -302.5 in the first mock.
        var statY = safeY + halfArt - 500 - 2 * m - 298 - 45;
        var shadow = new SKColor(100, 90, 90, 128);
        var dark = new SKColor(150, 0, 0);
        foreach (var (x, w, boxW, ghost, value, caption) in new[]
        {
            (240f, 74f, 40f, "8", "3", "BET"),
            (90f, 151f, 120f, "88,888", "1,500", "WINNINGS"),
            (-150f, 253f, 210f, "888,888,888", "12,345,678", "CREDITS"),
        })
        {
            s.Sliced("number_bg_s", x, statY - 12, w, 55);
            var align = ghost.Length == 1 ? SKTextAlign.Center : SKTextAlign.Right;
            // The row of eights goes down first in a faint colour, so the red value drawn next
            // lies over it like lit segments on an unlit display.
            s.Label(ghost, Digits, 45, x, statY - 12 + 5, boxW, shadow, align);
            s.Label(value, Digits, 45, x, statY - 12 + 5, boxW, SKColors.Red, SKTextAlign.Right, dark);
            s.Label(caption, Bold, 25, x, statY - 12 + 40, 200, SKColors.White, SKTextAlign.Center);
        }

        // Three gaps, the box and the stat row lie above, then half of the 93-unit button height:
        // -407.75 in the first mock.
        var buttonY = safeY + halfArt - 500 - 3 * m - 298 - 90 - 46.5f;
        s.Image(flash ? "bt_spin_on" : "bt_spin", 220, buttonY);
        s.Image("bt_betmax", 100, buttonY);
        s.Image("bt_betone", -10, buttonY);
        s.Image("bt_leader", -120, buttonY);
        s.Image("bt_free", -230, buttonY);
        s.Image("bt_free_fire", -230, buttonY, null, 140);

        // Banner area at the bottom of the safe area.
        var bannerTop = s.At(0, safeY - safeH / 2 + banner).Y;
        c.DrawRect(new SKRect(0, bannerTop, 640, bannerTop + banner), Fill(new SKColor(200, 200, 200, 200)));
        if (flash)
        {
            // Drawn last, so the title lies over reels and pay line.
            s.Image("txt_triple", 0, boxY);
        }
        Save(surface, path);
    }

    /// <summary>
    /// Takes a snapshot of what has been drawn so far, so call it after the last drawing step. An
    /// existing file at the path is overwritten.
    /// </summary>
    private static void Save(SKSurface surface, string path)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
