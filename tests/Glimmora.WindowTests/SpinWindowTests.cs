using System.Diagnostics;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.WindowTests;

/// <summary>Plays the real game in its window through the X server's mouse and keyboard (xdotool).</summary>
public sealed class SpinWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Glimmora => Path.Combine(AppContext.BaseDirectory, "glimmora");

    static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>Starts the game in a 640 x 1136 window and waits until the window is mapped.</summary>
    (Process game, string window) StartGame(string data, double seconds, string screenshot)
    {
        // A player past the consent form, without ads: the machine stands where the coordinates below say.
        AdsSetup.PastConsent(data);
        var psi = new ProcessStartInfo(Glimmora) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--ads", "none", "--screen", "640x1136", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "4", "--data-dir", data, "--screenshot", screenshot })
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
        Thread.Sleep(800); // let the first frames draw
        // A first start asks for the notification permission: answered from the keyboard, as a player would.
        Run("xdotool", "key", "Escape");
        Thread.Sleep(200);
        return (game, window);
    }

    static (int played, long credit, string[] history) Saved(string data)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data });
        host.Runtime.MakeCurrent();
        int played = SecurityPlayerPrefs.GetInt("PlayCount", 0);
        long credit = SecurityPlayerPrefs.GetLong("Credit", 300);
        var file = Path.Combine(data, "history.jsonl");
        return (played, credit, File.Exists(file) ? File.ReadAllLines(file) : []);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("space")]
    public void A_spin_started_in_the_window_is_settled_and_saved(string how)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var data = Path.Combine(_dir, how);
        var shot = Path.Combine(_dir, how + ".png");
        var (game, window) = StartGame(data, 9, shot);
        // The spin button stands at (220, -407.75) in layout units: pixel (540, 976) of a 640 x 1136 window.
        Run("xdotool", "mousemove", "--window", window, "540", "976");
        Thread.Sleep(150);
        if (how == "mouse")
        {
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            Run("xdotool", "mouseup", "1");
        }
        else
        {
            Run("xdotool", "key", "space");
        }
        Assert.True(game.WaitForExit(30_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);

        var (played, credit, history) = Saved(data);
        Assert.Equal(1, played);
        Assert.Single(history);
        Assert.Contains($"\"credit\":{credit}", history[0].Replace(" ", ""));
        Assert.NotEqual(300, credit); // the bet was taken and any win added

        // The credits display no longer shows the starting balance: compare it with a game left alone.
        var idleShot = Path.Combine(_dir, how + "-idle.png");
        var (idle, _) = StartGame(Path.Combine(_dir, how + "-idle"), 1.5, idleShot);
        Assert.True(idle.WaitForExit(30_000), "the idle game did not end");
        Assert.True(CreditDigitsDiffer(shot, idleShot), "the credits display did not change");
    }

    /// <summary>
    /// Whether the lit digits of the credits window differ between two screenshots. The window stands at
    /// (-150, -314.5) in layout units, 253 x 55: pixels 60 to 290 across and 860 to 905 down.
    /// </summary>
    static bool CreditDigitsDiffer(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            Assert.Equal((640, 1136), (ia.Width, ia.Height));
            Assert.Equal((640, 1136), (ib.Width, ib.Height));
            int differing = 0;
            for (int y = 860; y < 905; y++)
                for (int x = 60; x < 290; x++)
                {
                    var pa = Raylib_cs.Raylib.GetImageColor(ia, x, y);
                    var pb = Raylib_cs.Raylib.GetImageColor(ib, x, y);
                    if (Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B) > 60) differing++;
                }
            return differing > 50;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(ia);
            Raylib_cs.Raylib.UnloadImage(ib);
        }
    }
}
