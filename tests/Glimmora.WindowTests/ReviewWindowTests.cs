/*
 * Drives the built game from outside, as a child process whose keys come from xdotool. The test
 * first seeds a data folder through a headless host, then starts the game on it with a script
 * named xdg-open placed first on its PATH. One key press spins and another accepts the prompt.
 * After the game has ended, the script's log and the reopened data folder show what was opened and
 * saved.
 */
using System.Diagnostics;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.WindowTests;

/// <summary>The review prompt in the real window: the desktop's opener gets the store link as its one argument.</summary>
public sealed class ReviewWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-review-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the trimmed output and ignores the exit code, so a search that finds no window gives
    /// an empty string, which the polling loop relies on.
    /// </summary>
    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    [Fact]
    public void The_29th_spin_offers_the_review_and_Review_opens_the_store_page_and_is_remembered()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var data = Path.Combine(_dir, "data");
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data }))
        {
            host.Runtime.MakeCurrent();
            // One below the count under test: the single spin further down makes it 29.
            SecurityPlayerPrefs.SetInt("PlayCount", 28);
            host.Shutdown();
        }
        File.WriteAllText(Path.Combine(data, "notifications.json"), """{"permission": 1}"""); // asked before: no prompt
        AdsSetup.PastConsent(data);

        // The desktop's opener, standing in: it writes down each argument on a line of its own.
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var opened = Path.Combine(_dir, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{opened}'; done\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "glimmora")) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--screen", "640x1136", "--seconds", "12", "--seed", "4", "--data-dir", data }) psi.ArgumentList.Add(a);
        // The script's folder comes first so that it is found before an installed xdg-open; the
        // rest of PATH stays for everything else.
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, _) => { };
        // Keeps standard error drained, so the game cannot block on a full pipe.
        game.BeginErrorReadLine();
        string window = "";
        // Polls up to 100 times with 100 ms between, so at least ten seconds pass before giving
        // up.
        for (int i = 0; i < 100 && window.Length == 0; i++)
        {
            Thread.Sleep(100);
            window = Xdotool("search", "--onlyvisible", "--name", "^GLIMMORA$").Split('\n')[0];
        }
        Assert.False(string.IsNullOrEmpty(window), "the GLIMMORA window did not appear");
        Thread.Sleep(800);
        Xdotool("key", "space");   // the 29th spin
        Thread.Sleep(7000);        // the reels stop, the win is counted, the prompt comes
        Xdotool("key", "Return");  // Review
        Assert.True(game.WaitForExit(30_000), "the game did not end");

        Assert.True(File.Exists(opened), "the opener was not started");
        // The script appends, so a second call or a second argument would add a line and fail
        // this.
        Assert.Equal(["market://details?id=com.glimmora.vorn"], File.ReadAllLines(opened));
        using var after = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data });
        after.Runtime.MakeCurrent();
        Assert.Equal("True", SecurityPlayerPrefs.GetString("isReview", ""));
        Assert.Equal(29, SecurityPlayerPrefs.GetInt("PlayCount", 0));
    }
}
