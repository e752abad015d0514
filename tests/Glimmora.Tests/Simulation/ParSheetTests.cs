using Glimmora.Desktop.Simulation;

namespace Glimmora.Tests.Simulation;

/// <summary>
/// The exact figures against counts made by hand from the strips: each strip holds 20 blanks,
/// 1 multiplier, 4 sevens, 3 cherries and 4 of each bar, so for example "x10 7 7" is 3 reels for the
/// multiplier x 4 x 4 sevens = 48 triples, and "cherry other other" is 3 x 3 x 36 x 36 = 11,664.
/// </summary>
public class ParSheetTests
{
    static readonly Lazy<PayLineTable> Bet1 = new(() => PayLineTable.Build(1));

    [Theory]
    [InlineData("x10 x10 x10", 5000, 1)]
    [InlineData("x10 x10 7", 5000, 12)]
    [InlineData("x10 x10 3BAR", 3000, 12)]
    [InlineData("x10 x10 2BAR", 2000, 12)]
    [InlineData("x10 x10 1BAR", 1000, 12)]
    [InlineData("x10 x10 cherry", 1000, 9)]
    [InlineData("x10 7 7", 500, 48)]
    [InlineData("x10 3BAR 3BAR", 300, 48)]
    [InlineData("x10 1BAR 1BAR", 100, 48)]
    [InlineData("x10 cherry cherry", 100, 27)]
    [InlineData("x10 bar bar (mixed)", 50, 288)]   // 3 x (12 x 12 bars - 3 x 4 x 4 same kind)
    [InlineData("x10 cherry other", 20, 648)]      // 3 x 2 orders x 3 cherries x 36 others
    [InlineData("7 7 7", 50, 64)]
    [InlineData("cherry cherry cherry", 10, 27)]
    [InlineData("cherry cherry other", 5, 972)]
    [InlineData("bar bar bar (mixed)", 5, 1536)]   // 12^3 - 3 x 4^3
    [InlineData("cherry other other", 2, 11664)]
    public void Each_paying_combination_has_its_count_from_the_strips(string combination, int pay, long count)
    {
        var row = Assert.Single(SimulationReport.ParOf(Bet1.Value).Rows, r => r.Combination == combination);
        Assert.Equal(pay, row.Pay);
        Assert.Equal(count, row.Combinations);
        Assert.Equal(count / 64000.0, row.Probability, 12);
    }

    // Sum of count x pay over the rows above: 272,038 credits over the 64,000 triples at bet 1; the same
    // per credit at bet 2 (the jackpot is 2 x 5,000); at bet 3 the jackpot pays 25,000 instead of 3 x 5,000.
    [Theory]
    [InlineData(1, 272038.0 / 64000)]
    [InlineData(2, 272038.0 / 64000)]
    [InlineData(3, (3 * 272038.0 - 15000 + 25000) / 64000 / 3)]
    public void The_pay_line_alone_returns_what_the_hand_counts_give(int bet, double rtp)
    {
        var par = SimulationReport.ParOf(bet == 1 ? Bet1.Value : PayLineTable.Build(bet));
        Assert.Equal(rtp, par.Rtp, 12);
        Assert.Equal(15668, par.PayingCombinations);
        Assert.Equal(15668 / 64000.0, par.HitFrequency, 12);
        Assert.Equal(1.0, par.Rows.Sum(r => r.RtpShare), 9);
    }

    // The chance that a streak starts depends on the credit left after the bet; a streak lasts 7 to 11 spins.
    [Theory]
    [InlineData(1_000_000, 1, 3 / 1000.0)]
    [InlineData(5001, 1, 3 / 1000.0)]
    [InlineData(5000, 1, 4 / 1000.0)]
    [InlineData(1001, 1, 4 / 1000.0)]
    [InlineData(1000, 1, 5 / 1000.0)]
    [InlineData(11, 1, 5 / 1000.0)]
    [InlineData(33, 3, 5 / 1000.0)]
    [InlineData(10, 1, 1.0)]
    [InlineData(32, 3, 1.0)]
    public void The_share_of_lucky_spins_follows_the_streak_chance_of_the_credit(long credit, int bet, double q)
    {
        var luck = LuckRules.Derive(bet == 1 ? Bet1.Value : PayLineTable.Build(bet), credit - bet);
        Assert.Equal(q, luck.StreakStartChance, 12);
        Assert.Equal(9.0, luck.MeanStreakLength, 12);
        // Renewal: a streak of 9 spins on average, then on average (1 - q) / q spins until the next.
        Assert.Equal(q >= 1 ? 1 : 9 / (9 + (1 - q) / q), luck.LuckyShare, 12);
        Assert.Equal(0.45, luck.Streak.DampingChance, 12);
        Assert.Equal(0.55, luck.Streak.RescueChance, 12);
        if (q < 1)
        {
            Assert.NotNull(luck.Normal);
            Assert.Equal(0.75, luck.Normal.DampingChance, 12);
            Assert.Equal(0.25, luck.Normal.RescueChance, 12);
        }
        else Assert.Null(luck.Normal);
    }

    [Fact]
    public void The_luck_rules_move_the_three_multiplier_jackpot_as_counted_by_hand()
    {
        // Normal luck. Bare: 1 triple in 64,000. Damped (75 %): one multiplier redrawn to position 0 again,
        // 1 in 40. A rescue cannot reach it from an empty line: two reels land on symbols, at position 0 with
        // 1 chance in 20 each, the third at 0 with 1 in 40, and the rescue happens at 25 % of the 20^3 empty
        // lines (odd positions only).
        var luck = LuckRules.Derive(Bet1.Value, 1_000_000 - 1);
        double bare = 1 / 64000.0;
        double rescue = 8000 / 64000.0 * 0.25 * (1 / 20.0 * 1 / 20.0 * 1 / 40.0);
        double expected = bare * (0.25 + 0.75 / 40) + rescue;
        var jackpot = luck.Normal!.Distribution.Entries.Where(e => e.Key.Type == 1).Sum(e => e.Value);
        Assert.Equal(expected, jackpot, 15);
        Assert.Equal(1.0, luck.Normal.Distribution.Total, 12);
        Assert.Equal(1.0, luck.Mixed.Total, 12);
    }
}
