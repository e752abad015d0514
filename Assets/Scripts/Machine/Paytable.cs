using System.Runtime.CompilerServices;

namespace Glimmora.Machine;

/// <summary>
/// A pay line evaluated: the credits won, the win's type (0 none, 1 three multipliers, 2 sevens, 3 3BARs,
/// 4 2BARs, 5 1BARs, 6 cherries, 7 any bars), and the reels whose symbols take part in it, a bit a reel.
/// </summary>
public readonly record struct LineWin(int Win, int Type, int Reels)
{
    /// <summary>Whether reel <paramref name="reel"/>'s symbol takes part in the win.</summary>
    public bool TakesPart(int reel) => (Reels >> reel & 1) != 0;

    /// <summary>The flag of reel <paramref name="reel"/>: 1 where its symbol takes part, else 0.</summary>
    public int Flag(int reel) => Reels >> reel & 1;

    public const int AllReels = 0b111;
}

/// <summary>
/// The paytable of the one pay line. The pay depends only on the three symbols, regardless of their
/// order, and on the bet; every pay but the three multipliers' jackpot is multiplied by the bet.
/// </summary>
public static class Paytable
{
    /// <summary>Evaluates the line of codes <paramref name="a"/>, <paramref name="b"/> and <paramref name="c"/> (reels 0, 1, 2) at <paramref name="bet"/>.</summary>
    public static LineWin Evaluate(int a, int b, int c, int bet)
    {
        if (HasMultiplier(a, b, c)) return MultiplierWin(a, b, c, bet);
        // Three codes of no common family pay nothing as three of a kind: one test, mostly failing,
        // instead of the six of the paytable.
        if ((Families(a) & Families(b) & Families(c)) != 0)
        {
            int win = ThreeOfAKind(a, b, c, out int type) * bet;
            if (win != 0) return new LineWin(win, type, LineWin.AllReels);
        }
        // Else the cherries pay, each flagged; none leaves every flag clear and no win.
        int ca = a == Symbols.Cherry ? 1 : 0, cb = b == Symbols.Cherry ? 1 : 0, cc = c == Symbols.Cherry ? 1 : 0;
        int cherries = ca + cb + cc;
        return new LineWin(CHERRY_PAY[cherries] * bet, CHERRY_WIN_TYPE[cherries], ca | cb << 1 | cc << 2);
    }

    /// <summary>Whether any of the three codes is the multiplier.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool HasMultiplier(int a, int b, int c) => (a == Symbols.Multiplier) | (b == Symbols.Multiplier) | (c == Symbols.Multiplier);

    // One test instead of three unpredictable ones: the blank is code 0, so three codes are blank when their bits together are none.
    /// <summary>Whether all three codes are blank.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool AllBlank(int a, int b, int c) => (a | b | c) == Symbols.Blank;

    /// <summary>The win of a line with one multiplier or more.</summary>
    static LineWin MultiplierWin(int a, int b, int c, int bet)
    {
        int multipliers = Symbols.CountOf(Symbols.Multiplier, a, b, c);
        if (multipliers == 3) return new LineWin(bet == 2 ? 10000 : bet == 3 ? 25000 : 5000, 1, LineWin.AllReels);
        int pay, type, reels = LineWin.AllReels;
        if (multipliers == 2)
        {
            int x = a != Symbols.Multiplier ? a : b != Symbols.Multiplier ? b : c;
            pay = GetWin(x, out type);
        }
        else
        {
            // The reels of the two symbols beside the multiplier, in the order they are tested.
            var (p0, p1, first, second) = a == Symbols.Multiplier ? (1, 2, b, c) : b == Symbols.Multiplier ? (2, 0, c, a) : (0, 1, a, b);
            pay = GetWin(first, second, out type, out int idle);
            if (idle >= 0) reels &= ~(1 << (idle == 0 ? p0 : p1));
        }
        int won = pay * bet;
        return new LineWin(won, type, won == 0 ? 0 : reels);
    }

    /// <summary>Pay per credit bet of symbol <paramref name="a"/> beside two multipliers, and its win type (0 when it pays nothing).</summary>
    public static int GetWin(int a, out int type)
    {
        (int pay, type) = a == Symbols.Seven ? (5000, 2)
            : Symbols.Is3Bar(a) ? (3000, 3)
            : Symbols.Is2Bar(a) ? (2000, 4)
            : Symbols.Is1Bar(a) ? (1000, 5)
            : a == Symbols.Cherry ? (1000, 6)
            : (0, 0);
        return pay;
    }

    /// <summary>
    /// Pay per credit bet of symbols <paramref name="a"/> and <paramref name="b"/> beside one multiplier,
    /// and its win type (0 when it pays nothing). A single cherry pays with the multiplier alone:
    /// <paramref name="idle"/> is then which of the two (0 for <paramref name="a"/>, 1 for
    /// <paramref name="b"/>) takes no part; otherwise -1.
    /// </summary>
    public static int GetWin(int a, int b, out int type, out int idle)
    {
        idle = -1;
        if (a == Symbols.Seven && b == Symbols.Seven) { type = 2; return 500; }
        if (Symbols.Is3Bar(a) && Symbols.Is3Bar(b)) { type = 3; return 300; }
        if (Symbols.Is2Bar(a) && Symbols.Is2Bar(b)) { type = 4; return 200; }
        if (Symbols.Is1Bar(a) && Symbols.Is1Bar(b)) { type = 5; return 100; }
        if (a == Symbols.Cherry && b == Symbols.Cherry) { type = 6; return 100; }
        if (Symbols.IsBar(a) && Symbols.IsBar(b)) { type = 7; return 50; }
        if (a == Symbols.Cherry) { idle = 1; type = 6; return 20; }
        if (b == Symbols.Cherry) { idle = 0; type = 6; return 20; }
        type = 0;
        return 0;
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

    /// <summary>Pay per credit bet of three symbols without a multiplier, and its win type (0 when it pays nothing).</summary>
    static int ThreeOfAKind(int a, int b, int c, out int type)
    {
        (int pay, type) = a == Symbols.Seven && b == Symbols.Seven && c == Symbols.Seven ? (50, 2)
            : Symbols.Is3Bar(a) && Symbols.Is3Bar(b) && Symbols.Is3Bar(c) ? (30, 3)
            : Symbols.Is2Bar(a) && Symbols.Is2Bar(b) && Symbols.Is2Bar(c) ? (20, 4)
            : Symbols.Is1Bar(a) && Symbols.Is1Bar(b) && Symbols.Is1Bar(c) ? (10, 5)
            : a == Symbols.Cherry && b == Symbols.Cherry && c == Symbols.Cherry ? (10, 6)
            : Symbols.IsBar(a) && Symbols.IsBar(b) && Symbols.IsBar(c) ? (5, 7)
            : (0, 0);
        return pay;
    }
}
