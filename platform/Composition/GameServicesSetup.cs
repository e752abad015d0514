using Glimmora.Services;

namespace Glimmora.Composition;

/// <summary>What the game-services platform is told of the game: its leaderboard and its five achievements.</summary>
public static class GameServicesSetup
{
    public static readonly GameServicesCatalog Catalog = new()
    {
        GameTitle = Game.PROJECT_NAME,
        Leaderboards = [new(GPGSIds.leaderboard_total_wins, "Total Wins")],
        // In the order of the win types, as the game's achievement identifiers are.
        Achievements =
        [
            new(GPGSIds.achievement_triple_vorn, "Diamond Jackpot", "Line up three x10 diamonds on the pay line."),
            new(GPGSIds.achievement_triple_7, "Lucky Sevens", "Line up three sevens; a x10 diamond may stand in."),
            new(GPGSIds.achievement_triple_3bar, "Triple 3BAR", "Line up three 3BARs; a x10 diamond may stand in."),
            new(GPGSIds.achievement_triple_2bar, "Triple 2BAR", "Line up three 2BARs; a x10 diamond may stand in."),
            new(GPGSIds.achievement_triple_1bar, "Triple 1BAR", "Line up three 1BARs; a x10 diamond may stand in."),
        ],
    };
}
