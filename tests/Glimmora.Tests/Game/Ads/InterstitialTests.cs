/*
 * Covers the full-screen ad shown between games and the promise that its callback runs once,
 * whatever happens to the ad. The game shows the ad manager's interstitial if one is loaded,
 * otherwise the video network's video, and with neither it runs the callback straight away. The
 * tests steer that choice by making named steps fail or by moving the clock. When an interstitial
 * is closed, fails to show or turns out stale, a new one is requested, which the request count
 * confirms.
 */
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

public class InterstitialTests
{
    [Fact]
    public void An_interstitial_counts_down_before_it_can_be_closed_and_its_close_runs_the_callback_once()
    {
        using var rig = new AdRig();
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial loaded");
        int calls = 0;
        // Taken as a baseline, so that whatever was counted as shown before this ad does not
        // matter.
        long shown = rig.Counter("shown");
        rig.Game.ShowInterstitial(() => calls++);
        // Fetched while the ad is up, because after its close the manager no longer holds this
        // object.
        var ad = (StandInInterstitialAd)rig.AdMob.interstitialAd!;
        Assert.Equal(shown + 1, rig.Counter("shown"));
        // Drawn over everything, it hides the machine and the banner, which are not drawn under it.
        var drawn = Engine.DrawnNames.Of(rig.Host.Scene);
        Assert.Equal("AdInterstitial", drawn[0]);
        Assert.DoesNotContain("Spin", drawn);
        Assert.DoesNotContain("AdBanner", drawn);
        Assert.True(ad.IsShowing);
        Assert.Equal("5", rig.Host.LabelText("AdCloseLabel"));
        Assert.Null(rig.Host.TryFind("AdCloseCross"));
        // The close button is not yet usable: neither a click nor Esc nor Enter closes the ad.
        rig.Run(1);
        rig.Host.Click("AdClose");
        rig.Host.PressKey(Key.Escape);
        rig.Host.PressKey(Key.Enter);
        Assert.True(ad.IsShowing);
        Assert.Equal(0, calls);
        // Nor does the machine under it take a click.
        rig.Host.Click("Spin");
        Assert.False(rig.Game.isSpinning);

        // Together with the second already run this passes the countdown, so the close button must
        // now be usable.
        rig.Run(StandInInterstitialAd.CloseAfterSeconds);
        Assert.Equal("", rig.Host.LabelText("AdCloseLabel"));
        Assert.NotNull(rig.Host.TryFind("AdCloseCross"));
        rig.Host.PressKey(Key.Escape);
        Assert.False(ad.IsShowing);
        Assert.Equal(1, calls);
        Assert.Contains("Spin", Engine.DrawnNames.Of(rig.Host.Scene));
        Assert.True(ad.IsDestroyed);

        // A new interstitial is requested at once; another close of the old one finds no callback.
        Assert.Equal(2, rig.Network.InterstitialRequests);
        // Closing twice must not run the callback twice: the count stays at 1.
        ad.Close();
        Assert.Equal(1, calls);
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no new interstitial");
        Assert.NotSame(ad, rig.AdMob.interstitialAd);
    }

    [Fact]
    public void A_click_on_the_interstitial_opens_its_feature_once_the_ad_is_closed()
    {
        using var rig = new AdRig();
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial loaded");
        rig.Game.ShowInterstitial(null);
        var ad = (StandInInterstitialAd)rig.AdMob.interstitialAd!;
        // The click is counted at once, but the feature waits, since opening it now would put it
        // behind or over a running ad.
        rig.Host.Click("AdCreative");
        Assert.Equal(1, rig.Counter("clicked"));
        // The ad stays until it is closed as ever; then the feature it advertised opens over the machine.
        Assert.True(ad.IsShowing);
        AdFeatures.NoneOpen(rig);
        rig.Run(StandInInterstitialAd.CloseAfterSeconds);
        rig.Host.PressKey(Key.Escape);
        rig.Run(0.5);
        AdFeatures.Opened(rig, ad.Creative.Feature);
        Assert.Empty(rig.Host.Urls.Opened);
    }

