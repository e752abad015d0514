/*
 * Plays autoplayed games under the ad modes and checks that ads neither stop the spins nor change
 * their results. Two tests go through the launcher's command line in a temporary data folder and
 * judge the run by its exit code and the files it leaves. The other two drive an AdRig in process,
 * stepping its host until autoplay asks to quit, then read the game's play count, the consent
 * state or the interstitial's callback.
 */
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests;

public class AdModeTests
{
    [Fact]
    public void Three_hundred_autoplayed_spins_with_flaky_ads_all_play_and_the_run_ends_well()
    {
        using var dir = new TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();
        int rc = Launcher.Run(["--headless", "--autoplay", "300", "--ads", "flaky", "--seed", "7", "--data-dir", dir.Path], output, errors);
        Assert.Equal(0, rc);
        // The history gets one line a spin, so a lost or doubled spin changes the count even when
        // the exit code is 0.
        Assert.Equal(300, File.ReadAllLines(dir.File("history.jsonl")).Length);
        Assert.True(File.Exists(dir.File("ads.json")));
    }

    [Theory]
    [InlineData(AdsMode.Fill)]
    [InlineData(AdsMode.None)]
    [InlineData(AdsMode.Flaky)]
    public void Autoplay_dismisses_the_first_start_consent_form_and_every_mode_leaves_the_game_playable(AdsMode mode)
    {
        using var rig = new AdRig(mode, consentGiven: false, autoplay: 20);
        Assert.True(rig.Host.RunUntil(() => rig.Host.Runtime.QuitRequested, 600), "autoplay did not end");
        Assert.Equal(20, rig.Game._play_count);
        Assert.Null(rig.Consent.OpenForm);
        // Dismissed as a player who only wants to play: "Do not consent".
        if (mode != AdsMode.Flaky) Assert.Equal("obtained", rig.StoredConsent);
    }

    [Fact]
    public void The_ads_draw_from_a_random_source_of_their_own_so_a_seed_gives_the_same_spins_in_every_mode()
    {
        string[] Spins(string mode)
        {
            using var dir = new TempFolder();
            Assert.Equal(0, Launcher.Run(["--headless", "--autoplay", "25", "--ads", mode, "--seed", "3", "--data-dir", dir.Path], TextWriter.Null, TextWriter.Null));
            // Only the positions are compared, as JSON text in file order, so other fields may
            // differ between modes without failing the test.
            return File.ReadAllLines(dir.File("history.jsonl")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("positions").ToString()).ToArray();
        }
        var fill = Spins("fill");
        Assert.Equal(fill, Spins("none"));
        Assert.Equal(fill, Spins("flaky"));
    }

    [Fact]
    public void Autoplay_waits_out_an_interstitials_countdown_and_then_closes_it()
    {
        using var rig = new AdRig(autoplay: 5);
        // The interstitial must be loaded before it is shown, or there would be no countdown to
        // time.
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial loaded");
        int calls = 0;
        double shownAt = rig.Host.Runtime.Clock.Time, closedAt = 0;
        rig.Game.ShowInterstitial(() => { calls++; closedAt = rig.Host.Runtime.Clock.Time; });
        Assert.True(rig.Host.RunUntil(() => rig.Host.Runtime.QuitRequested, 600), "autoplay did not end");
        Assert.Equal(1, calls);
        Assert.Equal(5, rig.Game._play_count);
        // Both times come from the runtime's clock; the lower bound catches a close during the
        // countdown, the upper one a close over 0.1 late.
        Assert.InRange(closedAt - shownAt, StandInInterstitialAd.CloseAfterSeconds, StandInInterstitialAd.CloseAfterSeconds + 0.1);
    }
}
