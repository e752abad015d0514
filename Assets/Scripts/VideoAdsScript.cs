using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora;

/// <summary>
/// The link to the second (video) ad network: initialises its SDK with the game's identifier, keeps one
/// full-screen video placement loaded and shows it on request. <see cref="Game.ShowInterstitial"/> falls
/// back to it when the first network has no interstitial. The scene gives it the SDK before it wakes.
/// </summary>
public sealed class VideoAdsScript : Component, IVideoAdsInitializationListener, IVideoAdsLoadListener, IVideoAdsShowListener
{
    /// <summary>The video-ad SDK; set by the scene.</summary>
    public IVideoAdNetwork? Sdk { get; set; }

    // Configuration, which the scene may replace.
    public string _iOsGameId = "5174093";
    public string _androidGameId = "5174092";
    public bool _testMode;
    public string _iOsAdUnitId = "iOS_Interstitial";
    public string _androidAdUnitId = "Android_Interstitial";

    string? _gameId;
    string? _adUnitId;
    bool _isInitialized;
    bool _isLoaded;
    bool _isAutoLoad;
    Action? _callback;

    /// <summary>True when the SDK is initialised and the placement has been reported loaded.</summary>
    public bool IsLoaded => Sdk != null && Sdk.IsInitialized && _isLoaded;

    /// <summary>The placement in use, once <see cref="InitializeAds"/> has chosen it.</summary>
    public string? AdUnitId => _adUnitId;

    internal static bool IsIPhone(Runtime runtime) => runtime.Device.DeviceKind == "iPhone";

    public void InitializeAds(bool autoLoad)
    {
        bool iPhone = IsIPhone(Runtime);
        _gameId = iPhone ? _iOsGameId : _androidGameId;
        _adUnitId = iPhone ? _iOsAdUnitId : _androidAdUnitId;
        _isAutoLoad = autoLoad;
        Sdk?.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        _isInitialized = true;
        if (_isAutoLoad) Sdk?.Load(_adUnitId!, this);
    }

    public void OnInitializationFailed(InitializationError error, string message) => _isInitialized = false;

    public void LoadAd()
    {
        if (_isInitialized) Sdk?.Load(_adUnitId!, this);
    }

    public void OnAdLoaded(string placementId)
    {
        if (placementId == _adUnitId) _isLoaded = true;
    }

    public void OnAdFailedToLoad(string placementId, LoadError error, string message) { }

    /// <summary>Shows the placement; the caller checks <see cref="IsLoaded"/>. <paramref name="callback"/> runs when the video ends or fails.</summary>
    public void ShowAd(Action? callback)
    {
        _callback = callback;
        Sdk?.Show(_adUnitId ?? _androidAdUnitId, this);
    }

    public void OnShowComplete(string placementId, ShowCompletionState state)
    {
        if (placementId != _adUnitId) return;
        RunCallback();
        _isLoaded = false;
        Sdk?.Load(_adUnitId, this);
    }

    public void OnShowFailure(string placementId, ShowError error, string message)
    {
        if (placementId != _adUnitId) return;
        RunCallback();
    }

    public void OnShowStart(string placementId) { }
    public void OnShowClick(string placementId) { }

    void RunCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
