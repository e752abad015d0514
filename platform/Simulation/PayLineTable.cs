using Glimmora.Machine;

namespace Glimmora.Desktop.Simulation;

/// <summary>
/// The pay line at every combination of strip positions, as the game's own spin decides it: for each
/// position triple the spin is run with its strip draws scripted to that triple and every luck rule
/// declined, and the symbols brought onto the line and the win are read back. Also records at which
/// triples the spin asks for its luck draw (the draw that decides a damping or a rescue).
/// </summary>
sealed class PayLineTable
{
    public int Bet { get; }
    /// <summary>Positions of each reel's strip.</summary>
    public int[] Lengths { get; }
    /// <summary>Number of position triples: the product of the strip lengths.</summary>
    public int Count { get; }

    readonly Outcome[] _outcome;
    readonly int[] _items;      // three symbol codes per triple
    readonly bool[] _luckDraw;

    public Outcome Outcome(int triple) => _outcome[triple];
    public int Item(int triple, int reel) => _items[3 * triple + reel];
    public bool AsksLuckDraw(int triple) => _luckDraw[triple];

    public int Index(int p0, int p1, int p2) => (p0 * Lengths[1] + p1) * Lengths[2] + p2;
    public int Index(ReadOnlySpan<int> p) => Index(p[0], p[1], p[2]);

    public void Positions(int triple, Span<int> p)
    {
        p[2] = triple % Lengths[2];
        p[1] = triple / Lengths[2] % Lengths[1];
        p[0] = triple / (Lengths[2] * Lengths[1]);
    }

    public int Multipliers(int triple) => Symbols.CountOf(Symbols.Multiplier, Item(triple, 0), Item(triple, 1), Item(triple, 2));

    public int Cherries(int triple) => Symbols.CountOf(Symbols.Cherry, Item(triple, 0), Item(triple, 1), Item(triple, 2));

    public bool AllBlank(int triple) => Paytable.AllBlank(Item(triple, 0), Item(triple, 1), Item(triple, 2));

    PayLineTable(int bet, int[] lengths)
    {
        Bet = bet;
        Lengths = lengths;
        Count = lengths[0] * lengths[1] * lengths[2];
        _outcome = new Outcome[Count];
        _items = new int[3 * Count];
        _luckDraw = new bool[Count];
    }

    /// <summary>A machine of the shipped strips at <paramref name="bet"/>, holding <paramref name="creditAfterBet"/>.</summary>
    public static SlotMachine NewMachine(int bet, long creditAfterBet) => new(ReelStrips.Build(), bet, creditAfterBet);

    public static PayLineTable Build(int bet)
    {
        var g = NewMachine(bet, long.MaxValue);
        if (g.Strips.Length != ReelStrips.Count || ReelStrips.Count != 3)
            throw new InvalidOperationException("the pay line tables are for three reels");
        var t = new PayLineTable(bet, g.Strips.Select(s => s.Length).ToArray());
        var rng = new ScriptedRandom();
        Span<int> script = stackalloc int[4];
        for (int i = 0; i < t.Count; i++)
        {
            t.Positions(i, script);
            // A spin of a lucky streak makes no streak draw, so the strip draws come first.
            g.LuckyTimer = 1;
            rng.Load(script[..3]);
            g.Decide(rng);
            for (int r = 0; r < 3; r++)
                if (rng.Range(r) != (0, t.Lengths[r]))
                    throw new InvalidOperationException($"the spin's draw {r} is not the draw of reel {r}'s strip position");
            bool luckDraw = rng.RanOut;
            if (luckDraw)
            {
                // The highest luck draw declines every rule whose chance is below certainty.
                script[3] = rng.Range(3).Max - 1;
                g.LuckyTimer = 1;
                rng.Load(script);
                g.Decide(rng);
                if (rng.RanOut) throw new InvalidOperationException("the highest luck draw did not decline the luck rules");
            }
            for (int r = 0; r < 3; r++)
            {
                if (g.Positions[r] != script[r]) throw new InvalidOperationException("a declined luck rule still moved a reel");
                t._items[3 * i + r] = g.Codes[r];
            }
            t._outcome[i] = new Outcome(g.WinType, g.Win);
            t._luckDraw[i] = luckDraw;
        }
        return t;
    }

    /// <summary>The distribution of the pay line alone, every triple equally likely.</summary>
    public OutcomeDistribution Distribution()
    {
        var d = new OutcomeDistribution();
        double p = 1.0 / Count;
        for (int i = 0; i < Count; i++) d.Add(_outcome[i], p);
        return d;
    }
}
