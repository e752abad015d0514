using System.Numerics;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

public class BannerTests
{
    const float Tolerance = 0.001f;

    [Fact]
    public void The_first_banner_reports_its_height_once_and_the_rows_move_clear_of_it()
    {
        // 1080 x 1920 at 420 dpi: 411 dp wide, so a 64 dp (168 px) banner on a 1137.78-unit-high window.
        using var rig = new AdRig(screen: ScreenInfo.Full(1080, 1920, 420));
        float provisional = rig.Game.BANNER_HEIGHT;
        var panel = rig.Game.panelBox!.LocalPosition;
        var banner = rig.UntilBanner();
        Assert.Equal(168f, banner.GetHeightInPixels());
        float expected = 1137.7778f * 168f / 1920f + 5f;
        Assert.Equal(expected, rig.Game.BANNER_HEIGHT, Tolerance);
        Assert.NotEqual(provisional, rig.Game.BANNER_HEIGHT);

        // From the art's top (568 above the centre) down to the banner's top, four equal gaps.
        float m = (568 + 1137.7778f / 2 - 500 - expected - 298 - 90 - 93) * 0.25f;
        Assert.Equal(568 - 500 - m - 149, rig.Game.panelBox.LocalPosition.Y, Tolerance);
        Assert.Equal(568 - 500 - 3 * m - 298 - 90 - 46.5f, rig.Game.buttonBox!.LocalPosition.Y, Tolerance);
        Assert.NotEqual(panel, rig.Game.panelBox.LocalPosition);

        // The strip lies along the bottom of the window, under the button row.
        var strip = banner.View!.WorldRect;
        Assert.Equal(-1137.7778f / 2, strip.Y, 0.01f);
        Assert.Equal(168f * 1137.7778f / 1920f, strip.Height, 0.01f);
        Assert.Equal(640f, strip.Width, 0.01f);
        Assert.True(rig.Game.buttonBox.WorldPosition.Y - 46.5f > strip.Y + strip.Height, "the buttons overlap the banner");

        // Refreshes and a second initialisation load banners again without calling back.
        rig.Game.BANNER_HEIGHT = -1;
        rig.Run(StandInBannerView.RefreshSeconds + 2);
        Assert.True(banner.Loads >= 2);
        rig.AdMob.ShowPrivacyOptionsForm();
        rig.Until(() => rig.Consent.OpenForm != null, "no privacy options");
        rig.Host.PressKey(Key.Enter);
        rig.Until(() => rig.Network.Initializations == 2 && rig.Network.LiveBanners.Any(b => b.IsShown), "no second banner");
        Assert.Equal(-1, rig.Game.BANNER_HEIGHT);
    }

    [Theory]
    [InlineData(AdsMode.None, null)]
    [InlineData(AdsMode.Fill, "banner.load")]
    public void A_banner_that_fails_to_load_shows_nothing_and_leaves_the_layout_as_it_was(AdsMode mode, string? failing)
    {
        using var rig = new AdRig(mode, fails: failing == null ? null : [failing]);
        float provisional = rig.Game.BANNER_HEIGHT;
        var rows = (rig.Game.panelBox!.LocalPosition, rig.Game.statBox!.LocalPosition, rig.Game.buttonBox!.LocalPosition);
        rig.Until(() => rig.Network.BannersMade == 1, "no banner requested");
        rig.Run(3);
        Assert.DoesNotContain(rig.Network.LiveBanners, b => b.IsShown);
        Assert.Equal(0, rig.Live("AdBanner"));
        Assert.Equal(provisional, rig.Game.BANNER_HEIGHT);
        Assert.Equal(rows, (rig.Game.panelBox.LocalPosition, rig.Game.statBox.LocalPosition, rig.Game.buttonBox.LocalPosition));
        Assert.True(rig.Counter("failedToLoad") >= 1);
    }

    [Theory]
    [InlineData("free-credits")]
    [InlineData("leaderboard")]
    [InlineData("sound")]
    public void A_click_on_the_banner_opens_the_advertised_feature_in_the_game_and_is_counted(string feature)
    {
        using var rig = new AdRig();
        var banner = rig.UntilBanner();
        // The banner shows the house ads in turn, one each refresh.
        rig.Until(() => banner.Creative.Feature == feature, "the banner never showed the ad", 4 * StandInBannerView.RefreshSeconds);
        rig.Host.ClickAt(HeadlessHost.Center(banner.View!));
        rig.Run(0.5);
        AdFeatures.Opened(rig, feature);
        Assert.Empty(rig.Host.Urls.Opened);
        Assert.Equal(1, rig.Counter("clicked"));
        Assert.False(rig.Game.isSpinning);
    }

