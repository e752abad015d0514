using Glimmora.Machine;

namespace Glimmora.Tests.Machine;

/// <summary>
/// The spin's decision reads its pay line from tables (<see cref="LineTables"/>); whatever it decides
/// must be what the pay line's own functions give, <see cref="ReelStrips.PayLineCode"/> for each reel and
/// <see cref="Paytable.Evaluate"/> for the line, at every strip position, and stay so when
/// the strips or the bet change.
/// </summary>
public class LineTablesTests
{
    /// <summary>A random source that answers from a fixed script and counts the draws taken.</summary>
    sealed class Script(params int[] values) : Random
    {
        public int Taken;
        public override int Next(int maxValue) => Next(0, maxValue);
        public override int Next(int minValue, int maxValue)
        {
            int v = values[Taken++];
            if (v < minValue || v >= maxValue) throw new InvalidOperationException($"scripted {v} is outside the draw {minValue}..{maxValue}");
            return v;
        }
    }

    // Shipped strips, then the same with codes that pull onto the line from either side, bars of other
    // codes of their families, and codes beyond every family.
    public static TheoryData<int, bool> Machines() => new() { { 1, false }, { 2, false }, { 3, false }, { 1, true }, { 3, true } };

    static void Change(int[][] strips)
    {
        strips[0][9] = 32;   // pulls up onto position 10
        strips[0][11] = 31;  // pulls down onto 10, but the one below wins
        strips[0][39] = 52;  // pulls up onto 0, across the strip's end
        strips[0][5] = 37;
        strips[1][21] = 41;  // pulls down onto 20
        strips[1][1] = 51;   // pulls down onto 0
        strips[1][7] = -1;
        strips[2][13] = 99;
        strips[2][38] = 42;  // pulls up onto 39, an odd position
        strips[2][30] = 59;
    }

    [Theory]
    [MemberData(nameof(Machines))]
    public void Every_position_triple_decides_the_line_the_pay_line_functions_give(int bet, bool changed)
    {
        var g = new SlotMachine(ReelStrips.Build(), bet, 1_000_000);
        if (changed) Change(g.Strips);
        var judge = new SlotMachine();
        int n0 = g.Strips[0].Length, n1 = g.Strips[1].Length, n2 = g.Strips[2].Length;
        int asked = 0;
        for (int p0 = 0; p0 < n0; p0++)
            for (int p1 = 0; p1 < n1; p1++)
                for (int p2 = 0; p2 < n2; p2++)
                {
                    int[] positions = [p0, p1, p2], codes = new int[3], nudges = new int[3];
                    for (int r = 0; r < 3; r++) codes[r] = ReelStrips.PayLineCode(g.Strips[r], positions[r], out nudges[r]);
                    judge.Evaluate(codes[0], codes[1], codes[2], bet);

                    // In a lucky streak (no streak draw), with a luck draw of 99 that declines both rules.
                    g.LuckyTimer = 1;
                    var random = new Script(p0, p1, p2, 99);
                    g.Decide(random);

                    Assert.Equal(positions, g.Positions);
                    Assert.Equal(codes, g.Codes);
                    Assert.Equal(nudges, g.Nudges);
                    Assert.Equal((judge.Win, judge.WinType), (g.Win, g.WinType));
                    Assert.Equal(judge.Flags, g.Flags);
                    // The luck draw is asked for by a multiplier on a winning line and by a line of blanks.
                    bool asks = (codes.Contains(Symbols.Multiplier) && judge.Win > 0) || codes.All(c => c == Symbols.Blank);
                    Assert.Equal(asks ? 4 : 3, random.Taken);
                    if (asks) asked++;
                }
        Assert.InRange(asked, 1, n0 * n1 * n2 - 1);
    }

    public static TheoryData<string> Changes() => new() { "a strip changed in place", "a strip replaced", "the strips replaced", "the bet" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_strips_or_the_bet_is_decided_by_at_the_next_spin(string change)
    {
        var g = new SlotMachine(ReelStrips.Build(), 1, 1_000_000);
        // Three multipliers: 5000 at a bet of 1.
        g.LuckyTimer = 1;
        g.Decide(new Script(0, 0, 0, 99));
        Assert.Equal((5000, 1), (g.Win, g.WinType));

        var strips = g.Strips;
        switch (change)
        {
            case "a strip changed in place":
                strips[2][1] = 2;   // a seven where a blank was, beside the multiplier
                break;
            case "a strip replaced":
                g.Strips[2] = [.. strips[2]];
                g.Strips[2][1] = 2;
                break;
            case "the strips replaced":
                g.Strips = ReelStrips.Build();
                g.Strips[2][1] = 2;
                break;
            case "the bet":
                g.Bet = 3;
                break;
        }
        g.LuckyTimer = 1;
        g.Decide(new Script(0, 0, change == "the bet" ? 0 : 1, 99));
        // Two multipliers and a seven pay 5000 a credit; three multipliers at a bet of 3 pay 25,000.
        Assert.Equal(change == "the bet" ? (25000, 1) : (5000, 2), (g.Win, g.WinType));
        Assert.Equal(change == "the bet" ? 1 : 2, g.Codes[2]);
    }

    [Fact]
    public void Strips_that_are_no_machine_s_are_refused_with_a_reason()
    {
        var empty = Refused([[1, 0], [], [1, 0]]);
        Assert.Contains("reel 1 has no strip", empty.Message);

        // Over a hundred different codes on every strip: more lines than the tables are for.
        int[] Wide(int offset) => Enumerable.Range(offset, 110).Select(i => i * 2).ToArray();
        var wide = Refused([Wide(0), Wide(1000), Wide(2000)]);
        Assert.Contains("different lines", wide.Message);

        var twoReels = Refused([[1, 0], [1, 0]]);
        Assert.Contains("three reels", twoReels.Message);
    }

    static InvalidOperationException Refused(int[][] strips) =>
        Assert.Throws<InvalidOperationException>(() => LineTables.Build(strips, 1));
}
