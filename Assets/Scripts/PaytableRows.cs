namespace Glimmora;

/// <summary>
/// The rows of the paytable screen: every paying combination of the pay line, each shown by a line of
/// symbols that makes it, with its pay at bets 1 to 3 as the game's own evaluation gives it for that
/// line. Nothing here holds a pay; a changed evaluation shows at once.
/// </summary>
public static class PaytableRows
{
    /// <summary>A slot of a row that any symbol of the row's kind may fill: drawn as a word, evaluated as a blank.</summary>
    public const int ANY = -1;

    /// <summary>The pay of the line of codes a, b, c at a bet.</summary>
    public delegate int PayOfLine(int a, int b, int c, int bet);

    /// <summary>A row: the symbols drawn (or <see cref="ANY"/>), a short note of what else may stand there, and the pays at bets 1, 2, 3.</summary>
    public sealed record Row(int[] Symbols, string Note, int[] Pays);

    const int X = Game.SYMBOL_MULTIPLIER, S = Game.SYMBOL_SEVEN, C = Game.SYMBOL_CHERRY,
        B3 = Game.SYMBOL_3BAR, B2 = Game.SYMBOL_2BAR, B1 = Game.SYMBOL_1BAR;

    // The combinations, from the highest pay down: with three, two and one x10, then without.
    static readonly (int[] symbols, string note)[] LINES =
    [
        ([X, X, X], ""),
        ([X, X, S], ""),
        ([X, X, B3], ""),
        ([X, X, B2], ""),
        ([X, X, B1], ""),
        ([X, X, C], ""),
        ([X, S, S], ""),
        ([X, B3, B3], ""),
        ([X, B2, B2], ""),
        ([X, B1, B1], ""),
        ([X, C, C], ""),
        ([X, B3, B1], "mixed bars"),
        ([X, C, ANY], "any other"),
        ([S, S, S], ""),
        ([B3, B3, B3], ""),
        ([B2, B2, B2], ""),
        ([B1, B1, B1], ""),
        ([C, C, C], ""),
        ([B3, B2, B1], "mixed bars"),
        ([C, C, ANY], "no x10"),
        ([C, ANY, ANY], "no x10"),
    ];

    /// <summary>The rows with their pays from <paramref name="pay"/>, leaving out any line it does not pay.</summary>
    public static IReadOnlyList<Row> Build(PayOfLine pay)
    {
        var rows = new List<Row>(LINES.Length);
        foreach (var (symbols, note) in LINES)
        {
            int a = Code(symbols[0]), b = Code(symbols[1]), c = Code(symbols[2]);
            var pays = new int[3];
            for (int bet = 1; bet <= 3; bet++) pays[bet - 1] = pay(a, b, c, bet);
            if (pays.All(p => p == 0)) continue;
            rows.Add(new Row(symbols, note, pays));
        }
        return rows;
    }

    static int Code(int symbol) => symbol == ANY ? Game.SYMBOL_BLANK : symbol;

    /// <summary>
    /// How many times one x10 and two x10 multiply the pay of the line they complete, at bet 1: the pay of
    /// x10 with two sevens over three sevens, and of two x10 and a seven over it. Zero where a line pays nothing.
    /// </summary>
    public static (double one, double two) MultiplierFactors(PayOfLine pay)
    {
        double three = pay(S, S, S, 1);
        if (three == 0) return (0, 0);
        return (pay(X, S, S, 1) / three, pay(X, X, S, 1) / three);
    }

    /// <summary>The pay of a line by the machine's paytable.</summary>
    public static PayOfLine GameEvaluation() => (a, b, c, bet) => Paytable.Evaluate(a, b, c, bet).Win;
}
