namespace Glimmora.Machine;

/// <summary>
/// What the pay line of three strips at one bet can be, made once by the game's own functions: per reel,
/// what each drawn position brings onto the line (<see cref="ReelStrips.PayLineCode"/>), and per combination
/// of the codes the three reels can bring, the line's evaluation (<see cref="Paytable.Evaluate"/>). A spin's
/// decision loads its line from them instead of testing its symbols: those tests go one way or the other
/// with the drawn symbols, a branch guessed wrong on a good share of the spins, and cost the simulator
/// more than the rest of the decision.
/// </summary>
public sealed class LineTables
{
    /// <summary>What a reel brings onto the line from a drawn position.</summary>
    /// <param name="Code">the code on the pay line</param>
    /// <param name="Nudge">how the reel is nudged to bring it (+1 up, -1 down, 0 none)</param>
    /// <param name="Line">the code's part of the index of the line in <see cref="Lines"/></param>
    public readonly record struct Stop(int Code, int Nudge, int Line);

    /// <summary>
    /// A pay line evaluated: the win and its type, the reels that take part in it (a flag each), and which
    /// luck rule the spin then asks its luck draw for.
    /// </summary>
    public readonly record struct Line(int Win, byte Type, byte Flag0, byte Flag1, byte Flag2, LuckRule Luck);

    /// <summary>The luck rule a line asks the luck draw for.</summary>
    public enum LuckRule : byte
    {
        None,
        /// <summary>A multiplier on a line that wins: the draw may damp it.</summary>
        Damping,
        /// <summary>A line of blanks: the draw may rescue it.</summary>
        Rescue,
    }

    // Past this many combinations the strips are not a machine's: the tables would outgrow the caches they are for.
    const int MAX_LINES = 1 << 20;

    public int Bet { get; }
    public Stop[] Reel0 { get; }
    public Stop[] Reel1 { get; }
    public Stop[] Reel2 { get; }
    /// <summary>The lines, indexed by the sum of the three stops' <see cref="Stop.Line"/>.</summary>
    public Line[] Lines { get; }

    // The strips' contents when the tables were made, to see a strip changed in place.
    readonly int[][] _strips;

    LineTables(int bet, int[][] strips, Stop[][] reels, Line[] lines)
    {
        Bet = bet;
        _strips = strips;
        Reel0 = reels[0];
        Reel1 = reels[1];
        Reel2 = reels[2];
        Lines = lines;
    }

    /// <summary>Whether these tables are those of <paramref name="strips"/> at <paramref name="bet"/>, as they are now.</summary>
    public bool Fits(int[][] strips, int bet)
    {
        if (bet != Bet || strips.Length != _strips.Length) return false;
        for (int r = 0; r < strips.Length; r++)
            if (strips[r] is not { } strip || !strip.AsSpan().SequenceEqual(_strips[r])) return false;
        return true;
    }

    /// <summary>Makes the tables of three strips at <paramref name="bet"/>.</summary>
    public static LineTables Build(int[][] strips, int bet)
    {
        if (strips.Length != 3)
            throw new InvalidOperationException("the pay line's tables are for three reels");
        var copies = new int[3][];
        var reels = new Stop[3][];
        var codes = new List<int>[3];
        for (int r = 0; r < 3; r++)
        {
            if (strips[r] is not { Length: > 0 } strip) throw new InvalidOperationException($"reel {r} has no strip");
            copies[r] = (int[])strip.Clone();
            codes[r] = [];
            reels[r] = new Stop[strip.Length];
        }
        for (int r = 0; r < 3; r++)
        {
            var strip = copies[r];
            for (int p = 0; p < strip.Length; p++)
            {
                int code = ReelStrips.PayLineCode(strip, p, out int nudge);
                int place = codes[r].IndexOf(code);
                if (place < 0)
                {
                    place = codes[r].Count;
                    codes[r].Add(code);
                }
                reels[r][p] = new Stop(code, nudge, place);
            }
        }
        // The index of a line is the first reel's code's place in its list, then the second's, then the third's.
        long count = (long)codes[0].Count * codes[1].Count * codes[2].Count;
        if (count > MAX_LINES) throw new InvalidOperationException($"the strips bring {count} different lines, more than {MAX_LINES}");
        int n1 = codes[1].Count, n2 = codes[2].Count;
        for (int r = 0; r < 3; r++)
        {
            int stride = r == 0 ? n1 * n2 : r == 1 ? n2 : 1;
            var stops = reels[r];
            for (int p = 0; p < stops.Length; p++) stops[p] = stops[p] with { Line = stops[p].Line * stride };
        }

        // Each line is evaluated by the paytable.
        var lines = new Line[codes[0].Count * n1 * n2];
        for (int i = 0; i < codes[0].Count; i++)
            for (int j = 0; j < n1; j++)
                for (int k = 0; k < n2; k++)
                {
                    int a = codes[0][i], b = codes[1][j], c = codes[2][k];
                    var win = Paytable.Evaluate(a, b, c, bet);
                    if (win.Type is < 0 or > byte.MaxValue)
                        throw new InvalidOperationException($"win type {win.Type} does not fit the pay line's tables");
                    var luck = Paytable.HasMultiplier(a, b, c) && win.Win > 0 ? LuckRule.Damping
                        : Paytable.AllBlank(a, b, c) ? LuckRule.Rescue : LuckRule.None;
                    lines[(i * n1 + j) * n2 + k] = new Line(win.Win, (byte)win.Type, (byte)win.Flag(0), (byte)win.Flag(1), (byte)win.Flag(2), luck);
                }
        return new LineTables(bet, copies, reels, lines);
    }
}
