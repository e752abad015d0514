namespace Glimmora.Services;

/// <summary>
/// The SDK of the first ad network: a banner anchored to the screen, interstitials and rewarded ads.
/// Results arrive later through the callbacks and events, on the game's main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Asks for events on the main thread (the stand-in always delivers them there).</summary>
    bool RaiseAdEventsOnMainThread { get; set; }
    void SetRequestConfiguration(RequestConfiguration configuration);
    /// <summary>Initialises the SDK; <paramref name="onComplete"/> runs once it is ready. May be called again.</summary>
    void Initialize(Action onComplete);
    /// <summary>The anchored adaptive banner size for portrait orientation at <paramref name="width"/> dp.</summary>
    AdSize AnchoredAdaptiveBannerSize(int width);
    /// <summary>The full width of the screen in dp.</summary>
    int FullWidth { get; }
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> result);
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> result);
}

/// <summary>A banner view: it shows nothing until a load succeeds, then stays until destroyed.</summary>
public interface IBannerView
{
    event Action? Loaded;
    event Action<AdError>? LoadFailed;
    event Action? FullScreenOpened;
    event Action? FullScreenClosed;
    event Action? Clicked;
    event Action<AdValue>? Paid;
    void LoadAd(AdRequest request);
    /// <summary>The view's height in screen pixels.</summary>
    float GetHeightInPixels();
    /// <summary>The view's width in screen pixels.</summary>
    float GetWidthInPixels();
    void Destroy();
    bool IsDestroyed { get; }
}

/// <summary>The events every full-screen ad raises.</summary>
public interface IFullScreenAd
{
    event Action? Opened;
    event Action? Closed;
    event Action<AdError>? FailedToShow;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action<AdValue>? Paid;
    /// <summary>True while the ad is loaded, not yet shown and not expired.</summary>
    bool CanShowAd();
    void Destroy();
}

/// <summary>A loaded interstitial, shown once.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A loaded rewarded ad, shown once; <c>Show</c>'s callback runs when the reward is earned.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<Reward> rewardEarned);
}
