using Glimmora.Services;

namespace Glimmora;

// The leaderboard of total wins and the five three-of-a-kind achievements on the game-services
// platform: the silent sign-in at start, the reports after a win, and the two screens, which sign in
// first when needed. Reports are fire-and-forget: their outcomes are never looked at.
public partial class Game
{
    /// <summary>The game-services platform; set by the scene. Without it nothing is reported or shown.</summary>
    public IGameServices? gameServices;

    /// <summary>The leaderboard score: the total won since install, read as the settlement reads it.</summary>
    static long ReadWinAll() => Math.Max(SecurityPlayerPrefs.GetLong("WinAll", 0), SecurityPlayerPrefs.GetInt("WinAll", 0));

    /// <summary>
    /// The win type of the spin that the recovery settled at this start, while its report waits for the
    /// silent sign-in; 0 when none waits.
    /// </summary>
    int _recovered_win_type;

    /// <summary>Start-up: signs in without any prompt; a success reports the stored total.</summary>
    void SignInSilently() => gameServices?.Authenticate(SignInInteractivity.NoPrompt, OnSignedInSilently);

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
    void ReportRecoveredWin(long total, int winType)
    {
        if (gameServices is { IsAuthenticated: true }) ReportWin(total, winType);
        else _recovered_win_type = winType;
    }

    void ReportScore(long score) => gameServices?.ReportScore(score, GPGSIds.leaderboard_total_wins, _ => { });

    partial void ReportWin(long total, int winType)
    {
        if (gameServices is not { IsAuthenticated: true } services) return;
        ReportScore(total);
        ReportAchievement(winType);
    }

    /// <summary>Unlocks the three-of-a-kind achievement of <paramref name="winType"/>; other types have none.</summary>
    void ReportAchievement(int winType)
    {
        if (winType >= 1 && winType <= achievementID.Length)
            gameServices?.ReportProgress(achievementID[winType - 1], 100.0, _ => { });
    }

    /// <summary>The leaderboard button's second half, after its click sound (<see cref="OnLeaderBoard"/>).</summary>
    partial void ShowLeaderBoard() =>
        ShowSignedIn(() => gameServices?.ShowLeaderboardUI(GPGSIds.leaderboard_total_wins));

    /// <summary>The achievements button: shows the achievements screen, signing in first when needed.</summary>
    internal void OnAchievement()
    {
        PlaySound(buttonSound, 1, 0);
        ShowSignedIn(() => gameServices?.ShowAchievementsUI());
    }

    /// <summary>
    /// Shows a platform screen at once while signed in. Otherwise signs in, allowing the prompt; a success
    /// reports the stored total and then shows the screen, anything else shows nothing.
    /// </summary>
    void ShowSignedIn(Action show)
    {
        if (gameServices == null) return;
        if (gameServices.IsAuthenticated)
        {
            show();
            return;
        }
        gameServices.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (status != SignInStatus.Success) return;
            ReportScore(ReadWinAll());
            show();
        });
    }
}
