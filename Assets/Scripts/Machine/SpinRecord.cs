using System.Globalization;
using System.Text;

namespace Glimmora.Machine;

/// <summary>What the spin entry of the store says.</summary>
public enum SpinRecordKind
{
    /// <summary>No spin in progress.</summary>
    None,
    /// <summary>A spin paid for whose reels had not yet settled.</summary>
    Paid,
    /// <summary>A settled spin whose history line may not be written yet.</summary>
    Settled,
    /// <summary>An entry that is neither: damaged, forged or of a paid outcome the paytable does not give.</summary>
    Unreadable,
}

/// <summary>
/// The spin in progress, as the store keeps it under <see cref="Key"/>:
/// "Paid|bet|p0|p1|p2|win|winType" from the moment the bet is taken (the pay-line positions after any
/// nudge, the win and its type), then "Settled|&lt;history line&gt;" from the settlement until the line is
/// in the history. One format, read alike by the start's recovery and by the close's settlement.
/// </summary>
public sealed class SpinRecord
{
    public const string Key = "Spin";
    const string PAID = "Paid", SETTLED = "Settled";

    public SpinRecordKind Kind { get; }
    /// <summary>A paid spin's bet.</summary>
    public int Bet { get; }
    /// <summary>A paid spin's strip positions on the pay line, a reel each.</summary>
    public IReadOnlyList<int> Positions { get; }
    /// <summary>A paid spin's win and its type, as the paytable gives them for its positions and bet.</summary>
    public int Win { get; }
    public int WinType { get; }
    /// <summary>A settled spin's history line.</summary>
    public string? Line { get; }

    SpinRecord(SpinRecordKind kind, int bet = 0, int[]? positions = null, int win = 0, int winType = 0, string? line = null)
    {
        Kind = kind;
        Bet = bet;
        Positions = positions ?? [];
        Win = win;
        WinType = winType;
        Line = line;
    }

    static readonly SpinRecord NONE = new(SpinRecordKind.None), UNREADABLE = new(SpinRecordKind.Unreadable);

    /// <summary>The entry of a spin paid for, with its outcome.</summary>
    public static string FormatPaid(int bet, ReadOnlySpan<int> positions, int win, int winType)
    {
        var text = new StringBuilder(PAID);
        text.Append('|').Append(bet.ToString(CultureInfo.InvariantCulture));
        foreach (int p in positions) text.Append('|').Append(p.ToString(CultureInfo.InvariantCulture));
        text.Append('|').Append(win.ToString(CultureInfo.InvariantCulture));
        text.Append('|').Append(winType.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>The entry of a settled spin whose history line is <paramref name="line"/>.</summary>
    public static string FormatSettled(string line) => SETTLED + "|" + line;

    /// <summary>
    /// Reads an entry against the machine's <paramref name="strips"/>. A paid outcome must be what the
    /// paytable gives for its positions and bet, and a settled line a whole record, so a damaged or
    /// forged entry pays nothing.
    /// </summary>
    public static SpinRecord Read(string text, int[][] strips)
    {
        if (text.Length == 0) return NONE;
        if (text.StartsWith(SETTLED + "|", StringComparison.Ordinal))
        {
            var settled = text[(SETTLED.Length + 1)..];
            return HistoryLine.IsWholeRecord(Encoding.UTF8.GetBytes(settled)) ? new SpinRecord(SpinRecordKind.Settled, line: settled) : UNREADABLE;
        }
        int reels = strips.Length;
        var parts = text.Split('|');
        if (reels != 3 || parts.Length != 3 + reels + 1 || parts[0] != PAID) return UNREADABLE;
        static bool Whole(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        if (!Whole(parts[1], out int bet) || bet is < 1 or > 3) return UNREADABLE;
        var positions = new int[reels];
        Span<int> symbols = stackalloc int[reels];
        for (int i = 0; i < reels; i++)
        {
            if (!Whole(parts[2 + i], out positions[i]) || positions[i] >= strips[i].Length) return UNREADABLE;
            symbols[i] = strips[i][positions[i]];
        }
        if (!Whole(parts[2 + reels], out int win) || !Whole(parts[3 + reels], out int winType)) return UNREADABLE;
        var paid = Paytable.Evaluate(symbols[0], symbols[1], symbols[2], bet);
        if (paid.Win != win || paid.Type != winType) return UNREADABLE;
        return new SpinRecord(SpinRecordKind.Paid, bet, positions, win, winType);
    }
}
