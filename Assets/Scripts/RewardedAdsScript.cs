using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora;

/// <summary>
/// The rewarded video of the free-credits panel: it prepares a rewarded ad of the first network and the
/// rewarded placement of the second at once, shows whichever is ready (the first network first) and
/// reports through one callback whether the reward was earned. Added to the watch-video button each time
/// the panel is built: <c>button.AddComponent&lt;RewardedAdsScript&gt;().LoadAd()</c>.
/// </summary>
public sealed class RewardedAdsScript : Component, IVideoAdsLoadListener, IVideoAdsShowListener
{
    /// <summary>The first network's SDK; when not set, the one the scene gave the controller's ad manager.</summary>
    public IAdNetwork? Ads { get; set; }
    /// <summary>The video-ad SDK; when not set, the one the scene gave the controller's video ads.</summary>
    public IVideoAdNetwork? VideoAds { get; set; }

    public string REWARDED_UNIT_ID = "gla-app-pub-4417093388126519/5528401937";

    IRewardedAd? _rewardedAd;
    string _adUnitId = "";
    readonly string _androidAdUnitId = "Android_Rewarded";
    readonly string _iOsAdUnitId = "iOS_Rewarded";
    bool _isLoaded;
    Action<bool>? _callback;

    public override void OnCreate()
    {
        var controller = Runtime.Scene.Find("Game");
        Ads ??= controller?.GetComponent<GoogleMobileAdsScript>()?.Ads;
        VideoAds ??= controller?.GetComponent<VideoAdsScript>()?.Sdk;
    }

    /// <summary>True when either network has a rewarded video ready.</summary>
    public bool IsLoaded => _isLoaded || (_rewardedAd != null && _rewardedAd.CanShowAd());

    /// <summary>Starts loading from both networks; returns this component.</summary>
    public RewardedAdsScript LoadAd()
    {
        _adUnitId = VideoAdsScript.IsIPhone(Runtime) ? _iOsAdUnitId : _androidAdUnitId;
        VideoAds?.Load(_adUnitId, this);
        RequestAndLoadRewardedAd();
        return this;
    }

    void RequestAndLoadRewardedAd()
    {
        Ads?.LoadRewardedAd(REWARDED_UNIT_ID, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null || IsDestroyed) return;
            _rewardedAd = ad;
            ad.Closed += RequestAndLoadRewardedAd;
            ad.FailedToShow += _ =>
            {
                Report(false);
                RequestAndLoadRewardedAd();
            };
            ad.Paid += value => Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Rewarded ad received a paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
        });
    }

    /// <summary>
    /// Shows a rewarded video; <paramref name="callback"/> gets true when the reward was earned, false when
    /// nothing could be shown or the video failed or was skipped. A first-network ad closed before the
    /// reward reports nothing.
    /// </summary>
    public void ShowAd(Action<bool>? callback)
    {
        _callback = null;
        if (_rewardedAd != null && _rewardedAd.CanShowAd())
        {
            _callback = callback;
            _rewardedAd.Show(_ => Report(true));
        }
        else if (_isLoaded)
        {
            _callback = callback;
            VideoAds?.Show(_adUnitId, this);
        }
        else
        {
            callback?.Invoke(false);
        }
    }

    void Report(bool earned)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke(earned);
    }

    public void OnAdLoaded(string placementId)
    {
        if (placementId == _adUnitId) _isLoaded = true;
    }

    public void OnAdFailedToLoad(string placementId, LoadError error, string message) => _isLoaded = false;

    public void OnShowComplete(string placementId, ShowCompletionState state)
    {
        if (placementId == _adUnitId && state == ShowCompletionState.Completed)
        {
            Report(true);
            if (!IsDestroyed) VideoAds?.Load(_adUnitId, this);
        }
        else
        {
            Report(false);
        }
    }

    public void OnShowFailure(string placementId, ShowError error, string message)
    {
        Report(false);
        if (!IsDestroyed) VideoAds?.Load(_adUnitId, this);
    }

    public void OnShowStart(string placementId) { }
    public void OnShowClick(string placementId) { }
}
