/*
 * Draws two charts into one PNG with ScottPlot: bars of the RTP for each win type, and the
 * simulated RTP against the number of spins. Png creates both plots, sets their font, hands the
 * first to Distribution and the second to Convergence, and renders only once both are filled. The
 * report supplies the finished figures; the raw run is needed as well for its checkpoints. Values
 * arrive as fractions and are drawn as percentages.
 */
using System.Globalization;
using ScottPlot;

namespace Glimmora.Desktop.Simulation;

/// <summary>
/// The picture of a simulation: the RTP by win type (the pay line alone, the exact full rules and the
/// simulated run side by side), and the simulated RTP as the spins accumulate against the exact RTP
/// and its 95 % band.
/// </summary>
static class SimulationPlot
{
    public const int Width = 1200, Height = 1300;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The picture as PNG bytes.</summary>
    public static byte[] Png(SimulationReport report, MonteCarloResult run, string? fontFile)
    {
        // The game's own face, so that the picture does not depend on the fonts of the system.
        bool face = fontFile != null && File.Exists(fontFile);
        if (face)
        {
            // One file is registered as both the regular and the bold face, so bold text resolves
            // to the same family.
            Fonts.AddFontFile("Rambla", fontFile!, bold: false, italic: false);
            Fonts.AddFontFile("Rambla", fontFile!, bold: true, italic: false);
        }
        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        if (face)
            foreach (var p in multiplot.GetPlots()) p.Font.Set("Rambla");
        Distribution(multiplot.GetPlot(0), report);
        Convergence(multiplot.GetPlot(1), report, run);
        using var image = multiplot.Render(Width, Height);
        return image.GetImageBytes(ImageFormat.Png);
    }

    static void Distribution(Plot plt, SimulationReport report)
    {
        // A win type can fill several PAR rows, so their parts are summed: rows of 0.02 and 0.03
        // make a 5 % bar.
        var bare = new double[WinTypes.Count];
        foreach (var r in report.ParSheet.Rows) bare[r.WinType] += r.RtpPart;
        var series = new (string Name, Color Color, Func<int, double> Value)[]
        {
            ("pay line alone", Colors.Gray, i => bare[i]),
            ("full rules, exact", Colors.DarkOrange, i => report.Exact.ByType[i].RtpPart),
            ("full rules, simulated", Colors.SteelBlue, i => report.MonteCarlo.ByType[i].RtpPart),
        };
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        // Three series give each type four units of axis: type 1 has bars at 4, 5 and 6 with its
        // label at 5, and 7 stays empty as a gap. The label's + 1 is the middle of exactly three
        // bars. Type 0 is not drawn.
        for (int type = 1; type < WinTypes.Count; type++)
        {
            for (int s = 0; s < series.Length; s++)
                bars.Add(new Bar
                {
                    Position = type * (series.Length + 1) + s,
                    Value = series[s].Value(type) * 100,
                    FillColor = series[s].Color,
                    LineWidth = 0,
                    Size = 0.9,
                });
            ticks.Add(new Tick(type * (series.Length + 1) + 1, WinTypes.Name(type)));
        }
        plt.Add.Bars(bars);
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        plt.Axes.Bottom.MajorTickStyle.Length = 0;
        // The bars go in as one collection, so the legend entries are made by hand from the
        // series.
        foreach (var s in series) plt.Legend.ManualItems.Add(new LegendItem { LabelText = s.Name, FillColor = s.Color });
        plt.ShowLegend(Alignment.UpperRight);
        plt.Axes.Margins(bottom: 0);
        plt.Title(string.Create(Inv, $"RTP by win type at a bet of {report.ParSheet.Bet}: pay line alone {report.ParSheet.Rtp * 100:F2} %, full rules {report.Exact.Rtp * 100:F2} %"));
        plt.YLabel("part of the RTP (% of the bet)");
    }

    static void Convergence(Plot plt, SimulationReport report, MonteCarloResult run)
    {
        var exact = report.Exact;
        // Checkpoints and CheckpointWins are parallel: 950 won after 1,000 spins at a bet of 1 is
        // the point X = 3, Rtp = 95.
        var points = run.Checkpoints.Select((n, i) => (X: Math.Log10(n), Rtp: 100.0 * run.CheckpointWins[i] / n / run.Bet, N: n)).ToArray();
        if (points.Length == 0) return;
        double[] xs = points.Select(p => p.X).ToArray();
        // The half width shrinks with the root of the spins: a deviation of 10 bets gives 1.96
        // points at 1,000,000 spins, and ten times that at 10,000.
        double[] band = points.Select(p => 100 * 1.959964 * exact.StandardDeviation / Math.Sqrt(p.N)).ToArray();
        var fill = plt.Add.FillY(xs, xs.Select((_, i) => exact.Rtp * 100 + band[i]).ToArray(), xs.Select((_, i) => exact.Rtp * 100 - band[i]).ToArray());
        fill.FillColor = Colors.DarkOrange.WithAlpha(0.2);
        fill.LineWidth = 0;
        fill.LegendText = "95 % band around the exact RTP";
        var line = plt.Add.HorizontalLine(exact.Rtp * 100, 2, Colors.DarkOrange);
        line.LegendText = string.Create(Inv, $"exact RTP {exact.Rtp * 100:F3} %");
        var sim = plt.Add.ScatterLine(xs, points.Select(p => p.Rtp).ToArray(), Colors.SteelBlue);
        sim.LineWidth = 2;
        sim.LegendText = string.Create(Inv, $"simulated RTP, {run.Spins:N0} spins, seed {run.Seed}");
        plt.ShowLegend(Alignment.UpperRight);

        var ticks = new List<Tick>();
        // X holds exponents, so each whole number is labelled with its power of ten: 3 reads
        // 1,000.
        for (int k = (int)Math.Floor(xs[0]); k <= (int)Math.Ceiling(xs[^1]); k++)
            ticks.Add(new Tick(k, Math.Pow(10, k).ToString("N0", Inv)));
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        // The first few hundred spins swing far: show the band of the later ones in full.
        int from = Math.Min(points.Length - 1, points.Length / 4);
        double lo = Math.Min(points.Skip(from).Min(p => p.Rtp), exact.Rtp * 100 - band[from]);
        double hi = Math.Max(points.Skip(from).Max(p => p.Rtp), exact.Rtp * 100 + band[from]);
        // At least half a point of room, so a nearly flat curve still gets a readable scale.
        double pad = Math.Max(0.5, (hi - lo) * 0.15);
        plt.Axes.SetLimits(xs[0], xs[^1] + (xs[^1] - xs[0]) * 0.04, Math.Max(0, lo - pad), hi + pad);
        plt.Title("The simulated RTP as the spins accumulate");
        plt.XLabel("spins");
        plt.YLabel("RTP (%)");
    }
}
