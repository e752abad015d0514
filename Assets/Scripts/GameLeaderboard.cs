using Glimmora.Services;

namespace Glimmora;

// The leaderboard's and achievements' entry points on the controller; the reports and the sign-ins are
// LeaderboardReports'.
public partial class Game
{
    /// <summary>The game-services platform; set by the scene. Without it nothing is reported or shown.</summary>
    public IGameServices? gameServices;

    LeaderboardReports? _leaderboard;

    /// <summary>The sign-ins, the reports and the two screens of the game-services platform.</summary>
    internal LeaderboardReports Leaderboard => _leaderboard ??= new LeaderboardReports(gameServices, achievementID);

    /// <summary>Start-up: signs in without any prompt; a success reports the stored total.</summary>
    void SignInSilently() => Leaderboard.SignInSilently();

    /// <summary>Reports a spin settled by the recovery as its settlement would have, once signed in.</summary>
    void ReportRecoveredWin(long total, int winType) => Leaderboard.ReportRecoveredWin(total, winType);

    /// <summary>Reports a win's new total to the leaderboard and unlocks the achievement of its type, when signed in.</summary>
    void ReportWin(long total, int winType) => Leaderboard.ReportWin(total, winType);

    /// <summary>The leaderboard button: shows the leaderboard, signing in first when needed.</summary>
    internal void OnLeaderBoard()
    {
        PlaySound(buttonSound, 1, 0);
        Leaderboard.ShowLeaderboard();
    }

    /// <summary>The achievements button: shows the achievements screen, signing in first when needed.</summary>
    internal void OnAchievement()
    {
        PlaySound(buttonSound, 1, 0);
        Leaderboard.ShowAchievements();
    }
}
