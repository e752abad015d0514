namespace Glimmora.WindowTests;

/// <summary>The review prompt in the real window: the desktop's opener gets the store link as its one argument.</summary>
public sealed class ReviewWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-review-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_29th_spin_offers_the_review_and_Review_opens_the_store_page_and_is_remembered()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data, () => SecurityPlayerPrefs.SetInt("PlayCount", 28));

        // The desktop's opener, standing in: it writes down each argument on a line of its own.
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var opened = Path.Combine(_dir, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{opened}'; done\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var game = GameWindow.Start(["--seconds", "12", "--seed", "4", "--data-dir", data],
            psi => psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"));
        GameWindow.Key("space");   // the 29th spin
        Thread.Sleep(7000);        // the reels stop, the win is counted, the prompt comes
        GameWindow.Key("Return");  // Review
        game.Ended();

        Assert.True(File.Exists(opened), "the opener was not started");
        Assert.Equal(["market://details?id=com.glimmora.vorn"], File.ReadAllLines(opened));
        Assert.Equal("True", WindowData.Stored(data, () => SecurityPlayerPrefs.GetString("isReview", "")));
        Assert.Equal(29, WindowData.Stored(data, () => SecurityPlayerPrefs.GetInt("PlayCount", 0)));
    }
}
