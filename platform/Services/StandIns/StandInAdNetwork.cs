namespace Glimmora.Services;

/// <summary>The first ad network's stand-in: house ads of GLIMMORA in a bottom banner, interstitials and rewarded videos.</summary>
public sealed class StandInAdNetwork : IAdNetwork
{
    readonly AdStandIns _ads;
    readonly List<StandInBannerView> _banners = new();

    internal StandInAdNetwork(AdStandIns ads) => _ads = ads;

    /// <summary>The stand-ins this network belongs to.</summary>
    public AdStandIns StandIns => _ads;

    public bool RaiseAdEventsOnMainThread { get; set; }
    public RequestConfiguration Configuration { get; private set; } = new();
    /// <summary>Initialisations completed so far.</summary>
    public int Initializations { get; private set; }
    /// <summary>The banner views made so far that are not destroyed.</summary>
    public IReadOnlyList<StandInBannerView> LiveBanners => _banners.Where(b => !b.IsDestroyed).ToList();
    /// <summary>Every banner view made so far, destroyed or not.</summary>
    public int BannersMade => _banners.Count;
    /// <summary>Interstitials and rewarded ads requested so far.</summary>
    public int InterstitialRequests { get; private set; }
    public int RewardedRequests { get; private set; }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action onComplete) => _ads.Later(() =>
    {
        Initializations++;
        onComplete();
    }, 0.1f, 0.4f);

    /// <summary>The screen's width in dp.</summary>
    public int FullWidth => (int)MathF.Round(_ads.Runtime.Screen.Width / _ads.Density);

    /// <summary>
    /// The anchored adaptive banner height for a width in dp, as such banners size themselves: a height that
    /// grows with the width in the steps of the standard banner sizes (320 x 50, 468 x 60, 728 x 90), never
    /// above 90 dp or 15 % of the screen's height, and never below 50 dp.
    /// </summary>
    public AdSize AnchoredAdaptiveBannerSize(int width)
    {
        int byWidth = width > 655 ? (int)MathF.Round(width / 728f * 90f)
            : width > 632 ? 81
            : width > 526 ? (int)MathF.Round(width / 468f * 60f)
            : width > 432 ? 68
            : (int)MathF.Round(width / 320f * 50f);
        float screenHeightDp = _ads.Runtime.Screen.Height / _ads.Density;
        int cap = Math.Min(90, (int)MathF.Round(screenHeightDp * 0.15f));
        return new AdSize(width, Math.Max(Math.Min(byWidth, cap), 50));
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new StandInBannerView(_ads, adUnitId, size, position);
        _banners.Add(view);
        return view;
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> result)
    {
        InterstitialRequests++;
        _ads.Later(() =>
        {
            if (_ads.LoadFails("interstitial.load"))
            {
                _ads.File.Count("failedToLoad");
                result(null, new AdError(AdError.NoFill, "No ad to show."));
                return;
            }
            _ads.File.Count("loaded");
            result(new StandInInterstitialAd(_ads, adUnitId), null);
        }, 0.3f, 1.2f);
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> result)
    {
        RewardedRequests++;
        _ads.Later(() =>
        {
            if (_ads.LoadFails("rewarded.load"))
            {
                _ads.File.Count("failedToLoad");
                result(null, new AdError(AdError.NoFill, "No ad to show."));
                return;
            }
            _ads.File.Count("loaded");
            result(new StandInRewardedAd(_ads, adUnitId), null);
        }, 0.3f, 1.2f);
    }
}
