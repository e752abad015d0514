namespace Glimmora;

// The reel strips and the paytable of the one pay line, as the machine's model has them.
public partial class Game
{
    /// <summary>Number of positions on every reel strip.</summary>
    public const int STRIP_LENGTH = ReelStrips.Length;

    // Symbol codes. The bar families span ten codes each; the strips use the first of each.
    public const int SYMBOL_BLANK = Symbols.Blank;
    public const int SYMBOL_MULTIPLIER = Symbols.Multiplier;
    public const int SYMBOL_SEVEN = Symbols.Seven;
    public const int SYMBOL_CHERRY = Symbols.Cherry;
    public const int SYMBOL_3BAR = Symbols.Bar3;
    public const int SYMBOL_2BAR = Symbols.Bar2;
    public const int SYMBOL_1BAR = Symbols.Bar1;

    /// <summary>Fresh copies of the three strips.</summary>
    internal static int[][] BuildReelStrips() => ReelStrips.Build();

    /// <summary>
    /// Evaluates the pay line: the three symbol codes in reel order at <paramref name="bet"/> (1 to 3).
    /// Sets <see cref="_win"/>, <see cref="_winType"/> and the flags of <see cref="_reel_win"/>, filled in
    /// place: nothing keeps the array, and a spin's decision fills the same one from its tables.
    /// </summary>
    internal void EvaluateWin(int[] reel_item, int bet) => EvaluateWin(reel_item[0], reel_item[1], reel_item[2], bet);

    /// <summary>Evaluates the pay line of codes <paramref name="a"/>, <paramref name="b"/> and <paramref name="c"/> and returns <see cref="_win"/>.</summary>
    internal int EvaluateWin(int a, int b, int c, int bet) => Machine.Evaluate(a, b, c, bet);

    /// <summary>Pay per credit bet of symbol <paramref name="a"/> beside two multipliers; sets the win type when it pays.</summary>
    internal int GetWin(int a)
    {
        int pay = Paytable.GetWin(a, out int type);
        if (pay != 0) _winType = type;
        return pay;
    }

    /// <summary>
    /// Pay per credit bet of symbols <paramref name="a"/> and <paramref name="b"/> beside one multiplier;
    /// <paramref name="p"/> holds their reel numbers. Sets the win type when it pays, and with a single
    /// cherry clears the flag of the reel that does not take part.
    /// </summary>
    internal int GetWin(int a, int b, int[] p)
    {
        int pay = Paytable.GetWin(a, b, out int type, out int idle);
        if (pay != 0) _winType = type;
        if (idle >= 0) _reel_win[p[idle]] = 0;
        return pay;
    }
}
