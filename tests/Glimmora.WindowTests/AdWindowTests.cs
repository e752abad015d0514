using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Glimmora.WindowTests;

/// <summary>The ad stand-ins in the real window: the consent form at the first start, the banner at the bottom.</summary>
public sealed class AdWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-ads-").FullName;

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

    /// <summary>Runs the game in a 640 x 1136 window for <paramref name="seconds"/>; <paramref name="play"/> acts on the window meanwhile.</summary>
    string Play(string name, string ads, bool consentGiven, double seconds, Action<string>? play = null)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        if (consentGiven) AdsSetup.PastConsent(data);
        // Notifications were asked about before: no permission prompt dims the window.
        File.WriteAllText(Path.Combine(data, "notifications.json"), """{"permission": 1}""");
        var shot = Path.Combine(_dir, name + ".png");
        var psi = new ProcessStartInfo(Glimmora) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--ads", ads, "--screen", "640x1136", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", "4",
                     "--data-dir", data, "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        if (play != null)
        {
            string window = "";
            for (int i = 0; i < 100 && window.Length == 0; i++)
            {
                Thread.Sleep(100);
                window = Run("xdotool", "search", "--onlyvisible", "--name", "^GLIMMORA$").Split('\n')[0];
            }
            Assert.False(string.IsNullOrEmpty(window), "the GLIMMORA window did not appear");
            play(window);
        }
        Assert.True(game.WaitForExit(30_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        return data;
    }

    /// <summary>Whether the banner's gold top rule runs through column <paramref name="x"/> at the banner's top.</summary>
    static bool GoldRule(Image shot, int x)
    {
        for (int y = 1054; y <= 1056; y++)
        {
            var c = Raylib.GetImageColor(shot, x, y);
            if (c.R > 180 && c.G > 140 && c.B < 110) return true;
        }
        return false;
    }

    static string StoredConsent(string data)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "ads.json")));
        return json.RootElement.GetProperty("consentStatus").GetString()!;
    }

    [Fact]
    public void The_banner_is_drawn_at_the_bottom_and_the_rows_stand_above_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        Play("fill", "fill", consentGiven: true, seconds: 3);
        Play("none", "none", consentGiven: true, seconds: 3);
        var ads = Raylib.LoadImage(Path.Combine(_dir, "fill.png"));
        var bare = Raylib.LoadImage(Path.Combine(_dir, "none.png"));
        try
        {
            Assert.Equal((640, 1136), (ads.Width, ads.Height));
            static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 30;
            static bool Same(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 12;
            // A 640 dp screen gets an 81 dp banner: its gold top rule at pixel row 1055, its dark violet
            // strip down to the bottom edge. Without ads, none of it.
            for (int x = 20; x <= 620; x += 30)
            {
                Assert.True(GoldRule(ads, x), $"the banner's top rule at x {x}");
                Assert.True(Near(Raylib.GetImageColor(ads, Math.Clamp(x, 100, 600), 1132), 25, 10, 53), $"the banner's strip at x {x}");
                Assert.False(GoldRule(bare, x), $"a banner without ads at x {x}");
                // Between the button row and the banner only the cabinet shows, as it does without ads.
                Assert.True(Same(Raylib.GetImageColor(ads, x, 1045), Raylib.GetImageColor(bare, x, 1045)), $"something over the gap at x {x}");
            }
            // The rows moved for the banner's real height (81 dp, not the 90 dp kept free before it loaded):
            // the spin button now reaches below where it ended without ads.
            Assert.False(Same(Raylib.GetImageColor(ads, 540, 1026), Raylib.GetImageColor(bare, 540, 1026)), "the button row did not move");
        }
        finally
        {
            Raylib.UnloadImage(ads);
            Raylib.UnloadImage(bare);
        }
    }

    [Fact]
    public void The_first_start_shows_the_consent_form_and_Enter_gives_consent()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var data = Play("first", "fill", consentGiven: false, seconds: 6, play: window =>
        {
            Thread.Sleep(2500); // the consent information is updated and the form loaded
            Run("xdotool", "mousemove", "--window", window, "320", "300");
            Thread.Sleep(150);
            Run("xdotool", "key", "Return");
        });
        Assert.Equal("obtained", StoredConsent(data));
        var shot = Raylib.LoadImage(Path.Combine(_dir, "first.png"));
        try
        {
            // The form is gone and the banner is up.
            Assert.True(GoldRule(shot, 320), "no banner after the consent");
            Assert.False(Raylib.GetImageColor(shot, 320, 560) is { R: > 240, G: > 240, B: > 240 }, "the consent form is still up");
        }
        finally { Raylib.UnloadImage(shot); }
    }
}
