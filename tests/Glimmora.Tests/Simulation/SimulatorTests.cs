/*
 * Tests the spin simulation at three levels: one chunk's counter, a whole multi-threaded run, and
 * the command line that prints the figures and writes the JSON and the plot. The chunk and the run
 * are checked against plain loops that play a machine spin by spin from the same seeds, and a
 * run's averages also against exactly enumerated figures. The command-line tests go through Run,
 * which calls the launcher in this process and captures its exit code and both streams. Seeds are
 * fixed wherever simulated figures are compared, so a failure repeats.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using System.Text.Json;
using Glimmora.Desktop.Simulation;
using Glimmora.Desktop;
using Glimmora.Machine;

namespace Glimmora.Tests.Simulation;

public class SimulatorTests
{
    /// <summary>
    /// The simulated spins run the game's own decision; the exact figures enumerate the rules. They must
    /// agree within a few standard errors (four here: a fixed seed, so the test is deterministic).
    /// </summary>
    [Theory]
    [InlineData(1, 1_000_000L, 4_000_000L, 101)]
    [InlineData(2, 2_000L, 2_000_000L, 202)]    // 1,998 after the bet: a streak starts 4 times in 1000
    [InlineData(3, 20L, 2_000_000L, 303)]       // below ten bets: every spin is of a streak
    public void The_simulated_spins_agree_with_the_exact_figures(int bet, long credit, long spins, int seed)
    {
        var table = PayLineTable.Build(bet);
        // The rules and the run both take the credit left once the bet is paid, 2,000 - 2 = 1,998
        // in the second case, while the report takes the credit before it. Mixing them up would
        // compare two different situations.
        var exact = SimulationReport.ExactOf(LuckRules.Derive(table, credit - bet), bet, credit);
        var run = MonteCarlo.Run(table, spins, credit - bet, seed, threads: 4);
        var sim = SimulationReport.SimulatedOf(run, exact);

        // Wins differ in size, so the p(1 - p) formula does not fit the return; the tolerance
        // comes from the half-width the run itself reports.
        Assert.InRange(sim.Rtp, exact.Rtp - 2 * sim.RtpHalfWidth, exact.Rtp + 2 * sim.RtpHalfWidth);
        Within4Sigma(sim.HitFrequency, exact.HitFrequency, spins);
        // Types expected 200 times or fewer are skipped, because a normal bound is too coarse for
        // such small counts. With 2,000,000 spins that leaves out probabilities up to 0.0001.
        foreach (var t in sim.ByType.Where(t => t.ExactProbability * spins > 200))
            Within4Sigma(t.Probability, t.ExactProbability, spins);
        // The last argument is an absolute tolerance, hence the multiplication to get 15 % of the
        // exact value.
        Assert.Equal(exact.StandardDeviation, sim.StandardDeviation, exact.StandardDeviation * 0.15);
        // When every spin is of a streak the count must match exactly. Otherwise lucky spins come
        // in streaks and are not independent, so a relative 5 % replaces the four-sigma bound,
        // which would be too narrow.
        if (exact.LuckySpinShare >= 1) Assert.Equal(spins, sim.LuckySpins);
        else Assert.InRange(sim.LuckySpinShare, exact.LuckySpinShare * 0.95, exact.LuckySpinShare * 1.05);
        Assert.Equal(spins, sim.ByType.Sum(t => t.Spins));
    }

    static void Within4Sigma(double simulated, double p, long n)
    {
        // Standard error of a share counted over n independent spins: p = 0.25 and n = 1,000,000
        // give about 0.00043, so the share may be off by about 0.0017. At p = 0 or 1 it is zero
        // and only the exact value passes.
        double sigma = Math.Sqrt(p * (1 - p) / n);
        Assert.InRange(simulated, p - 4 * sigma, p + 4 * sigma);
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Launcher.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Removes the entries that depend on the machine's speed or on the thread option, so that the
    /// rest can be compared between runs for equality.
    /// </summary>
    static JsonObject WithoutTimes(string json)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        var mc = o["monte_carlo"]!.AsObject();
        mc.Remove("seconds");
        mc.Remove("spins_per_second");
        mc.Remove("threads");
        return o;
    }

    /// <summary>
    /// The chunks' counts, put together, are those of the same spins counted one after another: the
    /// runs without a win across chunk edges (a last chunk of a few spins may not win at all), the
    /// running totals at the checkpoints, the lucky spins and every outcome.
    /// </summary>
    [Theory]
    [InlineData(MonteCarlo.ChunkSpins + 3, 1)]
    [InlineData(2 * MonteCarlo.ChunkSpins + 2, 3)]
    [InlineData(200_000, 4)]
    public void A_run_counts_what_its_spins_one_after_another_give(long spins, int threads)
    {
        const int bet = 2, seed = 7;
        const long after = 4_998;
        var table = PayLineTable.Build(bet);
        var checkpoints = MonteCarlo.LogCheckpoints(spins);
        var run = MonteCarlo.Run(table, spins, after, seed, threads, checkpoints);

        long total = 0, lucky = 0, dry = 0, longest = 0, done = 0;
        var counts = new Dictionary<Outcome, long>();
        var atCheckpoints = new List<long>();
        // Each pass replays one chunk: a new machine and a generator seeded from the run's seed
        // and the chunk's index, as the run must do for its figures not to depend on the threads.
        // The totals and the dry run are declared outside and carry on over the edge. With
        // ChunkSpins + 3 spins, the second pass plays only three.
        for (long k = 0; done < spins; k++)
        {
            var g = PayLineTable.NewMachine(bet, after);
            var random = new Random(MonteCarlo.ChunkSeed(seed, k));
            for (int s = 0; s < MonteCarlo.ChunkSpins && done < spins; s++)
            {
                if (g.Decide(random)) lucky++;
                total += g.Win;
                var o = new Outcome(g.WinType, g.Win);
                counts[o] = counts.GetValueOrDefault(o) + 1;
                dry = g.Win > 0 ? 0 : dry + 1;
                // Updated on every spin, so a dry run still open at the last spin counts too.
                longest = Math.Max(longest, dry);
                // The increment comes first: a checkpoint of n means the total after n spins, this
                // one included.
                if (checkpoints.Contains(++done)) atCheckpoints.Add(total);
            }
        }

        Assert.Equal((total, lucky, longest), (run.TotalWin, run.LuckySpins, run.LongestRunWithoutWin));
        Assert.Equal(atCheckpoints, run.CheckpointWins);
        // A dictionary promises no order, so both sides are sorted by type and win before they are
        // compared.
        Assert.Equal(counts.OrderBy(c => c.Key.Type).ThenBy(c => c.Key.Win), run.Counts.OrderBy(c => c.Key.Type).ThenBy(c => c.Key.Win));
    }

    /// <summary>
    /// What a chunk passes on for the runs without a win that go on across chunks, against the same
    /// spins counted one by one: short chunks, some of which win nothing at all.
    /// </summary>
    [Fact]
    public void A_chunk_keeps_its_leading_trailing_and_longest_runs_without_a_win()
    {
        const int bet = 1;
        const long after = 999_999;
        bool sawDry = false, sawWin = false;
        foreach (int length in new[] { 1, 2, 3, 4, 5, 8, 13, 40, 200 })
            for (int seed = 0; seed < 12; seed++)
            {
                // An index with no outcome in it (of each type, the win 0 alone): every spin is counted among the others.
                var c = new MonteCarlo.Chunk { Start = 0, Length = length, Counts = [] };
                MonteCarlo.Spin(c, PayLineTable.NewMachine(bet, after), seed, Enumerable.Repeat(-1, WinTypes.Count).ToArray(), 0, []);

                var g = PayLineTable.NewMachine(bet, after);
                var random = new Random(seed);
                // A leading of -1 means no win yet; the first win fixes it. Loss, loss, win, loss,
                // win gives leading 2, trailing 0 and longest 2.
                long total = 0, lucky = 0, run = 0, longest = 0, leading = -1;
                for (int s = 0; s < length; s++)
                {
                    if (g.Decide(random)) lucky++;
                    total += g.Win;
                    if (g.Win > 0)
                    {
                        if (leading < 0) leading = run;
                        run = 0;
                    }
                    else longest = Math.Max(longest, ++run);
                }
                bool dry = leading < 0;
                sawDry |= dry;
                sawWin |= !dry;
                // A chunk without a win reports its whole length as leading, and here also as
                // trailing and longest: three losses give 3, 3, 3.
                Assert.Equal((total, lucky, dry, dry ? length : leading, run, longest),
                    (c.TotalWin, c.Lucky, c.AllDry, c.Leading, c.Trailing, c.Longest));
                Assert.Equal(length, c.Other!.Values.Sum());
            }
        // Guards the test itself: the lengths and seeds must have produced chunks with and without
        // a win, or one of the cases went unchecked.
        Assert.True(sawDry && sawWin);
    }

    [Fact]
    public void A_seed_gives_the_same_figures_on_any_number_of_threads_and_the_json_holds_them()
    {
        using var dir = new TempFolder();
        var one = Run("--simulate", "300000", "--seed", "11", "--threads", "1", "--json", dir.File("one.json"));
        var three = Run("--simulate", "300000", "--seed", "11", "--threads", "3", "--json", dir.File("three.json"));
        var other = Run("--simulate", "300000", "--seed", "12", "--threads", "3", "--json", dir.File("other.json"));
        Assert.Equal((0, ""), (one.Code, one.Err));
        Assert.Equal(0, three.Code);

        var a = WithoutTimes(File.ReadAllText(dir.File("one.json")));
        var b = WithoutTimes(File.ReadAllText(dir.File("three.json")));
        var c = WithoutTimes(File.ReadAllText(dir.File("other.json")));
        Assert.True(JsonNode.DeepEquals(a, b));
        // Another seed must change the simulated part and leave the exact part alone; without this
        // check, a run that ignored its seed would pass.
        Assert.False(JsonNode.DeepEquals(a["monte_carlo"], c["monte_carlo"]));
        Assert.True(JsonNode.DeepEquals(a["exact"], c["exact"]));

        // Lines that start with "Monte Carlo:" are left out; the others must match to the letter.
        static string[] Figures(string text) => text.Split('\n').Where(l => !l.StartsWith("Monte Carlo:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Figures(one.Out), Figures(three.Out));

        // The printed figures are the JSON's.
        var mc = a["monte_carlo"]!;
        Assert.Equal(300000, mc["spins"]!.GetValue<long>());
        Assert.Equal(11, mc["seed"]!.GetValue<int>());
        Assert.Equal(272038.0 / 64000, a["par_sheet"]!["rtp"]!.GetValue<double>(), 12);
        // Collapses the padding between columns. Line breaks stay, so each phrase looked for below
        // must stand on one printed line.
        var words = string.Join(' ', one.Out.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The JSON holds shares and the printout percentages, so 0.95 is looked for as 95.000.
        Assert.Contains(string.Create(inv, $"RTP {mc["rtp"]!.GetValue<double>() * 100:F3} % ± {mc["rtp_half_width"]!.GetValue<double>() * 100:F3} %"), words);
        Assert.Contains(string.Create(inv, $"longest run without a win {mc["longest_run_without_win"]!.GetValue<long>():N0} spins"), words);
    }

    [Fact]
    public void The_plot_is_a_png_and_a_missing_folder_is_reported_before_the_run()
    {
        using var dir = new TempFolder();
        var ok = Run("--simulate", "100000", "--seed", "1", "--plot", dir.File("run.png"));
        Assert.Equal(0, ok.Code);
        var png = File.ReadAllBytes(dir.File("run.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // In a PNG, 8 bytes of signature, 4 of chunk length and 4 of chunk type come before the
        // header's width, at offset 16; the height follows at 20, both big-endian.
        Assert.Equal((SimulationPlot.Width, SimulationPlot.Height),
            (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // The picture must be the only file in the folder, with no temporary one left beside it.
        Assert.Single(Directory.GetFiles(dir.Path));

        var missing = Run("--simulate", "100000", "--json", Path.Combine(dir.Path, "no", "such", "run.json"));
        Assert.Equal(1, missing.Code);
        // Empty output shows that the folder was checked before any figures were printed.
        Assert.Equal("", missing.Out);
        Assert.Contains("--json", Assert.Single(missing.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("--simulate 0", "--simulate")]
    [InlineData("--simulate -5", "--simulate")]
    [InlineData("--simulate 1e6", "--simulate")]
    [InlineData("--simulate", "--simulate")]
    [InlineData("--simulate 10 --bet 4", "--bet")]
    [InlineData("--simulate 10 --bet 0", "--bet")]
    [InlineData("--simulate 10 --credit -1", "--credit")]
    [InlineData("--simulate 10 --bet 3 --credit 2", "--credit")]
    [InlineData("--simulate 10 --threads 0", "--threads")]
    [InlineData("--simulate 10 --plot run.jpg", "--plot")]
    [InlineData("--simulate 10 --json=", "--json")]
    [InlineData("--bet 2", "--bet")]
    [InlineData("--credit 5 --headless", "--credit")]
    [InlineData("--simulate 10 --headless", "--headless")]
    [InlineData("--simulate 10 --autoplay 3", "--autoplay")]
    public void A_wrong_simulation_option_exits_2_with_one_line_naming_it(string line, string named)
    {
        // Splitting at spaces turns "--json=" into a single argument with an empty value. Wrong
        // options exit with 2, unlike the missing folder's 1.
        var (code, output, errors) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(named, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
