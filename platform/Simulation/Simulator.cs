using System.Diagnostics;
using System.Globalization;

namespace Glimmora.Desktop.Simulation;

/// <summary>What glimmora --simulate runs.</summary>
public sealed record SimulationOptions
{
    public const long DefaultCredit = 1_000_000;

    public required long Spins { get; init; }
    public int Bet { get; init; } = 1;
    /// <summary>The balance, held at this value for the whole run.</summary>
    public long Credit { get; init; } = DefaultCredit;
    public int Seed { get; init; }
    public int Threads { get; init; } = Environment.ProcessorCount;
    public string? Json { get; init; }
    public string? Plot { get; init; }
}

/// <summary>
/// The machine's maths: the exact PAR sheet of the pay line, the exact figures of the full rules and
/// a Monte Carlo run of the game's own spin decision, printed, and written as JSON and a picture where asked.
/// </summary>
public static class Simulator
{
    public static int Run(SimulationOptions o, TextWriter output, TextWriter errors, bool progressBar)
    {
        foreach (var (file, option) in new[] { (o.Json, "--json"), (o.Plot, "--plot") })
        {
            if (file == null) continue;
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (dir != null && !Directory.Exists(dir))
            {
                errors.WriteLine($"glimmora: cannot write {file} (option {option}): the folder {dir} does not exist");
                return 1;
            }
            if (Directory.Exists(full))
            {
                errors.WriteLine($"glimmora: cannot write {file} (option {option}): it is a folder");
                return 1;
            }
        }

        long after = o.Credit - o.Bet;
        var table = PayLineTable.Build(o.Bet);
        var luck = LuckRules.Derive(table, after);
        var par = SimulationReport.ParOf(table);
        var exact = SimulationReport.ExactOf(luck, o.Bet, o.Credit);

        using var bar = progressBar ? new ProgressBar(errors, o.Spins) : null;
        var run = MonteCarlo.Run(table, o.Spins, after, o.Seed, o.Threads,
            o.Plot != null ? MonteCarlo.LogCheckpoints(o.Spins) : null, bar == null ? null : bar.Show);
        bar?.Dispose();

        var report = new SimulationReport(par, exact, SimulationReport.SimulatedOf(run, exact));
        output.Write(report.Text());

        int status = 0;
        if (o.Json != null && !Write(o.Json, "--json", errors, () => System.Text.Encoding.UTF8.GetBytes(report.Json() + "\n"))) status = 1;
        if (o.Plot != null && !Write(o.Plot, "--plot", errors,
                () => SimulationPlot.Png(report, run, Path.Combine(AppContext.BaseDirectory, "resources", "Fonts", "Rambla-Bold.ttf")))) status = 1;
        return status;
    }

    /// <summary>
    /// Writes an output through the file layer: a regular file is replaced atomically, so a failed write
    /// leaves no half file; a device or a FIFO is written in place, never replaced. False, after one line,
    /// when the bytes could not all be written.
    /// </summary>
    static bool Write(string file, string option, TextWriter errors, Func<byte[]> bytes)
    {
        try
        {
            Glimmora.Engine.DataFile.WriteOutput(file, bytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"glimmora: cannot write {file} (option {option}): {Glimmora.Engine.DataFile.OneLine(e.Message)}");
            return false;
        }
    }

    /// <summary>A one-line bar on a terminal, drawn only once the run has taken more than a second.</summary>
    sealed class ProgressBar(TextWriter errors, long total) : IDisposable
    {
        readonly Stopwatch _clock = Stopwatch.StartNew();
        bool _drawn, _done;

        public void Show(long done)
        {
            if (_done || _clock.Elapsed.TotalSeconds < 1) return;
            const int width = 40;
            double f = Math.Clamp((double)done / total, 0, 1);
            int filled = (int)(f * width);
            errors.Write(string.Create(CultureInfo.InvariantCulture,
                $"\r[{new string('#', filled)}{new string('-', width - filled)}] {f * 100,5:F1} % of {total:N0} spins"));
            errors.Flush();
            _drawn = true;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (_drawn)
            {
                errors.Write("\r" + new string(' ', 79) + "\r");
                errors.Flush();
            }
        }
    }
}