    [Fact]
    public void Without_an_interstitial_the_video_network_shows_its_video_and_the_callback_runs_when_it_ends()
    {
        // The failing load leaves the ad manager without an interstitial, so the game has to turn
        // to the video network.
        using var rig = new AdRig(fails: ["interstitial.load"]);
        rig.Until(() => rig.VideoAds.IsLoaded && rig.Network.InterstitialRequests == 1, "no video loaded");
        // The request has been made but may not have been answered yet; the extra time lets its
        // failure arrive before the check.
        rig.Run(1.5);
        Assert.False(rig.AdMob.IsInterstitialLoaded);
        int calls = 0;
        rig.Game.ShowInterstitial(() => calls++);
        Assert.NotNull(rig.Ads.Video.Showing);
        Assert.NotNull(rig.Host.TryFind("VideoAd"));
        rig.Run(1);
        rig.Host.PressKey(Key.Escape); // too early to skip
        Assert.Equal(0, calls);
        // One second has been played already, so this takes the video past the point from which it
        // can be skipped.
        rig.Run(StandInVideo.SkipAfterSeconds);
        rig.Host.PressKey(Key.Escape);
        // Unlike a rewarded video, this one closes on a single Escape with no question, and
        // skipping it still runs the callback.
        Assert.Null(rig.Ads.Video.Showing);
        Assert.Equal(1, calls);
        Assert.Null(rig.Host.TryFind("VideoAd"));
    }

    [Fact]
    public void With_neither_ad_the_callback_runs_at_once()
    {
        using var rig = new AdRig(AdsMode.None);
        rig.Run(3);
        int calls = 0;
        rig.Game.ShowInterstitial(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(OverlayKeys.Topmost(rig.Host.Runtime));
        rig.Game.ShowInterstitial(null); // no callback is fine too
    }

    [Fact]
    public void An_interstitial_that_can_no_longer_be_shown_runs_the_callback_at_once_and_is_replaced()
    {
        // Without a video to fall back on, the game's own call below has nothing to show and must
        // run the callback itself.
        using var rig = new AdRig(fails: ["video.load"]);
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial loaded");
        var stale = rig.AdMob.interstitialAd!;
        // Only the clock moves: the ad object is still held, but a minute past its expiry it no
        // longer counts as loaded.
        rig.Host.Time.Advance(StandInFullScreenAd.Expiry + TimeSpan.FromMinutes(1));
        Assert.False(rig.AdMob.IsInterstitialLoaded);

        int calls = 0;
        rig.Game.ShowInterstitial(() => calls++);
        Assert.Equal(1, calls);
        // Asked directly, the ad manager runs the callback, destroys the stale ad and asks for a new one.
        rig.AdMob.ShowInterstitial(() => calls++);
        Assert.Equal(2, calls);
        Assert.True(((StandInInterstitialAd)stale).IsDestroyed);
        Assert.Null(rig.AdMob.interstitialAd);
        // The first request was made at the start and the second by the manager's own call, so the
        // game's call before it asked for nothing.
        Assert.Equal(2, rig.Network.InterstitialRequests);
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no new interstitial");
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_still_runs_the_callback_once_and_a_new_one_is_requested()
    {
        // Here the load succeeds and only the showing fails, so the interstitial is chosen and the
        // callback has to come from the failure instead of a close.
        using var rig = new AdRig(fails: ["interstitial.show"]);
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial loaded");
        int calls = 0;
        rig.Game.ShowInterstitial(() => calls++);
        rig.Run(0.1);
        Assert.Equal(1, calls);
        Assert.Null(OverlayKeys.Topmost(rig.Host.Runtime));
        Assert.Equal(2, rig.Network.InterstitialRequests);
        Assert.Equal(1, rig.Counter("failedToShow"));
    }
}
