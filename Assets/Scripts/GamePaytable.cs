using System.Runtime.CompilerServices;

namespace Glimmora;

// The reel strips and the paytable of the one pay line.
public partial class Game
{
    /// <summary>Number of positions on every reel strip.</summary>
    public const int STRIP_LENGTH = 40;

    // Symbol codes. The bar families span ten codes each; the strips use the first of each.
    public const int SYMBOL_BLANK = 0;
    public const int SYMBOL_MULTIPLIER = 1;
    public const int SYMBOL_SEVEN = 2;
    public const int SYMBOL_CHERRY = 6;
    public const int SYMBOL_3BAR = 30;
    public const int SYMBOL_2BAR = 40;
    public const int SYMBOL_1BAR = 50;

    /// <summary>
    /// The symbol code at each strip position of reels 0, 1 and 2. Even positions hold symbols, odd ones
    /// are blank, and position 0 holds the multiplier on every strip. The controller works on copies.
    /// </summary>
    internal static readonly int[][] REEL_STRIPS =
    [
        [1, 0, 6, 0, 40, 0, 50, 0, 30, 0, 2, 0, 50, 0, 2, 0, 30, 0, 40, 0, 50, 0, 30, 0, 2, 0, 40, 0, 6, 0, 30, 0, 6, 0, 40, 0, 2, 0, 50, 0],
        [1, 0, 50, 0, 30, 0, 40, 0, 2, 0, 6, 0, 40, 0, 50, 0, 30, 0, 2, 0, 40, 0, 2, 0, 30, 0, 6, 0, 50, 0, 2, 0, 40, 0, 50, 0, 6, 0, 30, 0],
        [1, 0, 40, 0, 2, 0, 6, 0, 30, 0, 50, 0, 30, 0, 40, 0, 2, 0, 50, 0, 6, 0, 30, 0, 50, 0, 40, 0, 2, 0, 50, 0, 2, 0, 6, 0, 30, 0, 40, 0],
    ];

    /// <summary>Fresh copies of the three strips.</summary>
    internal static int[][] BuildReelStrips() => REEL_STRIPS.Select(s => (int[])s.Clone()).ToArray();

    // The reel numbers of the two symbols beside a single multiplier, by where the multiplier stands.
    static readonly int[] REELS_1_2 = [1, 2], REELS_2_0 = [2, 0], REELS_0_1 = [0, 1];

    static bool Is3Bar(int code) => code is >= 30 and <= 39;
    static bool Is2Bar(int code) => code is >= 40 and <= 49;
    static bool Is1Bar(int code) => code is >= 50 and <= 59;
    static bool IsBar(int code) => code is >= 30 and <= 59;

    /// <summary>
    /// Evaluates the pay line: the three symbol codes in reel order at <paramref name="bet"/> (1 to 3).
    /// Sets <see cref="_win"/>, <see cref="_winType"/> and the flags of <see cref="_reel_win"/>, filled in
    /// place: nothing keeps the array, and a spin's decision fills the same one from its tables.
    /// </summary>
    internal void EvaluateWin(int[] reel_item, int bet) => EvaluateWin(reel_item[0], reel_item[1], reel_item[2], bet);

    /// <summary>
    /// Evaluates the pay line of codes <paramref name="a"/>, <paramref name="b"/> and <paramref name="c"/>
    /// and returns <see cref="_win"/>. The spin's decision reads its line from tables this made
    /// (<see cref="LineTables"/>); a recovered spin's line is evaluated here.
    /// </summary>
    internal int EvaluateWin(int a, int b, int c, int bet)
    {
        var flags = _reel_win;
        if (flags is not { Length: REEL_COUNT }) _reel_win = flags = new int[REEL_COUNT];
        int win;
        if (HasMultiplier(a, b, c)) win = MultiplierWin(a, b, c, bet, flags);
        else
        {
            _winType = 0;
            // Three codes of no common family pay nothing as three of a kind: one test, mostly failing,
            // instead of the six of the paytable.
            win = (Families(a) & Families(b) & Families(c)) != 0 ? ThreeOfAKind(a, b, c) * bet : 0;
            if (win != 0) flags[2] = flags[1] = flags[0] = 1;
            else
            {
                // Else the cherries pay, each flagged; none leaves every flag clear and no win.
                int ca = a == SYMBOL_CHERRY ? 1 : 0, cb = b == SYMBOL_CHERRY ? 1 : 0, cc = c == SYMBOL_CHERRY ? 1 : 0;
                flags[2] = cc;
                flags[1] = cb;
                flags[0] = ca;
                int cherries = ca + cb + cc;
                _winType = CHERRY_WIN_TYPE[cherries];
                win = CHERRY_PAY[cherries] * bet;
            }
        }
        _win = win;
        return win;
    }

