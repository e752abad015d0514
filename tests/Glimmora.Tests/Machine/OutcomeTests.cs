using Glimmora.Machine;

namespace Glimmora.Tests.Machine;

/// <summary>The decision of a spin's outcome, drawn from a scripted source.</summary>
public class OutcomeTests
{
    static SlotMachine Machine(long creditAfterBet = 299, int bet = 1)
    {
        return new SlotMachine(ReelStrips.Build(), bet, creditAfterBet);
    }

    // Strip positions of some symbols: reel 0 holds a multiplier at 0, sevens at 10, 14, 24, 36,
    // cherries at 2, 28, 32; reel 1 a seven at 8 and a cherry at 10; reel 2 a seven at 4 and a cherry at 6.

    [Fact]
    public void A_plain_spin_draws_the_streak_chance_and_three_positions_and_keeps_an_empty_line_three_times_in_four()
    {
        var g = Machine();
        var random = new ScriptedRandom(999, 1, 3, 5, 25);
        Assert.False(g.Decide(random));
        Assert.Equal(["0..1000=999", "0..40=1", "0..40=3", "0..40=5", "0..100=25"], random.Draws);
        Assert.Equal([1, 3, 5], g.Positions);
        Assert.Equal([0, 0, 0], g.Codes);
        Assert.Equal((0, 0), (g.Win, g.WinType));
    }

    [Fact]
    public void Three_blanks_are_rescued_onto_two_symbols_and_one_free_draw()
    {
        var g = Machine();
        // Luck 25: the rescue draw 24 applies it.
        var random = new ScriptedRandom(999, 1, 3, 5, 24, 0, 0, 5, 1, 2);
        g.Decide(random);
        // Shuffle of [0, 1, 2]: swap(2, 0) -> [2, 1, 0]; swap(1, 0) -> [1, 2, 0]: reels 1 and 2 to even
        // positions 10 and 2, reel 0 to position 2.
        Assert.Equal(["0..1000=999", "0..40=1", "0..40=3", "0..40=5", "0..100=24", "0..3=0", "0..2=0", "0..20=5", "0..20=1", "0..40=2"], random.Draws);
        Assert.Equal([2, 10, 2], g.Positions);
        Assert.Equal([6, 6, 40], g.Codes);
        Assert.Equal((5, 6), (g.Win, g.WinType));
    }

    [Theory]
    [InlineData(false, 74, true)]  // 75 % normally
    [InlineData(false, 75, false)]
    [InlineData(true, 44, true)]   // 45 % in a lucky streak
    [InlineData(true, 45, false)]
    public void A_multiplier_win_is_damped_by_redrawing_one_multiplier_reel(bool inStreak, int draw, bool damped)
    {
        var g = Machine();
        g.LuckyTimer = inStreak ? 3 : 0;
        // Multiplier, cherry, seven: 20 a credit. The damping redraws reel 0 onto a blank: one cherry, 2.
        var random = new ScriptedRandom(inStreak ? [0, 10, 4, draw, 0, 0, 1] : [999, 0, 10, 4, draw, 0, 0, 1]);
        g.Decide(random);
        if (damped)
        {
            Assert.Equal([1, 10, 4], g.Positions);
            Assert.Equal((2, 6), (g.Win, g.WinType));
            Assert.Equal([0, 1, 0], g.Flags);
        }
        else
        {
            Assert.Equal([0, 10, 4], g.Positions);
            Assert.Equal((20, 6), (g.Win, g.WinType));
            Assert.Equal(inStreak ? 4 : 5, random.Draws.Count);
        }
        Assert.Equal(inStreak ? 2 : 0, g.LuckyTimer);
    }

    [Fact]
    public void The_damping_redraws_the_first_multiplier_reel_in_a_random_order()
    {
        var g = Machine();
        // Two multipliers and a seven (reel 2 at 4): 5000 a credit. Order [2, 0, 1] picks reel 0 first.
        var random = new ScriptedRandom(999, 0, 0, 4, 0, 1, 1, 10);
        g.Decide(random);
        // Shuffle: swap(2, 1) -> [0, 2, 1]; swap(1, 1) -> [0, 2, 1]: reel 0 is redrawn, to its seven at 10.
        Assert.Equal([10, 0, 4], g.Positions);
        Assert.Equal((500, 2), (g.Win, g.WinType));
    }

    [Theory]
    [InlineData(999, 4, true)]
    [InlineData(999, 5, false)]
    [InlineData(1000, 3, true)]
    [InlineData(1000, 4, false)]
    [InlineData(4999, 3, true)]
    [InlineData(5000, 2, true)]
    [InlineData(5000, 3, false)]
    public void A_lucky_streak_starts_by_a_chance_that_falls_with_the_credits(long credit, int draw, bool starts)
    {
        var g = Machine(credit);
        var random = new ScriptedRandom(starts ? [draw, 9, 1, 3, 5, 99] : [draw, 9, 1, 3, 99]);
        Assert.Equal(starts, g.Decide(random));
        Assert.Equal(starts ? 8 : 0, g.LuckyTimer);
        Assert.Equal(starts ? "7..12=9" : "0..40=9", random.Draws[1]);
    }

    [Fact]
    public void Credits_below_ten_bets_start_a_streak_of_seven_to_eleven_lucky_spins_without_a_draw()
    {
        var g = Machine(creditAfterBet: 29, bet: 3);
        var random = new ScriptedRandom(7);
        Assert.True(g.Decide(random));
        Assert.Equal("7..12=7", random.Draws[0]);
        Assert.Equal(6, g.LuckyTimer);
        for (int spin = 0; spin < 6; spin++)
        {
            random.Draws.Clear();
            Assert.True(g.Decide(random));
            Assert.DoesNotContain(random.Draws, d => d.StartsWith("0..1000") || d.StartsWith("7..12"));
        }
        Assert.Equal(0, g.LuckyTimer);
        g.Credit = 5000;
        random.Then(500);
        Assert.False(g.Decide(random));
    }

    [Fact]
    public void A_pulling_code_beside_the_line_is_nudged_onto_it_and_the_one_below_wins()
    {
        var g = Machine();
        g.Strips[0][9] = 32;   // below position 10
        g.Strips[0][11] = 31;  // above it
        g.Strips[1][21] = 41;  // above position 20
        var random = new ScriptedRandom(999, 10, 20, 1, 99);
        g.Decide(random);
        Assert.Equal([32, 41, 0], g.Codes);
        Assert.Equal([1, -1, 0], g.Nudges);

        // The shipped strips hold no pulling codes: no reel is ever nudged.
        var plain = Machine();
        var any = new Random(3);
        for (int spin = 0; spin < 2000; spin++)
        {
            plain.Decide(any);
            Assert.Equal([0, 0, 0], plain.Nudges);
        }
    }
}
