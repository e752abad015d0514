namespace Glimmora.Services;

/// <summary>How a shown video ended.</summary>
public enum ShowCompletionState { Skipped, Completed, Unknown }

public enum InitializationError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }
public enum LoadError { Unknown, Initialization, InternalError, InvalidArgument, NoFill, Timeout }
public enum ShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError, Timeout }

/// <summary>Receives the outcome of the video-ad SDK's initialisation.</summary>
public interface IVideoAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(InitializationError error, string message);
}

/// <summary>Receives the outcome of loading a placement.</summary>
public interface IVideoAdsLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, LoadError error, string message);
}

/// <summary>Receives the reports of showing a placement.</summary>
public interface IVideoAdsShowListener
{
    void OnShowFailure(string placementId, ShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, ShowCompletionState state);
}

/// <summary>
/// The SDK of the second (video) ad network: initialised with the game's identifier, it loads and
/// shows placements by name and reports to listeners, later, on the game's main thread.
/// </summary>
public interface IVideoAdNetwork
{
    void Initialize(string gameId, bool testMode, IVideoAdsInitializationListener listener);
    bool IsInitialized { get; }
    void Load(string placementId, IVideoAdsLoadListener listener);
    void Show(string placementId, IVideoAdsShowListener listener);
}