    // Screen (pixels, dpi) and the banner's height in dp: it follows the width in dp, at most 90 dp and 15 % of the height, at least 50 dp.
    [Theory]
    [InlineData(640, 1136, 160, 81)]   // 640 dp wide
    [InlineData(1080, 1920, 420, 64)]  // 411 dp
    [InlineData(720, 1280, 320, 56)]   // 360 dp
    [InlineData(1536, 2048, 320, 90)]  // 768 dp: capped at 90
    [InlineData(1200, 600, 160, 90)]   // 1200 dp wide but only 600 dp high: 15 % is 90
    [InlineData(480, 400, 160, 60)]    // 480 dp: 68, above 15 % of 400 dp
    [InlineData(320, 240, 160, 50)]    // never below 50
    [InlineData(640, 1136, 0, 81)]     // an unknown density counts as 160 dpi
    public void The_adaptive_banner_follows_the_screens_width_and_density(int width, int height, float dpi, int heightDp)
    {
        using var rig = new AdRig(screen: ScreenInfo.Full(width, height, dpi));
        var banner = rig.UntilBanner();
        Assert.Equal(heightDp, banner.Size.Height);
        float density = dpi > 0 ? dpi / 160f : 1f;
        Assert.Equal(MathF.Round(heightDp * density), banner.GetHeightInPixels());
        Assert.Equal((int)MathF.Round(width / density), banner.Size.Width);
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_of_the_safe_area()
    {
        // 1080 x 2400 with 120 px cut off below: the banner stands on the safe area's bottom edge.
        using var rig = new AdRig(screen: new ScreenInfo(1080, 2400, new RectF(0, 120, 1080, 2160), 420));
        var banner = rig.UntilBanner();
        float u = rig.Ads.UnitsPerPixel;
        var strip = banner.View!.WorldRect;
        Assert.Equal((120 - 1200) * u, strip.Y, 0.01f);
        Assert.True(rig.Game.buttonBox!.WorldPosition.Y - 46.5f > strip.Y + strip.Height, "the buttons overlap the banner");
    }

    // What comes up over the machine, and the root of what it draws over the whole window.
    [Theory]
    [InlineData("the first start's consent form", "ConsentForm")]
    [InlineData("the privacy options", "PrivacyOptionsForm")]
    [InlineData("the settings panel", "BG")]
    [InlineData("the free-credits panel", "BG")]
    [InlineData("a dialog", "BG")]
    [InlineData("the sign-in prompt", "SignInPrompt")]
    [InlineData("the notification settings", "NotificationSettings")]
    [InlineData("an interstitial", "AdInterstitial")]
    public void Every_form_dialog_and_full_screen_ad_covers_the_banner_which_does_not_answer_under_it(string overlay, string root)
    {
        using var rig = new AdRig(consentGiven: overlay != "the first start's consent form");
        rig.UntilBanner();
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial");
        switch (overlay)
        {
            case "the first start's consent form": rig.Until(() => rig.Consent.OpenForm != null, "no consent form"); break;
            case "the privacy options":
                rig.AdMob.ShowPrivacyOptionsForm();
                rig.Until(() => rig.Consent.OpenForm != null, "no privacy options");
                break;
            case "the settings panel": rig.Host.Click("Setting"); break;
            case "the free-credits panel": rig.Host.Click("FreeCredit"); break;
            case "a dialog": rig.Game.ShowAlert("Not Ready", "Video Ads not ready yet. Please try a little later.", "OK", null, true, ""); break;
            case "the sign-in prompt": rig.Host.Click("Leaderboard"); break;
            case "the notification settings": Utilities.OpenNotificationSettings(); break;
            case "an interstitial": rig.Game.ShowInterstitial(null); break;
        }
        // A banner refresh while the overlay is up draws the strip afresh: it stays under the overlay.
        rig.Run(StandInBannerView.RefreshSeconds + 1);
        Assert.NotNull(OverlayKeys.Topmost(rig.Host.Runtime));
        var banner = rig.Network.LiveBanners.Single(b => b.IsShown);
        var drawn = Engine.DrawnNames.Of(rig.Host.Scene);
        int strip = drawn.IndexOf("AdBanner"), cover = drawn.LastIndexOf(root);
        Assert.True(cover >= 0, $"{root} is not drawn");
        Assert.True(strip < cover, "the banner is drawn over the overlay");

        rig.Host.ClickAt(HeadlessHost.Center(banner.View!));
        Assert.Empty(rig.Host.Urls.Opened);
        Assert.Equal(0, rig.Counter("clicked"));

        // Once everything is closed, the banner answers again.
        for (int i = 0; i < 40 && OverlayKeys.Topmost(rig.Host.Runtime) is { } keys; i++)
        {
            keys.Dismiss();
            rig.Run(0.5);
        }
        Assert.Null(OverlayKeys.Topmost(rig.Host.Runtime));
        rig.Run(1);
        banner = rig.Network.LiveBanners.Single(b => b.IsShown);
        rig.Host.ClickAt(HeadlessHost.Center(banner.View!));
        rig.Run(0.5);
        AdFeatures.Opened(rig, banner.Creative.Feature);
        Assert.Empty(rig.Host.Urls.Opened);
        Assert.Equal(1, rig.Counter("clicked"));
    }
}
