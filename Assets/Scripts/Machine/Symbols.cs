namespace Glimmora.Machine;

/// <summary>
/// The symbol codes of the strips and the families they belong to. Every code from 30 to 39 counts as a
/// 3BAR, 40 to 49 as a 2BAR and 50 to 59 as a 1BAR; the strips use the first code of each family.
/// </summary>
public static class Symbols
{
    public const int Blank = 0;
    public const int Multiplier = 1;
    public const int Seven = 2;
    public const int Cherry = 6;
    public const int Bar3 = 30;
    public const int Bar2 = 40;
    public const int Bar1 = 50;

    public static bool Is3Bar(int code) => code is >= 30 and <= 39;
    public static bool Is2Bar(int code) => code is >= 40 and <= 49;
    public static bool Is1Bar(int code) => code is >= 50 and <= 59;
    /// <summary>Any bar, of whatever kind.</summary>
    public static bool IsBar(int code) => code is >= 30 and <= 59;

    /// <summary>How many of the three codes <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> are <paramref name="code"/>.</summary>
    public static int CountOf(int code, int a, int b, int c) => (a == code ? 1 : 0) + (b == code ? 1 : 0) + (c == code ? 1 : 0);
}
