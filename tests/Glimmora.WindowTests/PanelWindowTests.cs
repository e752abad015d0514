using System.Globalization;

namespace Glimmora.WindowTests;

/// <summary>The free-credits and settings panels played in the real window through the X server's mouse and keyboard.</summary>
public sealed class PanelWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-panels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A player's folder with the hourly bonus due since an earlier day (a date that reads the same with day or month first).</summary>
    static string PlayedBefore(string dir)
    {
        var data = Path.Combine(dir, "data");
        WindowData.PlayedBefore(data, () =>
            SecurityPlayerPrefs.SetString("hourly", new DateTime(2020, 1, 1, 0, 0, 0).ToString("G", CultureInfo.CurrentCulture)));
        return data;
    }

    static GameWindow StartGame(string data, double seconds, string screenshot) =>
        GameWindow.Start(["--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--screenshot", screenshot]);

    /// <summary>A click at a pixel of the window, then <paramref name="afterMs"/> for what it opens.</summary>
    static void Click(GameWindow game, int x, int y, int afterMs)
    {
        game.Click(x, y);
        Thread.Sleep(afterMs);
    }

    static Raylib_cs.Color Pixel(string png, int x, int y)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Assert.Equal((640, 1136), (image.Width, image.Height));
            return Raylib_cs.Raylib.GetImageColor(image, x, y);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [Fact]
    public void FREE_collects_the_hourly_50_credits_and_the_closed_panel_leaves_them_on_the_machine()
    {
        GameWindow.RequireDisplay();
        var data = PlayedBefore(_dir);
        var shot = Path.Combine(_dir, "free.png");
        using var game = StartGame(data, 16, shot);
        // FREE at (-230, -407.75) in layout units: pixel (90, 976). On the card, the hourly button and the
        // close button stand at pixels (320, 443) and (585, 140); the interstitial's close at (590, 50).
        Click(game, 90, 976, 1000);
        Click(game, 320, 443, 3000);
        Click(game, 585, 140, 6000);
        Click(game, 590, 50, 500);
        // Then the notification offer or the review prompt may come: either answers Esc.
        GameWindow.Key("Escape");
        Assert.Equal(0, game.Ended(40_000));

        Assert.Equal(350L, WindowData.Stored(data, () => SecurityPlayerPrefs.GetLong("Credit", 0)));
        // The machine shows again: the middle reel's ivory window where the panel's card stood.
        var reel = Pixel(shot, 320, 600);
        Assert.True(reel is { R: > 180, G: > 180, B: > 160 }, $"reel {reel.R},{reel.G},{reel.B}");
    }

    [Fact]
    public void The_gears_sound_switch_turns_sound_off_and_the_next_start_remembers_it()
    {
        GameWindow.RequireDisplay();
        var data = PlayedBefore(_dir);
        var first = Path.Combine(_dir, "sound-on.png");
        // The gear at pixel (600, 40); the switch on the card at (320, 205).
        using (var game = StartGame(data, 5, first))
        {
            Click(game, 600, 40, 800);
            Click(game, 320, 205, 300);
            Assert.Equal(0, game.Ended());
        }
        Assert.Equal("False", WindowData.Stored(data, () => SecurityPlayerPrefs.GetString("isSound", "")));

        var second = Path.Combine(_dir, "sound-off.png");
        using (var game = StartGame(data, 4, second))
        {
            Click(game, 600, 40, 800);
            game.Ended();
        }
        // The switch is gray: no channel stands out as the green one would.
        var button = Pixel(second, 465, 195);
        Assert.True(Math.Abs(button.G - button.R) < 30 && Math.Abs(button.G - button.B) < 30, $"switch {button.R},{button.G},{button.B}");
    }
}
