using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

/// <summary>
/// A new initialisation of the ad network (after a consent form or the privacy options) may complete
/// before, while or after a full-screen ad shows. Whatever the order, the ad on screen stays until it is
/// closed, its caller hears of its end exactly once, and the player gets the machine back.
/// </summary>
public class AdInterleavingTests
{
    /// <summary>The first network's SDK with its initialisations held until the test lets them complete.</summary>
    sealed class HeldInitialisations(IAdNetwork inner) : IAdNetwork
    {
        readonly List<Action> _held = new();

        public int Held => _held.Count;

        public void Release()
        {
            var held = _held.ToArray();
            _held.Clear();
            foreach (var complete in held) complete();
        }

        public void Initialize(Action onComplete) => _held.Add(onComplete);

        public bool RaiseAdEventsOnMainThread
        {
            get => inner.RaiseAdEventsOnMainThread;
            set => inner.RaiseAdEventsOnMainThread = value;
        }
        public void SetRequestConfiguration(RequestConfiguration configuration) => inner.SetRequestConfiguration(configuration);
        public AdSize AnchoredAdaptiveBannerSize(int width) => inner.AnchoredAdaptiveBannerSize(width);
        public int FullWidth => inner.FullWidth;
        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => inner.CreateBannerView(adUnitId, size, position);
        public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> result) =>
            inner.LoadInterstitialAd(adUnitId, request, result);
        public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> result) =>
            inner.LoadRewardedAd(adUnitId, request, result);
    }

    /// <summary>The machine answers again: no overlay is left, nothing says "Loading...", and Space spins.</summary>
    static void AssertPlayable(AdRig rig)
    {
        Assert.Null(OverlayKeys.Topmost(rig.Host.Runtime));
        Assert.Null(rig.Host.TryFind("Loading"));
        Assert.Null(rig.Host.TryFind("AdInterstitial"));
        Assert.Null(rig.Host.TryFind("VideoAd"));
        Assert.False(rig.Game.isFreeView);
        rig.Host.PressKey(Key.Space);
        Assert.True(rig.Game.isSpinning, "Space did not spin");
    }

    /// <summary>A player who wants to play: waits until the ads can be closed, then closes whatever is up.</summary>
    static void CloseEverything(AdRig rig)
    {
        rig.Run(StandInInterstitialAd.CloseAfterSeconds + 4);
        TestRun.AnswerPrompts(rig.Host);
    }

    // The orders the players met, each ending in a machine that no longer answered.
    [Theory]
    [InlineData("settings, privacy options, Enter, Esc", 1)]
    [InlineData("settings, privacy options, Enter, Esc", 10)]
    [InlineData("first start, consent form, Enter, FREE, Esc", 1)]
    [InlineData("first start, consent form, Enter, FREE, Esc", 10)]
    [InlineData("settings, privacy options, Esc before the form, Enter on it", 0)]
    public void After_a_consent_answer_and_a_closing_panel_the_machine_plays_again(string sequence, int frames)
    {
        bool firstStart = sequence.StartsWith("first start", StringComparison.Ordinal);
        using var rig = new AdRig(consentGiven: !firstStart);
        rig.Until(() => rig.AdMob.IsInterstitialLoaded && (!firstStart || rig.Consent.OpenForm != null), "no interstitial or no consent form");
        if (firstStart)
        {
            rig.Host.PressKey(Key.Enter);
            rig.Host.Click("FreeCredit");
            Assert.True(rig.Game.isFreeView);
        }
        else
        {
            rig.Host.Click("Setting");
            rig.Host.Click("Privacy Options");
            if (sequence.Contains("before the form", StringComparison.Ordinal))
            {
                rig.Host.PressKey(Key.Escape);
                rig.Run(3);
                Assert.NotNull(rig.Consent.OpenForm);
                rig.Host.PressKey(Key.Enter);
            }
            else
            {
                rig.Until(() => rig.Consent.OpenForm != null, "no privacy options");
                rig.Host.PressKey(Key.Enter);
            }
        }
        if (frames > 0)
        {
            rig.Host.RunFrames(frames);
            rig.Host.PressKey(Key.Escape);
        }
        Assert.Null(rig.Consent.OpenForm);

        CloseEverything(rig);
        rig.Run(61);
        Assert.Equal(2, rig.Network.Initializations);
        AssertPlayable(rig);
        Assert.Equal(1, rig.Live("AdBanner"));
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial loaded again");
    }

    // Frames from the show to the completion of the new initialisation (negative: it completes first), for
    // each kind of full-screen ad. The player closes the ad 9 s after it was shown (frame 540).
    public static readonly TheoryData<string, int> Orders = Cross(
        ["interstitial", "video instead of an interstitial", "rewarded", "rewarded from the video network"],
        [-30, -1, 0, 1, 6, 60, 300, 539, 541, 600]);

    static TheoryData<string, int> Cross(string[] kinds, int[] gaps)
    {
        var data = new TheoryData<string, int>();
        foreach (var k in kinds)
            foreach (var g in gaps) data.Add(k, g);
        return data;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_full_screen_ad_lives_through_a_new_initialisation_and_reports_its_end_once(string kind, int gap)
    {
        string[] fails = kind switch
        {
            "video instead of an interstitial" => ["interstitial.load"],
            "rewarded from the video network" => ["rewarded.load"],
            _ => [],
        };
        using var rig = new AdRig(fails: fails);
        bool rewarded = kind.StartsWith("rewarded", StringComparison.Ordinal);
        RewardedAdsScript? watch = null;
        if (rewarded)
        {
            rig.Until(() => rig.Ads.Video.IsInitialized, "the video network was not initialised");
            watch = new GameObject(rig.Host.Runtime, "WatchVideo").AddComponent<RewardedAdsScript>().LoadAd();
            rig.Until(() => watch.IsLoaded, "no rewarded video");
        }
        else if (kind == "interstitial") rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial");
        else rig.Until(() => rig.VideoAds.IsLoaded, "no video");
        rig.Run(1.5); // every load has answered

        // The privacy options are answered; the initialisation they start completes when the table says.
        rig.AdMob.ShowPrivacyOptionsForm();
        rig.Until(() => rig.Consent.OpenForm != null, "no privacy options");
        var held = new HeldInitialisations(rig.Network);
        rig.AdMob.Ads = held;
        rig.Host.PressKey(Key.Enter);
        Assert.Equal(1, held.Held);
        int banners = rig.Network.BannersMade, requests = rig.Network.InterstitialRequests;

        int ends = 0;
        var results = new List<bool>();
        int showAt = Math.Max(0, -gap), releaseAt = Math.Max(0, gap), closeAt = showAt + 540;
        for (int frame = 0; frame <= Math.Max(releaseAt, closeAt) + 60; frame++)
        {
            if (frame == releaseAt) held.Release();
            if (frame == showAt)
            {
                if (watch != null) watch.ShowAd(results.Add);
                else rig.Game.ShowInterstitial(() => ends++);
                Assert.NotNull(OverlayKeys.Topmost(rig.Host.Runtime));
            }
            if (frame == closeAt) rig.Host.PressKey(Key.Escape);
            else rig.Host.RunFrame();
            // Nothing takes the ad away before the player closes it.
            if (frame > showAt && frame < closeAt) Assert.NotNull(OverlayKeys.Topmost(rig.Host.Runtime));
        }

        if (rewarded) Assert.Equal([true], results);
        else Assert.Equal(1, ends);
        // The initialisation did its work all the same: a new banner, and a new interstitial asked for.
        Assert.Equal(banners + 1, rig.Network.BannersMade);
        Assert.True(rig.Network.InterstitialRequests > requests, "no interstitial requested after the initialisation");
        rig.Run(2);
        Assert.Equal(1, rig.Live("AdBanner"));
        if (kind != "video instead of an interstitial") Assert.True(rig.AdMob.IsInterstitialLoaded, "no interstitial loaded again");
        AssertPlayable(rig);
    }
}
