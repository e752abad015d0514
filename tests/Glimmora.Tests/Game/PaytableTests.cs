namespace Glimmora.Tests;

public class PaytableTests
{
    const int M = 1, S = 2, C = 6, B3 = 30, B2 = 40, B1 = 50, _ = 0;

    // Reel codes, win at bets 1, 2 and 3, win type, reels flagged.
    public static TheoryData<int[], int[], int, int[]> Paytable()
    {
        var t = new TheoryData<int[], int[], int, int[]>();
        void Row(int[] codes, int perBet, int type, int[] flags) =>
            t.Add(codes, [perBet, 2 * perBet, 3 * perBet], type, perBet == 0 ? [0, 0, 0] : flags);
        int[] all = [1, 1, 1], none = [0, 0, 0];

        t.Add([M, M, M], [5000, 10000, 25000], 1, all);
        // Two multipliers and one other symbol, on every reel.
        Row([M, M, S], 5000, 2, all);
        Row([S, M, M], 5000, 2, all);
        Row([M, B3, M], 3000, 3, all);
        Row([M, M, 37], 3000, 3, all);
        Row([B2, M, M], 2000, 4, all);
        Row([M, 49, M], 2000, 4, all);
        Row([M, M, B1], 1000, 5, all);
        Row([M, C, M], 1000, 6, all);
        Row([M, _, M], 0, 0, none);
        Row([M, M, 7], 0, 0, none);
        // One multiplier and a pair.
        Row([S, M, S], 500, 2, all);
        Row([M, B3, 39], 300, 3, all);
        Row([B2, B2, M], 200, 4, all);
        Row([M, B1, 55], 100, 5, all);
        Row([C, C, M], 100, 6, all);
        Row([M, B3, B1], 50, 7, all);
        Row([B2, M, 59], 50, 7, all);
        Row([M, 31, B2], 50, 7, all);
        // One multiplier and one cherry: the third reel takes no part.
        Row([_, M, C], 20, 6, [0, 1, 1]);
        Row([C, S, M], 20, 6, [1, 0, 1]);
        Row([M, C, B3], 20, 6, [1, 1, 0]);
        Row([M, _, C], 20, 6, [1, 0, 1]);
        Row([B1, C, M], 20, 6, [0, 1, 1]);
        Row([C, M, _], 20, 6, [1, 1, 0]);
        // One multiplier and any other pair.
        Row([M, S, B3], 0, 0, none);
        Row([_, _, M], 0, 0, none);
        Row([S, M, _], 0, 0, none);
        Row([M, B2, _], 0, 0, none);
        // No multiplier.
        Row([S, S, S], 50, 2, all);
        Row([B3, 33, 39], 30, 3, all);
        Row([B2, B2, 44], 20, 4, all);
        Row([B1, 51, B1], 10, 5, all);
        Row([C, C, C], 10, 6, all);
        Row([B3, B2, B1], 5, 7, all);
        Row([B3, B3, B1], 5, 7, all);
        Row([C, B3, C], 5, 6, [1, 0, 1]);
        Row([C, C, S], 5, 6, [1, 1, 0]);
        Row([B3, B3, C], 2, 6, [0, 0, 1]);
        Row([_, C, _], 2, 6, [0, 1, 0]);
        Row([S, S, B3], 0, 0, none);
        Row([B3, B2, _], 0, 0, none);
        Row([B1, 60, B1], 0, 0, none);
        // The edges of the bar families, and codes beyond every family.
        Row([39, 40, 59], 5, 7, all);
        Row([29, B3, B3], 0, 0, none);
        Row([7, 7, 7], 0, 0, none);
        Row([-1, C, 99], 2, 6, [0, 1, 0]);
        Row([_, _, _], 0, 0, none);
        return t;
    }

    [Theory]
    [MemberData(nameof(Paytable))]
    public void The_pay_line_pays_by_the_table_at_every_bet(int[] codes, int[] wins, int type, int[] flags)
    {
        var game = new Game();
        // Each line is read after a different one, so that nothing of the line before shows through.
        int[][] before = [[S, S, S], [_, _, _], [C, _, M]];
        for (int bet = 1; bet <= 3; bet++)
        {
            game.EvaluateWin(before[bet - 1], bet);
            game._winType = 99;
            game._win = -1;
            game.EvaluateWin(codes, bet);
            Assert.Equal((bet, wins[bet - 1], type), (bet, game._win, game._winType));
            Assert.Equal(flags, game._reel_win);
        }
    }

    // The rows of the paytable with one or two multipliers.
    public static TheoryData<int[], int[], int, int[]> BesideMultipliers()
    {
        var t = new TheoryData<int[], int[], int, int[]>();
        foreach (var row in Paytable())
            if (((int[])row[0]).Count(c => c == M) is 1 or 2) t.Add((int[])row[0], (int[])row[1], (int)row[2], (int[])row[3]);
        return t;
    }

    /// <summary>
    /// The controller's two pay operations of the lines with multipliers pay per credit what the evaluation
    /// pays, set its type only when they pay, and clear the flag of a reel that takes no part.
    /// </summary>
    [Theory]
    [MemberData(nameof(BesideMultipliers))]
    public void The_pays_beside_multipliers_are_the_evaluation_s(int[] codes, int[] wins, int type, int[] flags)
    {
        var others = Enumerable.Range(0, 3).Where(r => codes[r] != M).ToArray();
        var game = new Game { _winType = 99, _reel_win = [1, 1, 1] };
        int pay = others.Length == 1 ? game.GetWin(codes[others[0]])
            // In reel order after the multiplier: reels 1, 2 beside it on reel 0, then 2, 0, then 0, 1.
            : others is [0, 2] ? game.GetWin(codes[2], codes[0], [2, 0]) : game.GetWin(codes[others[0]], codes[others[1]], others);
        Assert.Equal((wins[0], wins[0] == 0 ? 99 : type), (pay, game._winType));
        if (wins[0] > 0) Assert.Equal(flags, game._reel_win);
    }

    [Fact]
    public void The_strips_hold_the_shipped_symbols_and_the_controller_gets_copies()
    {
        var strips = Game.BuildReelStrips();
        Assert.Equal(3, strips.Length);
        foreach (var strip in strips)
        {
            Assert.Equal(40, strip.Length);
            Assert.Equal(1, strip[0]);
            Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(0, strip[2 * i + 1]));
            var counts = strip.GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(new Dictionary<int, int> { [0] = 20, [1] = 1, [2] = 4, [6] = 3, [30] = 4, [40] = 4, [50] = 4 }, counts);
        }
        Assert.Equal([10, 14, 24, 36], Positions(strips[0], 2));
        Assert.Equal([2, 14, 28, 34], Positions(strips[1], 50));
        Assert.Equal([2, 14, 26, 38], Positions(strips[2], 40));
        strips[0][0] = 99;
        Assert.Equal(1, Game.BuildReelStrips()[0][0]);
    }

    static int[] Positions(int[] strip, int code) => Enumerable.Range(0, strip.Length).Where(i => strip[i] == code).ToArray();
}
