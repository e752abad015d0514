using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>
/// The sample campaign's pictures for the reference cross-promotion server: a poster for the
/// publisher's (made-up) match-three game, one pixel per layout unit, as the game shows a fetched
/// picture. The lowest 130 units stay quiet for the game's DOWNLOAD button and the top-right corner
/// for its close button.
/// </summary>
internal static class Promo
{
    public const int Width = 540, Height = 760;

    /// <summary>Writes gems-en.png and gems-de.jpg into <paramref name="dir"/>.</summary>
    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        Save(Poster("Match the jewels,\nwin the crown!", "FREE TO PLAY"), SKEncodedImageFormat.Png, Path.Combine(dir, "gems-en.png"));
        Save(Poster("Juwelen kombinieren,\ndie Krone gewinnen!", "KOSTENLOS SPIELEN"), SKEncodedImageFormat.Jpeg, Path.Combine(dir, "gems-de.jpg"));
        Console.WriteLine($"promotion pictures -> {dir}");
    }

    static void Save(SKImage image, SKEncodedImageFormat format, string file)
    {
        using var data = image.Encode(format, 90);
        File.WriteAllBytes(file, data.ToArray());
    }

    static SKImage Poster(string tagline, string ribbon)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no raster surface");
        var c = surface.Canvas;
        const float w = Width, h = Height, cx = w / 2;

        // Night-blue to plum, with a soft light behind the title.
        c.DrawRect(0, 0, w, h, Fill(Vertical(0, h, (0f, Rgb(0x120A38)), (0.55f, Rgb(0x34105E)), (1f, Rgb(0x0B0820)))));
        c.DrawCircle(cx, 150, 260, Fill(Radial(cx, 150, 260, (0f, Rgb(0xB060FF, 120)), (1f, Rgb(0xB060FF, 0)))));
        for (int i = 0; i < 40; i++)
        {
            // Fixed star field: a simple hash keeps the picture the same on every run.
            float sx = (i * 137 % 523) + 8, sy = (i * 251 % 600) + 10, r = 0.8f + i % 3 * 0.6f;
            c.DrawCircle(sx, sy, r, Fill(new SKColor(255, 255, 255, (byte)(90 + i % 4 * 40))));
        }

        // Gold frame.
        using var frame = RoundRect(new SKRect(10, 10, w - 10, h - 10), 26);
        c.DrawPath(frame, Stroke(Gold(0, h), 10));
        c.DrawPath(frame, Stroke(Rgb(0x3A2000), 1.5f));

        // Title.
        using var title = TextFit("GLIMMORA", new SKRect(70, 56, w - 70, 126), BoldItalic, 4);
        FancyText(c, title, Gold(title.Bounds.Top, title.Bounds.Bottom), Rgb(0x2A0A00), 4, 6, Rgb(0x5A1800), Rgb(0xFFD060, 160));
        using var gems = TextFit("GEMS", new SKRect(150, 134, w - 150, 214), BoldItalic, 8);
        FancyText(c, gems, Vertical(gems.Bounds.Top, gems.Bounds.Bottom, (0f, Rgb(0xE8FFFF)), (0.5f, Rgb(0x40D0FF)), (1f, Rgb(0x1050C0))),
            Rgb(0x001030), 4, 7, Rgb(0x002060), Rgb(0x60E0FF, 170));
        Sparkle(c, 128, 150, 18);
        Sparkle(c, w - 120, 206, 14);

        // The board: a tray of gems, one move from a match of three.
        var board = new SKRect(54, 262, w - 54, 552);
        using var tray = RoundRect(board, 18);
        Shadow(c, tray, 0, 6, 8, 170);
        c.DrawPath(tray, Fill(Vertical(board.Top, board.Bottom, (0f, Rgb(0x1A0C40)), (1f, Rgb(0x0A0620)))));
        c.DrawPath(tray, Stroke(DarkGold(board.Top, board.Bottom), 4));
        SKColor[] colours = [Rgb(0xE02040), Rgb(0x20B0F0), Rgb(0x30D060), Rgb(0xFFC020), Rgb(0xB040F0)];
        int[,] grid =
        {
            { 0, 1, 2, 3, 1, 4 },
            { 3, 4, 1, 0, 2, 0 },
            { 1, 2, 0, 1, 3, 2 },
            { 4, 0, 3, 1, 4, 1 },
        };
        float cell = board.Width / 6;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
                Cabinet.Gem(c, board.Left + cell * (col + 0.5f), board.Top + 40 + row * 70, 25, colours[grid[row, col]]);

        // Tagline on two lines.
        var lines = tagline.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            using var line = Text(lines[i], 30, cx, 594 + i * 36);
            c.DrawPath(line, Stroke(Rgb(0x200840), 3));
            c.DrawPath(line, Fill(Rgb(0xFFF4C0)));
        }
        // A small ribbon under the title's light, clear of the close button's corner.
        Cabinet.Ribbon(c, new SKRect(140, 214, w - 140, 252), ribbon);

        c.Flush();
        return surface.Snapshot();
    }
}
