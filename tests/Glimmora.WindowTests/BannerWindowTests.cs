using System.Globalization;
using Glimmora.CrossPromotion;

namespace Glimmora.WindowTests;

/// <summary>
/// The cross-promotion banner in the real window: the reference server with its sample campaign, a
/// stored banner time 5 hours old, and the window losing and regaining the focus.
/// </summary>
public sealed class BannerWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-banner-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_resume_shows_the_sample_promotion_and_download_opens_its_link_through_the_opener()
    {
        GameWindow.RequireDisplay();
        var campaigns = Path.Combine(AppContext.BaseDirectory, "campaigns");
        await using var server = CrossServer.Build(["--urls", "http://127.0.0.1:0", "--campaigns", campaigns]);
        await server.StartAsync();

        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data, () =>
            SecurityPlayerPrefs.SetString("banner", DateTime.UtcNow.AddHours(-5).ToString("G", CultureInfo.InvariantCulture)));
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "crossPromotionServer": "{{CrossServer.Address(server)}}" }""");

        // The desktop opener is xdg-open; this one writes down what it is asked to open.
        var bin = Path.Combine(_dir, "bin");
        var opened = Path.Combine(_dir, "opened.txt");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The host reports focus changes only after its first half second.
        using var game = GameWindow.Start(["--seconds", "12", "--data-dir", data, "--screenshot", Path.Combine(_dir, "end.png")],
            psi => psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"), settleMs: 1500);

        // Away and back: with no window manager, unmapping the window takes its focus.
        GameWindow.Xdotool("windowfocus", game.Window);
        Thread.Sleep(400);
        GameWindow.Xdotool("windowunmap", game.Window);
        Thread.Sleep(800);
        GameWindow.Xdotool("windowmap", game.Window);
        Thread.Sleep(300);
        GameWindow.Xdotool("windowfocus", game.Window);

        var cached = Path.Combine(data, "cache", "gems-en.png");
        for (int i = 0; i < 100 && !File.Exists(cached); i++) Thread.Sleep(100);
        Assert.True(File.Exists(cached), "the promotion's picture was not cached");
        Assert.Equal(File.ReadAllBytes(Path.Combine(campaigns, "pictures", "gems-en.png")), File.ReadAllBytes(cached));
        Thread.Sleep(500);

        // DOWNLOAD: the banner's centre is 50 units above the window's (half the ad banner's height),
        // the button 310 below that: pixel (320, 828).
        game.Click(320, 828);

        Assert.Equal(0, game.Ended());
        for (int i = 0; i < 20 && !File.Exists(opened); i++) Thread.Sleep(100);
        Assert.Equal(["market://details?id=com.glimmora.gems"], File.ReadAllLines(opened));
        await server.StopAsync();
    }
}
