/*
 * Turns the pay line table, the luck rules and a Monte Carlo run into figures, and lays those out
 * as text or JSON. ParOf, ExactOf and SimulatedOf each build one part of the report; SimulatedOf
 * needs the result of ExactOf, because it stores each type's exact figures beside the simulated
 * ones. Text and Json then read the same stored values, so the two outputs cannot disagree except
 * by rounding. Probabilities, shares and RTP values are fractions (0.95 is 95 %) until Pct scales
 * them for the text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glimmora.Desktop.Simulation;

/// <summary>One paying combination of the PAR sheet: the symbols on the line in any order.</summary>
sealed record ParRow(string Combination, int WinType, string WinTypeName, int Pay, long Combinations,
    double Probability, double RtpPart, double RtpShare);

/// <summary>
/// PayingCombinations counts strip positions, so it equals the sum of Combinations over the rows,
/// not the number of rows.
/// </summary>
sealed record ParSheet(int Bet, int[] StripLengths, long Positions, ParRow[] Rows, long PayingCombinations,
    double Rtp, double HitFrequency, double StandardDeviation);

/// <summary>
/// Share is the state's part of all spins; the RTP, hit frequency and deviation hold for spins
/// within that state alone.
/// </summary>
sealed record StateFigures(string Name, double Share, double DampingChance, double RescueChance,
    double Rtp, double HitFrequency, double StandardDeviation);

sealed record TypeFigures(int WinType, string Name, double Probability, double RtpPart);

/// <summary>
/// Normal is null when the luck rules have no normal state; Text then prints "-" in that column.
/// ByType is indexed by win type, which SimulatedOf and the plot rely on.
/// </summary>
sealed record ExactFigures(long Credit, long CreditAfterBet, double StreakStartChance, double MeanStreakLength,
    double LuckySpinShare, StateFigures? Normal, StateFigures Streak, double Rtp, double HitFrequency,
    double StandardDeviation, TypeFigures[] ByType);

sealed record SimulatedType(int WinType, string Name, long Spins, double Probability, double ExactProbability,
    double RtpPart, double ExactRtpPart);

/// <summary>
/// RtpLow and RtpHigh are Rtp minus and plus RtpHalfWidth, stored so that readers of the JSON need
/// not work them out.
/// </summary>
sealed record SimulatedFigures(long Spins, int Seed, int Threads, double Seconds, double SpinsPerSecond,
    double Rtp, double RtpHalfWidth, double RtpLow, double RtpHigh, bool ExactRtpWithinInterval,
    double HitFrequency, double StandardDeviation, long LuckySpins, double LuckySpinShare,
    long LongestRunWithoutWin, SimulatedType[] ByType);

/// <summary>Every figure of a simulation run: what is printed and what --json writes.</summary>
sealed record SimulationReport(ParSheet ParSheet, ExactFigures Exact, SimulatedFigures MonteCarlo)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Walks every strip position once, drops those that pay nothing and gathers the rest into
    /// rows.
    /// </summary>
    public static ParSheet ParOf(PayLineTable t)
    {
        var groups = new Dictionary<(int Type, int M, int C, int Pay), long>();
        long paying = 0;
        for (int i = 0; i < t.Count; i++)
        {
            var o = t.Outcome(i);
            if (o.Win <= 0) continue;
            paying++;
            // Positions share a row only when type, multipliers, cherries and pay all agree.
            // Combination uses the cherry count for type 6 alone; a fixed 0 elsewhere keeps rows
            // that would read the same from splitting.
            var key = (o.Type, t.Multipliers(i), o.Type == 6 ? t.Cherries(i) : 0, o.Win);
            groups[key] = groups.GetValueOrDefault(key) + 1;
        }
        var f = t.Distribution().Figures(t.Bet);
        // The highest pay comes first; equal pays go by type number, then by more multipliers.
        var rows = groups.OrderByDescending(g => g.Key.Pay).ThenBy(g => g.Key.Type).ThenByDescending(g => g.Key.M)
            .Select(g =>
            {
                // For example, 8 of 8,000 positions paying 50 at a bet of 1 give p = 0.001 and
                // part = 0.05; with a total RTP of 0.95 the share is about 0.053. The cast
                // prevents a whole-number division, which would give 0.
                double p = (double)g.Value / t.Count, part = p * g.Key.Pay / t.Bet;
                return new ParRow(Combination(g.Key.Type, g.Key.M, g.Key.C), g.Key.Type, WinTypes.Name(g.Key.Type), g.Key.Pay,
                    g.Value, p, part, f.Rtp > 0 ? part / f.Rtp : 0);
            }).ToArray();
        return new ParSheet(t.Bet, t.Lengths, t.Count, rows, paying, f.Rtp, f.HitFrequency, f.StandardDeviation);
    }

    /// <summary>The symbols of a paying line in words: multipliers first, then what they stand beside.</summary>
    static string Combination(int type, int multipliers, int cherries)
    {
        // The line has three symbols, so multipliers must be 0 to 3: Repeat throws on a negative
        // count. Type 2 with one multiplier reads "x10 7 7".
        var s = Enumerable.Repeat("x10", multipliers).ToList();
        int rest = 3 - multipliers;
        switch (type)
        {
            // Nothing stands beside the multipliers here, so three of them read "x10 x10 x10".
            case 1: break;
            case 2: s.AddRange(Enumerable.Repeat("7", rest)); break;
            case 3: s.AddRange(Enumerable.Repeat("3BAR", rest)); break;
            case 4: s.AddRange(Enumerable.Repeat("2BAR", rest)); break;
            case 5: s.AddRange(Enumerable.Repeat("1BAR", rest)); break;
            case 6:
                // One multiplier and one cherry leave one place to fill: "x10 cherry other".
                // Multipliers and cherries together may not exceed three.
                s.AddRange(Enumerable.Repeat("cherry", cherries));
                s.AddRange(Enumerable.Repeat("other", rest - cherries));
                break;
            case 7:
                s.AddRange(Enumerable.Repeat("bar", rest));
                s.Add("(mixed)");
                break;
            default: s.Add(WinTypes.Name(type)); break;
        }
        return string.Join(' ', s);
    }

    /// <summary>
    /// Takes the credit before the bet, while the luck rules must already have been derived for the
    /// credit after it, as Simulator does; nothing here checks that the two agree.
    /// </summary>
    public static ExactFigures ExactOf(LuckRules luck, int bet, long credit)
    {
        StateFigures State(LuckState s, double share)
        {
            var f = s.Distribution.Figures(bet);
            return new StateFigures(s.Name, share, s.DampingChance, s.RescueChance, f.Rtp, f.HitFrequency, f.StandardDeviation);
        }
        var mixed = luck.Mixed.Figures(bet);
        // The index in the sequence is taken as the win type, so ByType has to yield the types in
        // order from 0.
        var byType = luck.Mixed.ByType(bet).Select((x, i) => new TypeFigures(i, WinTypes.Name(i), x.Probability, x.Rtp)).ToArray();
        // The normal share is whatever the lucky share leaves: 0.1 lucky makes 0.9 normal.
        return new ExactFigures(credit, credit - bet, luck.StreakStartChance, luck.MeanStreakLength, luck.LuckyShare,
            luck.Normal is { } n ? State(n, 1 - luck.LuckyShare) : null, State(luck.Streak, luck.LuckyShare),
            mixed.Rtp, mixed.HitFrequency, mixed.StandardDeviation, byType);
    }

    /// <summary>
    /// Goes through the run's outcome counts once for each win type and sums the spins and winnings
    /// that belong to it.
    /// </summary>
    public static SimulatedFigures SimulatedOf(MonteCarloResult r, ExactFigures exact)
    {
        double h = r.RtpHalfWidth;
        var byType = new SimulatedType[WinTypes.Count];
        for (int i = 0; i < WinTypes.Count; i++)
        {
            long n = 0, won = 0;
            foreach (var (o, c) in r.Counts)
            {
                // Clamping files an out-of-range type under the first or last one, so each counted
                // spin lands in exactly one type and none is lost from the sums.
                if (Math.Clamp(o.Type, 0, WinTypes.Count - 1) != i) continue;
                n += c;
                // Multiplied as 64-bit numbers: a win of 5,000 seen 1,000,000 times is already
                // beyond the range of an int.
                won += (long)o.Win * c;
            }
            // Winnings are divided by the total stake, spins times bet: 300 won in 1,000 spins at
            // a bet of 2 is 0.15.
            byType[i] = new SimulatedType(i, WinTypes.Name(i), n, (double)n / r.Spins, exact.ByType[i].Probability,
                (double)won / r.Spins / r.Bet, exact.ByType[i].RtpPart);
        }
        // An exact RTP lying right on the edge of the interval counts as within it.
        return new SimulatedFigures(r.Spins, r.Seed, r.Threads, r.Seconds, r.SpinsPerSecond, r.Rtp, h, r.Rtp - h, r.Rtp + h,
            Math.Abs(exact.Rtp - r.Rtp) <= h, (double)r.Hits / r.Spins, r.StandardDeviation, r.LuckySpins,
            (double)r.LuckySpins / r.Spins, r.LongestRunWithoutWin, byType);
    }

    // ---- text ----

    static string N(long v) => v.ToString("N0", Inv);
    /// <summary>
    /// Takes a fraction: 0.9512 becomes "95.120 %".
    /// </summary>
    static string Pct(double v, int digits = 3) => (v * 100).ToString("F" + digits, Inv) + " %";
    static string F(double v, int digits) => v.ToString("F" + digits, Inv);
    /// <summary>
    /// Odds from 100 up lose their decimals: 0.004 gives "250" and 0.25 gives "4.00". A probability
    /// of zero gives "-" instead of a division by zero.
    /// </summary>
    static string OneIn(double p) => p > 0 ? (1 / p).ToString(1 / p >= 100 ? "N0" : "F2", Inv) : "-";

    public string Text()
    {
        var b = new StringBuilder();
        var par = ParSheet;
        b.AppendLine(Inv, $"PAR sheet of the pay line alone, at a bet of {par.Bet}: all {string.Join(" x ", par.StripLengths)} = {N(par.Positions)} strip positions, no luck rules");
        b.AppendLine("  (symbols in any order; \"bar\" is any bar, \"other\" is any symbol that does not pay more)");
        // The widths here must match those of the row below, or the columns drift; a negative
        // width aligns to the left.
        b.AppendLine(Inv, $"  {"combination",-24} {"win type",-10} {"pay",7} {"combinations",12} {"probability",12} {"1 in",9} {"RTP part",10} {"share",9}");
        foreach (var r in par.Rows)
            b.AppendLine(Inv, $"  {r.Combination,-24} {r.WinTypeName,-10} {N(r.Pay),7} {N(r.Combinations),12} {F(r.Probability, 7),12} {OneIn(r.Probability),9} {Pct(r.RtpPart),10} {Pct(r.RtpShare, 2),9}");
        b.AppendLine(Inv, $"  paying combinations {N(par.PayingCombinations)} of {N(par.Positions)}: RTP {Pct(par.Rtp)}, hit frequency {Pct(par.HitFrequency)} (1 in {OneIn(par.HitFrequency)}),");
        b.AppendLine(Inv, $"  standard deviation of one spin's return {F(par.StandardDeviation, 3)} bets");
        b.AppendLine();

        var x = Exact;
        b.AppendLine(Inv, $"Exact figures of the full rules, by enumeration: credit held at {N(x.Credit)} ({N(x.CreditAfterBet)} after the bet)");
        b.AppendLine(Inv, $"  a lucky streak starts on {Pct(x.StreakStartChance)} of the spins outside one and lasts {F(x.MeanStreakLength, 2)} spins on average,");
        b.AppendLine(Inv, $"  so {Pct(x.LuckySpinShare)} of all spins are lucky");
        b.AppendLine(Inv, $"  {"",-36} {"normal spin",14} {"lucky streak",14} {"all spins",14}");
        // Only the normal state can be missing, so only its column goes through this helper.
        string Col(Func<StateFigures, string> f, StateFigures? s) => s == null ? "-" : f(s);
        b.AppendLine(Inv, $"  {"share of the spins",-36} {Col(s => Pct(s.Share), x.Normal),14} {Pct(x.Streak.Share),14} {"100 %",14}");
        b.AppendLine(Inv, $"  {"chance of damping a multiplier win",-36} {Col(s => Pct(s.DampingChance, 0), x.Normal),14} {Pct(x.Streak.DampingChance, 0),14} {"",14}");
        b.AppendLine(Inv, $"  {"chance of rescuing an empty line",-36} {Col(s => Pct(s.RescueChance, 0), x.Normal),14} {Pct(x.Streak.RescueChance, 0),14} {"",14}");
        b.AppendLine(Inv, $"  {"RTP",-36} {Col(s => Pct(s.Rtp), x.Normal),14} {Pct(x.Streak.Rtp),14} {Pct(x.Rtp),14}");
        b.AppendLine(Inv, $"  {"hit frequency",-36} {Col(s => Pct(s.HitFrequency), x.Normal),14} {Pct(x.Streak.HitFrequency),14} {Pct(x.HitFrequency),14}");
        b.AppendLine(Inv, $"  {"standard deviation (bets)",-36} {Col(s => F(s.StandardDeviation, 3), x.Normal),14} {F(x.Streak.StandardDeviation, 3),14} {F(x.StandardDeviation, 3),14}");
        b.AppendLine();

        var m = MonteCarlo;
        b.AppendLine(Inv, $"Monte Carlo: {N(m.Spins)} spins of the full rules, seed {m.Seed}, {m.Threads} thread{(m.Threads == 1 ? "" : "s")}, {F(m.Seconds, 2)} s ({N((long)Math.Min(m.SpinsPerSecond, long.MaxValue))} spins a second)");
        b.AppendLine(Inv, $"  {"",-28} {"simulated",-56} {"exact",10}");
        // The inner string is built first so that the whole interval is padded as one cell of 56
        // characters. Its numbers are already text by then, so the system's culture cannot change
        // them.
        b.AppendLine(Inv, $"  {"RTP",-28} {$"{Pct(m.Rtp)} ± {Pct(m.RtpHalfWidth)} (95 % CI {Pct(m.RtpLow)} to {Pct(m.RtpHigh)})",-56} {Pct(x.Rtp),10}");
        b.AppendLine(Inv, $"  {"hit frequency",-28} {Pct(m.HitFrequency),-56} {Pct(x.HitFrequency),10}");
        b.AppendLine(Inv, $"  {"standard deviation (bets)",-28} {F(m.StandardDeviation, 3),-56} {F(x.StandardDeviation, 3),10}");
        b.AppendLine(Inv, $"  {"lucky spins",-28} {$"{Pct(m.LuckySpinShare)} ({N(m.LuckySpins)})",-56} {Pct(x.LuckySpinShare),10}");
        b.AppendLine(Inv, $"  {"longest run without a win",-28} {N(m.LongestRunWithoutWin) + " spins",-56}");
        b.AppendLine(Inv, $"  the exact RTP is {(m.ExactRtpWithinInterval ? "inside" : "OUTSIDE")} the 95 % confidence interval");
        b.AppendLine(Inv, $"  {"win type",-12} {"spins",14} {"probability",12} {"exact",12} {"RTP part",10} {"exact",10}");
        foreach (var t in m.ByType)
            b.AppendLine(Inv, $"  {t.Name,-12} {N(t.Spins),14} {F(t.Probability, 7),12} {F(t.ExactProbability, 7),12} {Pct(t.RtpPart),10} {Pct(t.ExactRtpPart),10}");
        return b.ToString();
    }

    // ---- JSON ----

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Property names become snake case, such as rtp_half_width. A rate that is NaN or infinite, as
    /// a division by zero spins would give, is written as a named string instead of making the
    /// serializer throw.
    /// </summary>
    public string Json() => JsonSerializer.Serialize(this, JsonOptions);
}
