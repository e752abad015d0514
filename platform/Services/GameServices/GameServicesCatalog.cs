namespace Glimmora.Services;

/// <summary>
/// What the platform knows of a game before it runs: its title, its leaderboards and its achievements
/// with the names and descriptions its screens show. Achievements are listed in this order.
/// </summary>
public sealed class GameServicesCatalog
{
    public sealed record Leaderboard(string Id, string Name);
    public sealed record Achievement(string Id, string Name, string Description);

    public required string GameTitle { get; init; }
    public required IReadOnlyList<Leaderboard> Leaderboards { get; init; }
    public required IReadOnlyList<Achievement> Achievements { get; init; }

    public Leaderboard? FindLeaderboard(string id) => Leaderboards.FirstOrDefault(l => l.Id == id);
    public Achievement? FindAchievement(string id) => Achievements.FirstOrDefault(a => a.Id == id);
}