    /// <summary>The win of a line with one multiplier or more, setting the win type and the flags of the reels that take part.</summary>
    int MultiplierWin(int a, int b, int c, int bet, int[] flags)
    {
        _winType = 0;
        flags[0] = flags[1] = flags[2] = 1;
        int multipliers = (a == SYMBOL_MULTIPLIER ? 1 : 0) + (b == SYMBOL_MULTIPLIER ? 1 : 0) + (c == SYMBOL_MULTIPLIER ? 1 : 0);
        if (multipliers == 3)
        {
            _winType = 1;
            return bet == 2 ? 10000 : bet == 3 ? 25000 : 5000;
        }
        int win;
        if (multipliers == 2)
        {
            int x = a != SYMBOL_MULTIPLIER ? a : b != SYMBOL_MULTIPLIER ? b : c;
            win = GetWin(x) * bet;
        }
        else
        {
            win = a == SYMBOL_MULTIPLIER ? GetWin(b, c, REELS_1_2)
                : b == SYMBOL_MULTIPLIER ? GetWin(c, a, REELS_2_0)
                : GetWin(a, b, REELS_0_1);
            win *= bet;
        }
        if (win == 0) flags[0] = flags[1] = flags[2] = 0;
        return win;
    }

    // The families a code belongs to, a bit each: three codes pay as three of a kind (or as any three
    // bars) only when the families of all three share a bit. Codes 0 to 59, ten a row; any other code
    // belongs to none.
    const int FAMILY_SEVEN = 1, FAMILY_CHERRY = 2, FAMILY_ANY_BAR = 32;
    const int FAMILY_3BAR = 4 | FAMILY_ANY_BAR, FAMILY_2BAR = 8 | FAMILY_ANY_BAR, FAMILY_1BAR = 16 | FAMILY_ANY_BAR;
    static ReadOnlySpan<byte> FAMILIES =>
    [
        0, 0, FAMILY_SEVEN, 0, 0, 0, FAMILY_CHERRY, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR, FAMILY_3BAR,
        FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR, FAMILY_2BAR,
        FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR, FAMILY_1BAR,
    ];
    // Pay per credit bet of a line without a multiplier by its cherries, when they do not make three of a kind.
    static ReadOnlySpan<int> CHERRY_PAY => [0, 2, 5, 0];
    // Their win type by the cherries.
    static ReadOnlySpan<byte> CHERRY_WIN_TYPE => [0, 6, 6, 6];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Families(int code) => (uint)code < (uint)FAMILIES.Length ? FAMILIES[code] : 0;

    /// <summary>Pay per credit bet of three symbols without a multiplier, setting the win type when it pays.</summary>
    int ThreeOfAKind(int a, int b, int c)
    {
        if (a == SYMBOL_SEVEN && b == SYMBOL_SEVEN && c == SYMBOL_SEVEN) { _winType = 2; return 50; }
        if (Is3Bar(a) && Is3Bar(b) && Is3Bar(c)) { _winType = 3; return 30; }
        if (Is2Bar(a) && Is2Bar(b) && Is2Bar(c)) { _winType = 4; return 20; }
        if (Is1Bar(a) && Is1Bar(b) && Is1Bar(c)) { _winType = 5; return 10; }
        if (a == SYMBOL_CHERRY && b == SYMBOL_CHERRY && c == SYMBOL_CHERRY) { _winType = 6; return 10; }
        if (IsBar(a) && IsBar(b) && IsBar(c)) { _winType = 7; return 5; }
        return 0;
    }

    /// <summary>Pay per credit bet of symbol <paramref name="a"/> beside two multipliers; sets the win type when it pays.</summary>
    internal int GetWin(int a)
    {
        if (a == SYMBOL_SEVEN) { _winType = 2; return 5000; }
        if (Is3Bar(a)) { _winType = 3; return 3000; }
        if (Is2Bar(a)) { _winType = 4; return 2000; }
        if (Is1Bar(a)) { _winType = 5; return 1000; }
        if (a == SYMBOL_CHERRY) { _winType = 6; return 1000; }
        return 0;
    }

    /// <summary>
    /// Pay per credit bet of symbols <paramref name="a"/> and <paramref name="b"/> beside one multiplier;
    /// <paramref name="p"/> holds their reel numbers. Sets the win type when it pays, and with a single
    /// cherry clears the flag of the reel that does not take part.
    /// </summary>
    internal int GetWin(int a, int b, int[] p)
    {
        if (a == SYMBOL_SEVEN && b == SYMBOL_SEVEN) { _winType = 2; return 500; }
        if (Is3Bar(a) && Is3Bar(b)) { _winType = 3; return 300; }
        if (Is2Bar(a) && Is2Bar(b)) { _winType = 4; return 200; }
        if (Is1Bar(a) && Is1Bar(b)) { _winType = 5; return 100; }
        if (a == SYMBOL_CHERRY && b == SYMBOL_CHERRY) { _winType = 6; return 100; }
        if (IsBar(a) && IsBar(b)) { _winType = 7; return 50; }
        if (a == SYMBOL_CHERRY) { _reel_win[p[1]] = 0; _winType = 6; return 20; }
        if (b == SYMBOL_CHERRY) { _reel_win[p[0]] = 0; _winType = 6; return 20; }
        return 0;
    }
}
