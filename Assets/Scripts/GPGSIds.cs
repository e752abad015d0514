/*
 * Supplies the game-service identifiers as compile-time constants, which are copied into the
 * calling code when it is built.
 */
namespace Glimmora;

/// <summary>Game-services identifiers of the leaderboard and the five three-of-a-kind achievements.</summary>
public static class GPGSIds
{
    /// <summary>
    /// The six values differ only in their last letter, so a swapped pair still compiles.
    /// </summary>
    public const string achievement_triple_vorn = "CgkIv0rnGl1mM0raQA";
    public const string achievement_triple_7 = "CgkIv0rnGl1mM0raQB";
    public const string achievement_triple_3bar = "CgkIv0rnGl1mM0raQC";
    public const string achievement_triple_2bar = "CgkIv0rnGl1mM0raQD";
    public const string achievement_triple_1bar = "CgkIv0rnGl1mM0raQE";
    public const string leaderboard_total_wins = "CgkIv0rnGl1mM0raQF";
}
