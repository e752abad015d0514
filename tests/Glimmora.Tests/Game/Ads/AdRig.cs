using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

/// <summary>The real game in the headless host with its ad stand-ins in a chosen mode, on a temporary data folder.</summary>
sealed class AdRig : IDisposable
{
    public readonly TempFolder Dir;
    readonly bool _ownDir;
    public readonly HeadlessHost Host;
    public readonly Game Game;

    /// <param name="fails">Operations that fail whatever the mode ("banner.load", "interstitial.show", ...).</param>
    public AdRig(AdsMode mode = AdsMode.Fill, bool consentGiven = true, string[]? fails = null, ScreenInfo? screen = null,
        TempFolder? dir = null, int? autoplay = null)
    {
        _ownDir = dir == null;
        Dir = dir ?? new TempFolder();
        Host = TestRun.Host(Dir.Path, screen: screen);
        Game = GameScene.Build(Host.Runtime, new Options { Ads = mode, Seed = 5, Autoplay = autoplay });
        Ads = TestRun.Ads(Game);
        if (fails != null) Ads.Outcome = op => fails.Contains(op) ? true : null;
        if (consentGiven) TestRun.SkipConsentForm(Game);
        Host.RunFrame();
        // The permission prompt of the start-up; the consent form, when asked for, comes later.
        TestRun.AnswerPrompts(Host);
    }

    /// <summary>The stand-ins the scene built, even once a test has put its own SDK in front of them.</summary>
    public AdStandIns Ads { get; }
    public GoogleMobileAdsScript AdMob => Game._adMob!;
    public VideoAdsScript VideoAds => Game._videoAds!;
    public StandInAdNetwork Network => Ads.Network;
    public StandInConsent Consent => Ads.Consent;

    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Until(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(Host.RunUntil(condition, seconds), what);

    /// <summary>Runs until the first banner is on screen.</summary>
    public StandInBannerView UntilBanner()
    {
        Until(() => Network.LiveBanners.Any(b => b.IsShown), "no banner was shown");
        return Network.LiveBanners.Single();
    }

    /// <summary>The scene objects of that name that are still live.</summary>
    public int Live(string name) => Host.Scene.FindAll(name).Count(o => !o.IsDestroyed);

    public JsonElement AdsJson()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Dir.File("ads.json")));
        return doc.RootElement.Clone();
    }

    public string StoredConsent => AdsJson().GetProperty("consentStatus").GetString()!;
    public long Counter(string name) => AdsJson().GetProperty("counters").GetProperty(name).GetInt64();

    public void Dispose()
    {
        Host.Dispose();
        if (_ownDir) Dir.Dispose();
    }
}
