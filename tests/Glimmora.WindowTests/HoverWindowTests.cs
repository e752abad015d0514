namespace Glimmora.WindowTests;

/// <summary>The pointer resting on a button in the real window lightens that button.</summary>
public sealed class HoverWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-hover-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A screenshot of the machine with the pointer resting at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    string ShotWithPointerAt(string name, int x, int y)
    {
        var data = Path.Combine(_dir, name);
        var shot = Path.Combine(_dir, name + ".png");
        WindowData.PlayedBefore(data);
        using var game = GameWindow.Start(["--ads", "none", "--seconds", "3", "--data-dir", data, "--screenshot", shot]);
        game.MoveTo(x, y);
        Assert.Equal(0, game.Ended());
        return shot;
    }

    /// <summary>The mean brightness of a region of a screenshot, 0 to 765.</summary>
    static double Brightness(string file, int x0, int y0, int x1, int y1)
    {
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            Assert.Equal((640, 1136), (image.Width, image.Height));
            double sum = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    sum += c.R + c.G + c.B;
                }
            return sum / ((x1 - x0) * (y1 - y0));
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [Fact]
    public void The_spin_button_under_the_pointer_is_drawn_lighter_and_the_rest_as_before()
    {
        GameWindow.RequireDisplay();
        // SPIN stands at pixel (540, 976) of the 640 x 1136 window; the marquee's middle is nothing to click.
        var over = ShotWithPointerAt("over", 540, 976);
        var away = ShotWithPointerAt("away", 320, 200);
        double spinOver = Brightness(over, 500, 950, 580, 1000), spinAway = Brightness(away, 500, 950, 580, 1000);
        Assert.True(spinOver > spinAway * 1.08, $"SPIN under the pointer {spinOver:F0}, away {spinAway:F0}");
        // BET ONE beside it is not lightened.
        Assert.Equal(Brightness(away, 275, 950, 345, 1000), Brightness(over, 275, 950, 345, 1000), 1.0);
    }
}
