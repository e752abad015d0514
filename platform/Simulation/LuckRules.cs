using Glimmora.Machine;

namespace Glimmora.Desktop.Simulation;

/// <summary>The outcome of one kind of spin (normal or of a lucky streak) under the luck rules.</summary>
sealed record LuckState(string Name, double DampingChance, double RescueChance, OutcomeDistribution Distribution);

/// <summary>
/// The exact distribution of a spin's outcome under the full rules, by enumeration. The chances are
/// read off the game's own spin by running it with scripted draws: the chance that a lucky streak
/// starts at the held credit and the streak's mean length (every value of the first two draws), and
/// the chances of the damping and of the rescue in and out of a streak (every value of the luck draw).
/// What the two rules then draw is enumerated over the pay-line table: the damping draws one of the
/// multipliers on the line again (each with the same chance) anywhere on its strip; the rescue draws two
/// reels again onto symbols (even positions) and the third, each reel as likely as the others, anywhere.
/// Over a long run the spins of a streak make up the share that a renewal gives: after each streak (and
/// each normal spin) a new streak starts with the start chance.
/// </summary>
sealed class LuckRules
{
    public required double StreakStartChance { get; init; }
    public required double MeanStreakLength { get; init; }
    /// <summary>The long-run share of spins that belong to a lucky streak.</summary>
    public required double LuckyShare { get; init; }
    /// <summary>A normal spin; null when the credit is so low that every spin is of a streak.</summary>
    public required LuckState? Normal { get; init; }
    public required LuckState Streak { get; init; }
    /// <summary>The run's mix of the two by the long-run share of lucky spins.</summary>
    public required OutcomeDistribution Mixed { get; init; }

    public static LuckRules Derive(PayLineTable table, long creditAfterBet)
    {
        var g = PayLineTable.NewMachine(table.Bet, creditAfterBet);
        var rng = new ScriptedRandom();

        // Every value of the spin's first two draws from a spin that is not in a streak: which start a
        // streak, and how long the streaks they start are.
        double lucky = 0, length = 0;
        int? declining = null;
        g.LuckyTimer = 0;
        rng.Load([]);
        g.Decide(rng);
        var (min0, max0) = rng.Range(0);
        for (int v0 = min0; v0 < max0; v0++)
        {
            g.LuckyTimer = 0;
            rng.Load([v0]);
            g.Decide(rng);
            if (rng.Taken < 2) throw new InvalidOperationException("a spin made fewer than two draws");
            var (min1, max1) = rng.Range(1);
            double p = 1.0 / (max0 - min0) / (max1 - min1);
            for (int v1 = min1; v1 < max1; v1++)
            {
                g.LuckyTimer = 0;
                rng.Load([v0, v1]);
                if (g.Decide(rng))
                {
                    lucky += p;
                    length += p * (g.LuckyTimer + 1);
                }
                else declining ??= v0;
            }
        }
        double q = lucky;
        double meanLength = lucky > 0 ? length / lucky : 0;
        double share = q >= 1 ? 1 : q * meanLength / (q * meanLength + 1 - q);

        var streak = State("lucky streak", table, g, rng, prefix: [], timer: 1);
        var normal = declining is { } d ? State("normal", table, g, rng, prefix: [d], timer: 0) : null;

        var mixed = new OutcomeDistribution();
        mixed.Add(streak.Distribution, share);
        if (normal != null) mixed.Add(normal.Distribution, 1 - share);
        return new LuckRules
        {
            StreakStartChance = q,
            MeanStreakLength = meanLength,
            LuckyShare = share,
            Normal = normal,
            Streak = streak,
            Mixed = mixed,
        };
    }

