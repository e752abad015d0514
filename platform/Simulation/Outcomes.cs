namespace Glimmora.Desktop.Simulation;

/// <summary>What one spin pays: the win type as the paytable sets it (0 for none) and the credits won.</summary>
readonly record struct Outcome(int Type, int Win);

/// <summary>The win types of the paytable, by their number.</summary>
static class WinTypes
{
    public const int Count = 8;

    public static string Name(int type) => type switch
    {
        0 => "no win",
        1 => "three x10",
        2 => "sevens",
        3 => "3BAR",
        4 => "2BAR",
        5 => "1BAR",
        6 => "cherries",
        7 => "any bars",
        _ => $"type {type}",
    };
}

/// <summary>Figures that every distribution of a spin's return has.</summary>
readonly record struct ReturnFigures(double Rtp, double HitFrequency, double StandardDeviation);

/// <summary>A probability distribution of outcomes of one spin.</summary>
sealed class OutcomeDistribution
{
    readonly Dictionary<Outcome, double> _p = [];

    public void Add(Outcome o, double p)
    {
        if (p == 0) return;
        _p[o] = _p.GetValueOrDefault(o) + p;
    }

    public void Add(OutcomeDistribution d, double scale)
    {
        foreach (var (o, p) in d._p) Add(o, p * scale);
    }

    public IEnumerable<KeyValuePair<Outcome, double>> Entries => _p;

    public double Total => _p.Values.Sum();

    /// <summary>The RTP (mean win over the bet), the chance of a win and the standard deviation of win / bet.</summary>
    public ReturnFigures Figures(int bet)
    {
        double mean = 0, square = 0, hit = 0;
        foreach (var (o, p) in _p)
        {
            mean += p * o.Win;
            square += p * (double)o.Win * o.Win;
            if (o.Win > 0) hit += p;
        }
        double variance = Math.Max(0, square - mean * mean);
        return new ReturnFigures(mean / bet, hit, Math.Sqrt(variance) / bet);
    }

    /// <summary>By win type: the chance of the type and its share of the RTP.</summary>
    public (double Probability, double Rtp)[] ByType(int bet)
    {
        var t = new (double, double)[WinTypes.Count];
        foreach (var (o, p) in _p)
        {
            int i = Math.Clamp(o.Type, 0, WinTypes.Count - 1);
            t[i] = (t[i].Item1 + p, t[i].Item2 + p * o.Win / bet);
        }
        return t;
    }
}
