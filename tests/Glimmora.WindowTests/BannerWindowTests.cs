using System.Diagnostics;
using System.Globalization;
using Glimmora.CrossPromotion;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.WindowTests;

/// <summary>
/// The cross-promotion banner in the real window: the reference server with its sample campaign, a
/// stored banner time 5 hours old, and the window losing and regaining the focus.
/// </summary>
public sealed class BannerWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-banner-").FullName;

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

    [Fact]
    public async Task A_resume_shows_the_sample_promotion_and_download_opens_its_link_through_the_opener()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var campaigns = Path.Combine(AppContext.BaseDirectory, "campaigns");
        await using var server = CrossServer.Build(["--urls", "http://127.0.0.1:0", "--campaigns", campaigns]);
        await server.StartAsync();

        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "crossPromotionServer": "{{CrossServer.Address(server)}}" }""");
        AdsSetup.PastConsent(data);
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data }))
        {
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetString("banner", DateTime.UtcNow.AddHours(-5).ToString("G", CultureInfo.InvariantCulture));
        }

        // The desktop opener is xdg-open; this one writes down what it is asked to open.
        var bin = Path.Combine(_dir, "bin");
        var opened = Path.Combine(_dir, "opened.txt");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "glimmora")) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--screen", "640x1136", "--seconds", "12", "--data-dir", data, "--screenshot", Path.Combine(_dir, "end.png") })
            psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        string window = "";
        for (int i = 0; i < 100 && window.Length == 0; i++)
        {
            Thread.Sleep(100);
            window = Run("xdotool", "search", "--onlyvisible", "--name", "^GLIMMORA$").Split('\n')[0];
        }
        Assert.False(string.IsNullOrEmpty(window), "the GLIMMORA window did not appear");
        Thread.Sleep(1500); // the host reports focus changes only after its first half second
        // A first start asks for the notification permission: answered from the keyboard, as a player would.
        Run("xdotool", "key", "Escape");
        Thread.Sleep(200);

        // Away and back: with no window manager, unmapping the window takes its focus.
        Run("xdotool", "windowfocus", window);
        Thread.Sleep(400);
        Run("xdotool", "windowunmap", window);
        Thread.Sleep(800);
        Run("xdotool", "windowmap", window);
        Thread.Sleep(300);
        Run("xdotool", "windowfocus", window);

        var cached = Path.Combine(data, "cache", "gems-en.png");
        for (int i = 0; i < 100 && !File.Exists(cached); i++) Thread.Sleep(100);
        Assert.True(File.Exists(cached), "the promotion's picture was not cached");
        Assert.Equal(File.ReadAllBytes(Path.Combine(campaigns, "pictures", "gems-en.png")), File.ReadAllBytes(cached));
        Thread.Sleep(500);

        // DOWNLOAD: the banner's centre is 50 units above the window's (half the ad banner's height),
        // the button 310 below that: pixel (320, 828).
        Run("xdotool", "mousemove", "--window", window, "320", "828");
        Thread.Sleep(150);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Run("xdotool", "mouseup", "1");

        Assert.True(game.WaitForExit(30_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        for (int i = 0; i < 20 && !File.Exists(opened); i++) Thread.Sleep(100);
        Assert.Equal(["market://details?id=com.glimmora.gems"], File.ReadAllLines(opened));
        await server.StopAsync();
    }
}
