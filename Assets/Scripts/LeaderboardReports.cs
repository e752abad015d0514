using Glimmora.Services;

namespace Glimmora;

/// <summary>
/// The leaderboard of total wins and the five three-of-a-kind achievements on the game-services
/// platform: the silent sign-in at start, the reports after a win, and the two screens, which sign in
/// first when needed. Reports are fire-and-forget: their outcomes are never looked at. Without the
/// platform nothing is reported or shown; <c>achievementID</c> holds the achievements by win type 1 to 5.
/// </summary>
public sealed class LeaderboardReports(IGameServices? services, string[] achievementID)
{
    /// <summary>The leaderboard score: the total won since install, read as the settlement reads it.</summary>
    internal static long ReadWinAll() => Math.Max(SecurityPlayerPrefs.GetLong("WinAll", 0), SecurityPlayerPrefs.GetInt("WinAll", 0));

    /// <summary>
    /// The win type of the spin that the recovery settled at this start, while its report waits for the
    /// silent sign-in; 0 when none waits.
    /// </summary>
    int _recovered_win_type;

    /// <summary>Start-up: signs in without any prompt; a success reports the stored total.</summary>
    public void SignInSilently() => services?.Authenticate(SignInInteractivity.NoPrompt, OnSignedInSilently);

    void OnSignedInSilently(SignInStatus status)
    {
        int recovered = _recovered_win_type;
        _recovered_win_type = 0;
        if (status != SignInStatus.Success) return;
        ReportScore(ReadWinAll());
        ReportAchievement(recovered);
        SecurityPlayerPrefs.SetString("Authenticated", "True");
    }

    /// <summary>
    /// A spin settled by the recovery reports as its settlement would have. The recovery runs before the
    /// silent sign-in has answered, so its achievement waits for that answer (the total is reported then
    /// anyway); a player who is not signed in reports nothing, as at a settlement.
    /// </summary>
    public void ReportRecoveredWin(long total, int winType)
    {
        if (services is { IsAuthenticated: true }) ReportWin(total, winType);
        else _recovered_win_type = winType;
    }

    void ReportScore(long score) => services?.ReportScore(score, GPGSIds.leaderboard_total_wins, _ => { });

    /// <summary>Reports a win's new total to the leaderboard and unlocks the achievement of its type, when signed in.</summary>
    public void ReportWin(long total, int winType)
    {
        if (services is not { IsAuthenticated: true }) return;
        ReportScore(total);
        ReportAchievement(winType);
    }

    /// <summary>Unlocks the three-of-a-kind achievement of <paramref name="winType"/>; other types have none.</summary>
    void ReportAchievement(int winType)
    {
        if (winType >= 1 && winType <= achievementID.Length)
            services?.ReportProgress(achievementID[winType - 1], 100.0, _ => { });
    }

    /// <summary>Shows the leaderboard of total wins, signing in first when needed.</summary>
    public void ShowLeaderboard() => ShowSignedIn(() => services?.ShowLeaderboardUI(GPGSIds.leaderboard_total_wins));

    /// <summary>Shows the achievements, signing in first when needed.</summary>
    public void ShowAchievements() => ShowSignedIn(() => services?.ShowAchievementsUI());

    /// <summary>
    /// Shows a platform screen at once while signed in. Otherwise signs in, allowing the prompt; a success
    /// reports the stored total and then shows the screen, anything else shows nothing.
    /// </summary>
    void ShowSignedIn(Action show)
    {
        if (services == null) return;
        if (services.IsAuthenticated)
        {
            show();
            return;
        }
        services.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (status != SignInStatus.Success) return;
            ReportScore(ReadWinAll());
            show();
        });
    }
}
