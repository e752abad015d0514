using System.Diagnostics;
using System.Globalization;

namespace Glimmora.WindowTests;

/// <summary>
/// The game run as a process of its own in a 640 x 1136 window, played through the X server's mouse
/// and keyboard (xdotool). Disposing it ends a game that is still running.
/// </summary>
sealed class GameWindow : IDisposable
{
    /// <summary>The game's executable, built beside the tests.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "glimmora");

    readonly Process _game;

    /// <summary>The game window's X id.</summary>
    public string Window { get; }

    GameWindow(Process game, string window)
    {
        _game = game;
        Window = window;
    }

    /// <summary>Fails the test at once when there is no X display to open a window on.</summary>
    public static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");

    /// <summary>
    /// Starts the game with <paramref name="args"/> on a 640 x 1136 screen, waits until its window is
    /// mapped, then <paramref name="settleMs"/> more for the first frames. <paramref name="setUp"/> may
    /// change the process's environment before it starts.
    /// </summary>
    public static GameWindow Start(IEnumerable<string> args, Action<ProcessStartInfo>? setUp = null, int settleMs = 800)
    {
        var psi = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--screen", "640x1136" }.Concat(args)) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string window = "";
        // A loaded machine may take many seconds to map the window; a game that has ended will not.
        var waited = Stopwatch.StartNew();
        while (window.Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
        {
            Thread.Sleep(100);
            window = Xdotool("search", "--onlyvisible", "--name", "^GLIMMORA$").Split('\n')[0];
        }
        var started = new GameWindow(game, window);
        if (window.Length == 0)
        {
            started.Dispose();
            Assert.Fail("the GLIMMORA window did not appear");
        }
        Thread.Sleep(settleMs);
        return started;
    }

    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>Moves the pointer to pixel (<paramref name="x"/>, <paramref name="y"/>) of the window and lets a frame see it.</summary>
    public void MoveTo(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
    }

    /// <summary>A click held for a little over a tenth of a second at a pixel of the window.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Xdotool("mouseup", "1");
    }

    /// <summary>Presses <paramref name="key"/> (an X key name: Return, Escape, space) in the focused window.</summary>
    public static void Key(string key) => Xdotool("key", key);

    /// <summary>Types <paramref name="text"/> a key at a time, as a player would.</summary>
    public static void Type(string text) => Xdotool("type", "--delay", "80", text);

    /// <summary>Waits for the game to end by itself (its --seconds); fails when it does not. Returns its exit code.</summary>
    public int Ended(int ms = 30_000, string what = "the game")
    {
        Assert.True(_game.WaitForExit(ms), what + " did not end");
        return _game.ExitCode;
    }

    public void Dispose()
    {
        try { if (!_game.HasExited) _game.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _game.Dispose();
    }
}
