namespace Glimmora.Services;

/// <summary>How far a sign-in may go to reach the player.</summary>
public enum SignInInteractivity
{
    /// <summary>Signs in only an account that needs no question; never shows anything.</summary>
    NoPrompt,
    /// <summary>Shows the account prompt whenever the player is not signed in.</summary>
    CanPromptAlways,
}

/// <summary>The outcome of a sign-in.</summary>
public enum SignInStatus
{
    Success,
    /// <summary>A silent sign-in found no account that had signed in before.</summary>
    SignInRequired,
    /// <summary>The player closed the account prompt.</summary>
    Canceled,
}

/// <summary>
/// The game-services platform as the game uses it: sign-in, one leaderboard's scores, achievements, and
/// the platform's own screens for both. Results arrive later, on the main thread, through the callbacks.
/// </summary>
public interface IGameServices
{
    /// <summary>True while the local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Signs the local player in; <paramref name="callback"/> receives the status once.</summary>
    void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> callback);

    /// <summary>Submits <paramref name="score"/> to the leaderboard; the callback tells whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Sets an achievement's progress in percent; 100 unlocks it. The callback tells whether it was taken.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    /// <summary>Shows the platform's screen of one leaderboard over the game.</summary>
    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>Shows the platform's screen of the game's achievements over the game.</summary>
    void ShowAchievementsUI();
}
