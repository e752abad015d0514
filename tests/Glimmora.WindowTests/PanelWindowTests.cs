using System.Diagnostics;
using System.Globalization;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.WindowTests;

/// <summary>The free-credits and settings panels played in the real window through the X server's mouse and keyboard.</summary>
public sealed class PanelWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-panels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>A player's folder with the hourly bonus due since an earlier day (a date that reads the same with day or month first).</summary>
    static string PlayedBefore(string dir)
    {
        var data = Path.Combine(dir, "data");
        WindowData.PlayedBefore(data, () =>
            SecurityPlayerPrefs.SetString("hourly", new DateTime(2020, 1, 1, 0, 0, 0).ToString("G", CultureInfo.CurrentCulture)));
        return data;
    }

    (Process game, string window) StartGame(string data, double seconds, string screenshot)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "glimmora")) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--screen", "640x1136", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--screenshot", screenshot })
            psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        string window = "";
        for (int i = 0; i < 100 && window.Length == 0; i++)
        {
            Thread.Sleep(100);
            window = Run("xdotool", "search", "--onlyvisible", "--name", "^GLIMMORA$").Split('\n')[0];
        }
        Assert.False(string.IsNullOrEmpty(window), "the GLIMMORA window did not appear");
        Thread.Sleep(800);
        return (game, window);
    }

    /// <summary>A click held for a tenth of a second at a pixel of the 640 x 1136 window.</summary>
    static void Click(string window, int x, int y, int afterMs)
    {
        Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(afterMs);
    }

    static T Saved<T>(string data, Func<T> read)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data });
        host.Runtime.MakeCurrent();
        return read();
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
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var data = PlayedBefore(_dir);
        var shot = Path.Combine(_dir, "free.png");
        var (game, window) = StartGame(data, 16, shot);
        // FREE at (-230, -407.75) in layout units: pixel (90, 976). On the card, the hourly button and the
        // close button stand at pixels (320, 443) and (585, 140); the interstitial's close at (590, 50).
        Click(window, 90, 976, 1000);
        Click(window, 320, 443, 3000);
        Click(window, 585, 140, 6000);
        Click(window, 590, 50, 500);
        // Then the notification offer or the review prompt may come: either answers Esc.
        Run("xdotool", "key", "Escape");
        Assert.True(game.WaitForExit(40_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);

        Assert.Equal(350L, Saved(data, () => SecurityPlayerPrefs.GetLong("Credit", 0)));
        // The machine shows again: the middle reel's ivory window where the panel's card stood.
        var reel = Pixel(shot, 320, 600);
        Assert.True(reel is { R: > 180, G: > 180, B: > 160 }, $"reel {reel.R},{reel.G},{reel.B}");
    }

    [Fact]
    public void The_gears_sound_switch_turns_sound_off_and_the_next_start_remembers_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var data = PlayedBefore(_dir);
        var first = Path.Combine(_dir, "sound-on.png");
        // The gear at pixel (600, 40); the switch on the card at (320, 205).
        var (game, window) = StartGame(data, 5, first);
        Click(window, 600, 40, 800);
        Click(window, 320, 205, 300);
        Assert.True(game.WaitForExit(30_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        Assert.Equal("False", Saved(data, () => SecurityPlayerPrefs.GetString("isSound", "")));

        var second = Path.Combine(_dir, "sound-off.png");
        (game, window) = StartGame(data, 4, second);
        Click(window, 600, 40, 800);
        Assert.True(game.WaitForExit(30_000), "the game did not end");
        // The switch is gray: no channel stands out as the green one would.
        var button = Pixel(second, 465, 195);
        Assert.True(Math.Abs(button.G - button.R) < 30 && Math.Abs(button.G - button.B) < 30, $"switch {button.R},{button.G},{button.B}");
    }
}
