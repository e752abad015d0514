using Glimmora.Engine;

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

    // The machine's button of the feature a house ad advertised, pressed once nothing covers it.
    Button? _advertisedFeature;

    /// <summary>
    /// A click on a house ad for one of the game's own features ("free-credits", "leaderboard", "sound"):
    /// the feature opens as a press of its button on the machine (FREE, TOP, the gear for the sound's
    /// switch), at once or as soon as the ad or the panel over the machine is gone. False for a feature the
    /// game does not have. A feature already open counts as opened.
    /// </summary>
    public bool OpenAdvertisedFeature(string feature)
    {
        var button = feature switch
        {
            "free-credits" => freeCreditButton,
            "leaderboard" => leaderboardButton,
            "sound" => settingButton,
            _ => null,
        };
        if (button == null) return false;
        if (feature == "free-credits" && isFreeView) return true;
        _advertisedFeature = button;
        OpenAdvertisedFeatureIfUncovered();
        return true;
    }

    void OpenAdvertisedFeatureIfUncovered()
    {
        if (_advertisedFeature is { } button && PressIfReachable(button)) _advertisedFeature = null;
    }
}
