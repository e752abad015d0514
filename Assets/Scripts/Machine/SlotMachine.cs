using System.Runtime.CompilerServices;

namespace Glimmora.Machine;

/// <summary>
/// The machine: its credit and bet, its strips, the lucky streak, and the outcome of the spin last
/// decided or evaluated (the strip positions on the pay line, the codes there, the nudges, the win, its
/// type and the reels that take part). The controller plays it; the simulator spins it many times.
/// </summary>
public sealed class SlotMachine
{
    const int REELS = ReelStrips.Count;

    long _credit;
    int _bet;
    int[][] _strips;
    int[] _positions = new int[REELS];
    int[] _codes = new int[REELS];
    int[] _nudges = new int[REELS];
    int[] _flags = new int[REELS];
    int _win, _winType, _lineIndex, _luckyTimer;
    LineTables? _tables;

    /// <summary>A machine with no strips yet, no credit and no bet.</summary>
    public SlotMachine() => _strips = new int[REELS][];

    /// <summary>A machine of <paramref name="strips"/> at <paramref name="bet"/>, holding <paramref name="credit"/>.</summary>
    public SlotMachine(int[][] strips, int bet, long credit)
    {
        _strips = strips;
        _bet = bet;
        _credit = credit;
    }

    /// <summary>The credits held; a spin's decision reads them after its bet is taken.</summary>
    public long Credit { get => _credit; set => _credit = value; }
    /// <summary>Credits staked per spin.</summary>
    public int Bet { get => _bet; set => _bet = value; }
    /// <summary>The symbol code at each strip position of each reel; a strip may be changed in place.</summary>
    public int[][] Strips { get => _strips; set => _strips = value; }
    /// <summary>The strip position drawn for each reel.</summary>
    public int[] Positions { get => _positions; set => _positions = value; }
    /// <summary>The code on each reel's pay line once it is nudged.</summary>
    public int[] Codes { get => _codes; set => _codes = value; }
    /// <summary>The nudge of each reel after it stops: +1 up, -1 down, 0 none.</summary>
    public int[] Nudges { get => _nudges; set => _nudges = value; }
    /// <summary>1 for each reel whose symbol takes part in the win, else 0; filled in place.</summary>
    public int[] Flags { get => _flags; set => _flags = value; }
    /// <summary>Credits won by the line.</summary>
    public int Win { get => _win; set => _win = value; }
    /// <summary>The win's type (<see cref="LineWin.Type"/>).</summary>
    public int WinType { get => _winType; set => _winType = value; }
    /// <summary>The place of the decided line in <see cref="LineTables.Lines"/>: the simulator counts the spins by it.</summary>
    public int LineIndex => _lineIndex;
    /// <summary>Spins left in the current lucky streak (<see cref="LuckyStreak"/>); 0 outside one.</summary>
    public int LuckyTimer { get => _luckyTimer; set => _luckyTimer = value; }

    /// <summary>
    /// The pay line's tables of the strips and the bet as they are now, made again when either changed
    /// (a strip may be changed in place). Machines of the same strips and bet may share them
    /// (<see cref="UseTables"/>).
    /// </summary>
    public LineTables CurrentLineTables()
    {
        var lines = _tables;
        if (lines == null || !lines.Fits(_strips, _bet)) _tables = lines = LineTables.Build(_strips, _bet);
        return lines;
    }

    /// <summary>Takes tables made for another machine; they are used while they fit this one's strips and bet.</summary>
    public void UseTables(LineTables tables) => _tables = tables;

    /// <summary>The strip position on reel <paramref name="reel"/>'s pay line after its nudge.</summary>
    public int PayLinePosition(int reel) => ReelStrips.PayLinePosition(_strips[reel], _positions[reel], _nudges[reel]);

    /// <summary>
    /// Evaluates the pay line of codes <paramref name="a"/>, <paramref name="b"/> and <paramref name="c"/>
    /// at <paramref name="bet"/> into <see cref="Win"/>, <see cref="WinType"/> and the flags of
    /// <see cref="Flags"/>, and returns the win.
    /// </summary>
    public int Evaluate(int a, int b, int c, int bet)
    {
        var flags = _flags;
        if (flags is not { Length: REELS }) _flags = flags = new int[REELS];
        var line = Paytable.Evaluate(a, b, c, bet);
        for (int r = 0; r < REELS; r++) flags[r] = line.Flag(r);
        _winType = line.Type;
        _win = line.Win;
        return line.Win;
    }

