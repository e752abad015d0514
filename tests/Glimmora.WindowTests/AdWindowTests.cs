using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Glimmora.WindowTests;

/// <summary>The ad stand-ins in the real window: the consent form at the first start, the banner at the bottom.</summary>
public sealed class AdWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the game in its window for <paramref name="seconds"/>, in a folder where notifications were
    /// answered before (no permission prompt dims the window) and the consent too when <paramref name="consentGiven"/>;
    /// <paramref name="play"/> acts on the window meanwhile.
    /// </summary>
    string Play(string name, string ads, bool consentGiven, double seconds, Action<GameWindow>? play = null)
    {
        var data = Path.Combine(_dir, name);
        if (consentGiven) WindowData.PlayedBefore(data);
        else WindowData.NotificationsAnswered(data);
        var shot = Path.Combine(_dir, name + ".png");
        using var game = GameWindow.Start(["--ads", ads, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", "4",
            "--data-dir", data, "--screenshot", shot], settleMs: 0);
        play?.Invoke(game);
        Assert.Equal(0, game.Ended());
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
        GameWindow.RequireDisplay();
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
        GameWindow.RequireDisplay();
        var data = Play("first", "fill", consentGiven: false, seconds: 6, play: game =>
        {
            Thread.Sleep(2500); // the consent information is updated and the form loaded
            game.MoveTo(320, 300);
            GameWindow.Key("Return");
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

    [Fact]
    public void After_the_privacy_options_and_the_closing_settings_the_machine_plays_again()
    {
        GameWindow.RequireDisplay();
        // The gear at pixel (600, 40), the settings' Privacy Options at (460, 977), SPIN at (540, 976).
        // Enter answers the privacy options and Esc closes the settings at once, so the interstitial of
        // the closing is on screen when the network's new initialisation completes.
        var data = Play("privacy", "fill", consentGiven: true, seconds: 22, play: game =>
        {
            Thread.Sleep(2500);
            game.Click(600, 40);
            Thread.Sleep(1000);
            game.Click(460, 977);
            Thread.Sleep(1500);
            GameWindow.Key("Return");
            GameWindow.Key("Escape");
            Thread.Sleep((int)(Glimmora.Services.StandInInterstitialAd.CloseAfterSeconds * 1000) + 2000);
            GameWindow.Key("Escape");
            Thread.Sleep(1000);
            game.Click(540, 976);
        });
        var history = Path.Combine(data, "history.jsonl");
        Assert.True(File.Exists(history) && File.ReadAllLines(history).Length == 1, "SPIN did not play");
        var shot = Raylib.LoadImage(Path.Combine(_dir, "privacy.png"));
        try
        {
            // Nothing dims the machine: the middle reel's ivory window shows between its symbols (wherever
            // the spin left them), and the banner's gold rule.
            var column = Enumerable.Range(0, 27).Select(i => Raylib.GetImageColor(shot, 320, 540 + 10 * i)).ToArray();
            Assert.True(column.Any(c => c is { R: > 180, G: > 180, B: > 160 }),
                "reel " + string.Join(" ", column.Select(c => $"{c.R},{c.G},{c.B}")));
            Assert.True(GoldRule(shot, 320), "no banner");
        }
        finally { Raylib.UnloadImage(shot); }
    }
}
