using System.Collections.Concurrent;
using Glimmora.Machine;

namespace Glimmora.Desktop.Simulation;

/// <summary>
/// The simulator's exact figures of the full rules for the game's own screens. The pay-line table of a
/// bet is made once; the luck rules depend on the credit held, so their figures are kept by bet and credit.
/// </summary>
public sealed class ExactAnalysis : IMachineAnalysis
{
    // Enough for the balances a player passes through in one sitting; beyond it the oldest are dropped.
    const int KEPT = 64;

    readonly ConcurrentDictionary<int, Lazy<PayLineTable>> _tables = new();
    readonly ConcurrentDictionary<(int, long), MachineFigures> _figures = new();

    public MachineFigures Exact(int bet, long credit)
    {
        if (bet < 1) throw new ArgumentOutOfRangeException(nameof(bet), bet, "a bet is at least 1 credit");
        if (_figures.TryGetValue((bet, credit), out var known)) return known;
        var table = _tables.GetOrAdd(bet, b => new Lazy<PayLineTable>(() => PayLineTable.Build(b))).Value;
        var luck = LuckRules.Derive(table, credit - bet);
        var f = luck.Mixed.Figures(bet);
        var figures = new MachineFigures(f.Rtp, f.HitFrequency);
        if (_figures.Count >= KEPT) _figures.Clear();
        _figures[(bet, credit)] = figures;
        return figures;
    }
}
