using System.Globalization;

namespace Glimmora.Services;

/// <summary>
/// The second (video) network's stand-in: initialised with a 7-digit game identifier, it loads the
/// game's placements by name and shows each loaded one once, as a full-screen video that can be
/// skipped after a few seconds.
/// </summary>
public sealed class StandInVideoAdNetwork : IVideoAdNetwork
{
    /// <summary>The placements the game has on the network.</summary>
    public static readonly string[] Placements = ["Android_Interstitial", "iOS_Interstitial", "Android_Rewarded", "iOS_Rewarded"];

    readonly AdStandIns _ads;
    readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    bool _initializing;

    internal StandInVideoAdNetwork(AdStandIns ads) => _ads = ads;

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    /// <summary>The video on screen, if any.</summary>
    public StandInVideo? Showing { get; internal set; }
    public bool IsPlacementLoaded(string placementId) => _loaded.Contains(placementId);

    public void Initialize(string gameId, bool testMode, IVideoAdsInitializationListener listener)
    {
        if (IsInitialized || _initializing)
        {
            if (IsInitialized) _ads.NextFrame(listener.OnInitializationComplete);
            return;
        }
        bool valid = gameId.Length == 7 && gameId.All(char.IsAsciiDigit);
        _initializing = valid;
        _ads.Later(() =>
        {
            if (!valid)
            {
                listener.OnInitializationFailed(InitializationError.InvalidArgument, $"\"{gameId}\" is not a game identifier.");
                return;
            }
            GameId = gameId;
            TestMode = testMode;
            IsInitialized = true;
            _initializing = false;
            listener.OnInitializationComplete();
        }, 0.2f, 0.5f);
    }

    public void Load(string placementId, IVideoAdsLoadListener listener) => _ads.Later(() =>
    {
        if (!IsInitialized)
            listener.OnAdFailedToLoad(placementId, LoadError.Initialization, "The SDK is not initialised.");
        else if (!Placements.Contains(placementId))
            listener.OnAdFailedToLoad(placementId, LoadError.InvalidArgument, $"No placement \"{placementId}\".");
        else if (_ads.LoadFails())
        {
            _ads.File.Count("failedToLoad");
            listener.OnAdFailedToLoad(placementId, LoadError.NoFill, "No video to show.");
        }
        else
        {
            _loaded.Add(placementId);
            _ads.File.Count("loaded");
            listener.OnAdLoaded(placementId);
        }
    }, 0.3f, 1.2f);

    public void Show(string placementId, IVideoAdsShowListener listener)
    {
        ShowError? error = !IsInitialized ? ShowError.NotInitialized
            : Showing != null ? ShowError.AlreadyShowing
            : !_loaded.Contains(placementId) ? ShowError.NotReady
            : _ads.Flakes() ? ShowError.VideoPlayerError
            : null;
        if (error is { } e)
        {
            _ads.File.Count("failedToShow");
            _ads.NextFrame(() => listener.OnShowFailure(placementId, e, e switch
            {
                ShowError.NotReady => $"Placement \"{placementId}\" is not ready.",
                ShowError.AlreadyShowing => "A video is already on screen.",
                ShowError.NotInitialized => "The SDK is not initialised.",
                _ => "The video could not be played.",
            }));
            return;
        }
        _loaded.Remove(placementId);
        _ads.File.Count("shown");
        bool rewarded = placementId.EndsWith("_Rewarded", StringComparison.Ordinal);
        Showing = new StandInVideo(_ads, this, placementId, rewarded, listener);
        listener.OnShowStart(placementId);
    }

    internal static string Seconds(int s) => s.ToString(CultureInfo.InvariantCulture);
}