    /// <summary>
    /// Decides the outcome of a spin whose bet has been taken: the lucky streak, the strip draws, the pay
    /// line, and the two luck rules that may redraw reels. Leaves the positions, the pay-line codes, the
    /// nudges and the win evaluated. Returns true for a spin of a lucky streak. The pay line's tables are
    /// made again whenever the strips or the bet are not those they were made of.
    /// </summary>
    public bool Decide(Random random) => Decide(random, CurrentLineTables());

    /// <summary>
    /// The decision of <see cref="Decide(Random)"/> on <paramref name="lines"/>, the tables of this
    /// machine's strips and bet. Inlined into the simulator's loop, which is compiled fully optimised
    /// from its first call: there the random source's exact type is known, so its draws are called
    /// directly rather than through the base class.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Decide(Random random, LineTables lines)
    {
        // Before the draws: a call between them and the writes would cost the loop its registers.
        if (_flags is not { Length: REELS }) _flags = new int[REELS];
        bool lucky;
        if (_luckyTimer > 0)
        {
            _luckyTimer--;
            lucky = true;
        }
        else if (LuckyStreak.Starts(random, _credit, _bet))
        {
            int length = random.Next(LuckyStreak.MinLength, LuckyStreak.MaxLength);
            _luckyTimer = length - 1;
            lucky = true;
        }
        else lucky = false;

        // The three strip draws first, then the line is loaded from the tables, with no test of the
        // symbols drawn.
        LineTables.Stop[] r0 = lines.Reel0, r1 = lines.Reel1, r2 = lines.Reel2;
        int p0 = random.Next(r0.Length), p1 = random.Next(r1.Length), p2 = random.Next(r2.Length);
        ref readonly var line = ref SetLine(lines, p0, p1, p2);

        // A multiplier on a winning line, or a line of blanks, asks for the luck draw: with the luck
        // percentage a line of blanks is rescued, else a multiplier's win is damped. The rules themselves
        // are rare and kept out of line.
        var rule = line.Luck;
        if (rule != LineTables.LuckRule.None)
        {
            int luck = LuckyStreak.Luck(lucky), draw = random.Next(100);
            if (rule == LineTables.LuckRule.Damping)
            {
                if (draw < 100 - luck) Damp(random, lines);
            }
            else if (draw < luck) Rescue(random, lines);
        }
        return lucky;
    }

    /// <summary>
    /// Puts the line of strip positions <paramref name="p0"/>, <paramref name="p1"/> and <paramref name="p2"/>
    /// into the machine from the tables: the positions, the codes on the line, the nudges, the win, its
    /// type, the reels that take part and the line's place in the tables. Each value is written where it
    /// goes as soon as it is read, so that few are held at once. Returns the line.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref readonly LineTables.Line SetLine(LineTables lines, int p0, int p1, int p2)
    {
        var index = _positions;
        index[2] = p2; index[1] = p1; index[0] = p0;
        ref readonly var s0 = ref lines.Reel0[p0];
        ref readonly var s1 = ref lines.Reel1[p1];
        ref readonly var s2 = ref lines.Reel2[p2];
        var item = _codes;
        item[2] = s2.Code; item[1] = s1.Code; item[0] = s0.Code;
        var adjust = _nudges;
        adjust[2] = s2.Nudge; adjust[1] = s1.Nudge; adjust[0] = s0.Nudge;
        int at = s0.Line + s1.Line + s2.Line;
        _lineIndex = at;
        ref readonly var line = ref lines.Lines[at];
        var flags = _flags;
        flags[2] = line.Flag2; flags[1] = line.Flag1; flags[0] = line.Flag0;
        _winType = line.Type;
        _win = line.Win;
        return ref line;
    }

    /// <summary>Damping: one multiplier on the line is drawn again.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Damp(Random random, LineTables lines)
    {
        Span<int> order = stackalloc int[REELS];
        RandomOrder(random, order);
        foreach (int r in order)
        {
            if (_codes[r] != Symbols.Multiplier) continue;
            _positions[r] = random.Next(_strips[r].Length);
            break;
        }
        SetLine(lines, _positions[0], _positions[1], _positions[2]);
    }

    /// <summary>Rescue: two reels are drawn again onto symbols (even positions), the third anywhere.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Rescue(Random random, LineTables lines)
    {
        Span<int> order = stackalloc int[REELS];
        RandomOrder(random, order);
        for (int k = 0; k < REELS; k++)
        {
            int r = order[k], n = _strips[r].Length;
            _positions[r] = k < 2 ? 2 * random.Next(n / 2) : random.Next(n);
        }
        SetLine(lines, _positions[0], _positions[1], _positions[2]);
    }

    /// <summary>The reel numbers in a uniformly random order.</summary>
    static void RandomOrder(Random random, Span<int> order)
    {
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
    }
}
