/*
 * Plays the account prompt from outside the process. A headless host first stores a win total in a
 * data folder, then the real executable runs on that folder while xdotool sends it mouse and key
 * events. The run ends by itself after the seconds it was given, and only then does the test read
 * the saved leaderboard and the screenshot. The temporary folder, shared by all these steps, goes
 * away in Dispose.
 */
using System.Diagnostics;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.WindowTests;

/// <summary>Signs in through the account prompt in the real window and looks at the leaderboard it opens.</summary>
public sealed class LeaderboardWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-top-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Waits for xdotool to end and hands back its trimmed output. A search without a match gives
    /// an empty string, which the window loop takes as "not there yet".
    /// </summary>
    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    [Fact]
    public void TOP_signs_in_through_the_prompt_and_shows_the_total_of_wins()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var data = Path.Combine(_dir, "data");
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data }))
        {
            // The preference calls are static, so this host's runtime is made the current one
            // before the value is set.
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetLong("WinAll", 4321);
            // The seeding host is shut down and disposed before the game starts on the same
            // folder.
            host.Shutdown();
        }
        File.WriteAllText(Path.Combine(data, "notifications.json"), """{"permission": 1}"""); // asked before: no prompt
        AdsSetup.PastConsent(data);

        var shot = Path.Combine(_dir, "top.png");
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "glimmora")) { UseShellExecute = false, RedirectStandardError = true };
        // Without ads the rows keep the place the click below aims at.
        foreach (var a in new[] { "--ads", "none", "--screen", "640x1136", "--seconds", "7", "--data-dir", data, "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, _) => { };
        // The error output is redirected, so it has to be drained: a full pipe would block the
        // game.
        game.BeginErrorReadLine();
        string window = "";
        // Up to 100 tries with 100 ms between them, so at least ten seconds in all. If several
        // windows match, the first one listed is used.
        for (int i = 0; i < 100 && window.Length == 0; i++)
        {
            Thread.Sleep(100);
            window = Xdotool("search", "--onlyvisible", "--name", "^GLIMMORA$").Split('\n')[0];
        }
        Assert.False(string.IsNullOrEmpty(window), "the GLIMMORA window did not appear");
        // The pauses from here to Return add up to about 2.4 seconds with the typing, which must
        // fit into the seven-second run.
        Thread.Sleep(800);

        // TOP stands at (-120, -407.75) in layout units: pixel (200, 976) of a 640 x 1136 window.
        Xdotool("mousemove", "--window", window, "200", "976");
        Thread.Sleep(150);
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Xdotool("mouseup", "1");
        Thread.Sleep(800);
        Xdotool("type", "--delay", "80", "Kim");
        Thread.Sleep(300);
        Xdotool("key", "--window", window, "Return");
        Assert.True(game.WaitForExit(30_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);

        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "gameservices.json")));
        var r = saved.RootElement;
        Assert.True(r.GetProperty("signedIn").GetBoolean());
        Assert.Equal("Kim", r.GetProperty("player").GetString());
        // The score is the total seeded above, so it has travelled from the preferences through
        // sign-in into the saved board.
        Assert.Equal(4321, r.GetProperty("leaderboards").GetProperty(GPGSIds.leaderboard_total_wins)[0].GetProperty("score").GetInt64());

        // The leaderboard page covers the machine: a white top bar over a pale grey page.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 1136), (image.Width, image.Height));
            var bar = Raylib_cs.Raylib.GetImageColor(image, 320, 20);
            var page = Raylib_cs.Raylib.GetImageColor(image, 320, 1000);
            Assert.True(bar is { R: > 250, G: > 250, B: > 250 }, $"top bar {bar.R},{bar.G},{bar.B}");
            Assert.True(page is { R: > 230 and < 250, G: > 230 and < 250, B: > 235 }, $"page {page.R},{page.G},{page.B}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