    /// <summary>The distribution of one kind of spin, whose streak decision is made by <paramref name="prefix"/>.</summary>
    static LuckState State(string name, PayLineTable t, SlotMachine g, ScriptedRandom rng, int[] prefix, int timer)
    {
        int damped = -1, rescued = -1;
        for (int i = 0; i < t.Count && (damped < 0 || rescued < 0); i++)
        {
            if (!t.AsksLuckDraw(i)) continue;
            if (t.AllBlank(i)) rescued = rescued < 0 ? i : rescued;
            else if (t.Outcome(i).Win > 0 && t.Multipliers(i) > 0) damped = damped < 0 ? i : damped;
            else throw new InvalidOperationException("the spin asks for its luck draw on a line that neither rule applies to");
        }
        double damping = damped >= 0 ? RuleChance(t, g, rng, prefix, timer, damped) : 0;
        double rescue = rescued >= 0 ? RuleChance(t, g, rng, prefix, timer, rescued) : 0;

        var rescueResult = Rescue(t);
        var d = new OutcomeDistribution();
        double each = 1.0 / t.Count, rescuedWeight = 0;
        Span<int> p = stackalloc int[3];
        for (int i = 0; i < t.Count; i++)
        {
            var o = t.Outcome(i);
            bool dampable = o.Win > 0 && t.Multipliers(i) > 0, rescuable = t.AllBlank(i);
            if ((dampable || rescuable) != t.AsksLuckDraw(i))
                throw new InvalidOperationException("the spin's luck draw is not where its rules apply");
            if (dampable)
            {
                d.Add(o, each * (1 - damping));
                t.Positions(i, p);
                int m = t.Multipliers(i);
                for (int r = 0; r < 3; r++)
                {
                    if (t.Item(i, r) != Symbols.Multiplier) continue;
                    int keep = p[r], n = t.Lengths[r];
                    for (int q = 0; q < n; q++)
                    {
                        p[r] = q;
                        d.Add(t.Outcome(t.Index(p)), each * damping / m / n);
                    }
                    p[r] = keep;
                }
            }
            else if (rescuable)
            {
                d.Add(o, each * (1 - rescue));
                rescuedWeight += each * rescue;
            }
            else d.Add(o, each);
        }
        d.Add(rescueResult, rescuedWeight);
        return new LuckState(name, damping, rescue, d);
    }

    /// <summary>The share of the luck draw's values that make the spin go on drawing at triple <paramref name="i"/>.</summary>
    static double RuleChance(PayLineTable t, SlotMachine g, ScriptedRandom rng, int[] prefix, int timer, int i)
    {
        Span<int> script = stackalloc int[prefix.Length + 4];
        prefix.CopyTo(script);
        t.Positions(i, script[prefix.Length..]);
        int luck = prefix.Length + 3;
        g.LuckyTimer = timer;
        rng.Load(script[..luck]);
        g.Decide(rng);
        var (min, max) = rng.Range(luck);
        int taken = 0;
        for (int v = min; v < max; v++)
        {
            script[luck] = v;
            g.LuckyTimer = timer;
            rng.Load(script);
            g.Decide(rng);
            if (rng.RanOut) taken++;
        }
        return (double)taken / (max - min);
    }

    /// <summary>The outcome of a rescue: two reels onto even positions, the third (each reel alike) anywhere.</summary>
    static OutcomeDistribution Rescue(PayLineTable t)
    {
        var d = new OutcomeDistribution();
        Span<int> p = stackalloc int[3];
        for (int i = 0; i < t.Count; i++)
        {
            t.Positions(i, p);
            for (int free = 0; free < 3; free++)
            {
                bool onSymbols = true;
                double weight = 1.0 / 3;
                for (int r = 0; r < 3; r++)
                {
                    if (r == free) weight /= t.Lengths[r];
                    else if (p[r] % 2 != 0 || p[r] >= t.Lengths[r] / 2 * 2) onSymbols = false;
                    else weight /= t.Lengths[r] / 2;
                }
                if (onSymbols) d.Add(t.Outcome(i), weight);
            }
        }
        return d;
    }
}
