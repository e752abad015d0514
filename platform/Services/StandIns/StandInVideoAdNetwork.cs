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
    readonly List<IVideoAdsInitializationListener> _waiting = new();
    bool _initializing;
    bool? _outcome;
    string? _failure;

    internal StandInVideoAdNetwork(AdStandIns ads) => _ads = ads;

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    /// <summary>The video on screen, if any.</summary>
    public StandInVideo? Showing { get; internal set; }
    public bool IsPlacementLoaded(string placementId) => _loaded.Contains(placementId);

    /// <summary>
    /// Initialises the SDK once: a later call is answered with the outcome of the first (a failure is
    /// final). The identifier must be the game's 7 digits.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IVideoAdsInitializationListener listener)
    {
        _waiting.Add(listener);
        if (_initializing) return;
        if (_outcome != null)
        {
            _ads.NextFrame(Answer);
            return;
        }
        _initializing = true;
        bool valid = gameId.Length == 7 && gameId.All(char.IsAsciiDigit);
        _ads.Later(() =>
        {
            _initializing = false;
            _outcome = valid;
            if (valid)
            {
                GameId = gameId;
                TestMode = testMode;
                IsInitialized = true;
            }
            else _failure = $"\"{gameId}\" is not a game identifier.";
            Answer();
        }, 0.2f, 0.5f);
    }

    void Answer()
    {
        var listeners = _waiting.ToArray();
        _waiting.Clear();
        foreach (var l in listeners)
        {
            if (_outcome == true) l.OnInitializationComplete();
            else l.OnInitializationFailed(InitializationError.InvalidArgument, _failure ?? "");
        }
    }

    /// <summary>Loads a placement; asked before the initialisation has completed, the load fails.</summary>
    public void Load(string placementId, IVideoAdsLoadListener listener)
    {
        bool initialized = IsInitialized;
        _ads.Later(() => DeliverLoad(placementId, listener, initialized), 0.3f, 1.2f);
    }

    void DeliverLoad(string placementId, IVideoAdsLoadListener listener, bool initialized)
    {
        if (!initialized)
            listener.OnAdFailedToLoad(placementId, LoadError.Initialization, "The SDK is not initialised.");
        else if (!Placements.Contains(placementId))
            listener.OnAdFailedToLoad(placementId, LoadError.InvalidArgument, $"No placement \"{placementId}\".");
        else if (_ads.LoadFails("video.load"))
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
    }

    public void Show(string placementId, IVideoAdsShowListener listener)
    {
        ShowError? error = !IsInitialized ? ShowError.NotInitialized
            : Showing != null ? ShowError.AlreadyShowing
            : !_loaded.Contains(placementId) ? ShowError.NotReady
            : _ads.Flakes("video.show") ? ShowError.VideoPlayerError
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
