namespace Glimmora;

// The ad managers the scene puts on the controller's object, and the one entry for a full-screen ad.
public partial class Game
{
    /// <summary>The first network's banner, interstitial and consent flow; set by the scene.</summary>
    public GoogleMobileAdsScript? _adMob;
    /// <summary>The second network's video ads; set by the scene.</summary>
    public VideoAdsScript? _videoAds;

    /// <summary>
    /// Starts the ad managers at the controller's creation: the first network reports its first banner's
    /// height to <see cref="OnBannerHeight"/>; the video network starts loading at once, so that it can
    /// stand in for a missing interstitial and serve the rewarded placement.
    /// </summary>
    void InitAds()
    {
        _adMob?.InitAds(OnBannerHeight);
        _videoAds?.InitializeAds(true);
    }

    /// <summary>
    /// Shows a full-screen ad, then runs <paramref name="callback"/>: the first network's interstitial when
    /// one is loaded, else the video network's video, else the callback at once.
    /// </summary>
    public void ShowInterstitial(Action? callback)
    {
        if (_adMob != null && _adMob.IsInterstitialLoaded)
        {
            _adMob.ShowInterstitial(callback);
            return;
        }
        if (_videoAds != null && _videoAds.IsLoaded)
        {
            _videoAds.ShowAd(callback);
            return;
        }
        callback?.Invoke();
    }
}
