using System.Diagnostics;
using System.Globalization;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Bench;

/// <summary>
/// The game played in a real window under Xvfb: ten spins of a seed by autoplay, and a spin that wins
/// followed by its celebration (the count-up and the pulsing highlight), each with the frames the
/// window ran and drew, the pixels it filled, and the CPU it took.
/// </summary>
static class WindowPlay
{
    /// <param name="Frames">Frames the loop ran; <paramref name="Drawn"/> those that drew something.</param>
    /// <param name="Seconds">Wall time of the loop; <paramref name="GameSeconds"/> the game time it ran.</param>
    /// <param name="Cpu">CPU of the process (user + system) over the measured span, in cores.</param>
    public sealed record Figures(long Frames, long Drawn, long PixelsFilled, long PixelsShown, double Seconds, double GameSeconds, double Cpu)
    {
        public double FramesPerSecond => Frames / Seconds;
        public double DrawnPerSecond => Drawn / Seconds;
        public double PixelsPerDrawnFrame => Drawn > 0 ? (double)PixelsFilled / Drawn : 0;
        public double ShownPerDrawnFrame => Drawn > 0 ? (double)PixelsShown / Drawn : 0;
    }

    /// <summary>Presses of Escape before the spin, and the seconds between them: enough for the start-up prompts in turn.</summary>
    const int Escapes = 4;
    const double EscapeEvery = 0.7;

    /// <summary>Game time that <paramref name="spins"/> autoplayed spins of <paramref name="seed"/> take headless, in seconds.</summary>
    public static double HeadlessSeconds(int seed, int spins)
    {
        using var g = NewHeadless(seed, out var dir);
        try
        {
            GameScene.Build(g.Runtime, new Options { Autoplay = spins, Seed = seed });
            long frames = 0;
            while (!g.Runtime.QuitRequested && frames < 60 * 600)
            {
                g.RunFrame();
                frames++;
            }
            return frames * HeadlessHost.FrameSeconds;
        }
        finally { Delete(dir); }
    }

    /// <summary>The first seed whose first spin at the starting bet wins, found headless.</summary>
    public static int FirstWinningSeed()
    {
        for (int seed = 1; seed < 500; seed++)
        {
            using var g = NewHeadless(seed, out var dir);
            try
            {
                var game = GameScene.Build(g.Runtime);
                // Escape first, a few times: each answers the start-up prompt then on top of the machine.
                for (int i = 0; i < Escapes; i++)
                {
                    g.RunSeconds(EscapeEvery);
                    g.Runtime.Input.QueueKey(Key.Escape);
                }
                g.RunSeconds(EscapeEvery);
                g.Runtime.Input.QueueKey(Key.Space);
                g.RunSeconds(8);
                if (game._win > 0) return seed;
            }
            finally { Delete(dir); }
        }
        return 1;
    }

    static HeadlessHost NewHeadless(int seed, out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "glimmora-bench-play-" + Guid.NewGuid().ToString("N"));
        return new HeadlessHost(new HeadlessOptions
        {
            DataDir = dir,
            ResourceRoot = DataFolder.Resources,
            Culture = CultureInfo.InvariantCulture,
            LocalZone = TimeZoneInfo.Utc,
            Seed = seed,
        });
    }

    static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs glimmora with <paramref name="args"/> on display <paramref name="display"/> until it ends. With
    /// <paramref name="pressSpaceAfter"/>, presses Escape a few times (answering the start-up prompts) and
    /// then Space (through xdotool), the latter that many seconds after the first frame, and measures the CPU from <paramref name="measureFrom"/> seconds after the press for
    /// <paramref name="measureFor"/> seconds; otherwise the CPU is that of the whole run after the first frame.
    /// </summary>
    /// <summary>
    /// The game's window on <paramref name="display"/> as the measurements start it: the renderer on one
    /// thread, and the first frame and every slow frame reported on standard error.
    /// </summary>
    internal static ProcessStartInfo MeasuredWindow(string exe, string display, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(exe, args) { RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment["DISPLAY"] = display;
        info.Environment["LP_NUM_THREADS"] = "0";
        info.Environment["GLIMMORA_REPORT_FIRST_FRAME"] = "1";
        info.Environment["GLIMMORA_REPORT_FRAMES"] = "1";
        info.Environment.Remove("WAYLAND_DISPLAY");
        return info;
    }

    public static Figures Run(string exe, string display, IEnumerable<string> args,
        double? pressSpaceAfter = null, double measureFrom = 0, double measureFor = 0)
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmora-bench-play-" + Guid.NewGuid().ToString("N"));
        var info = MeasuredWindow(exe, display, args.Concat(["--data-dir", dir]));
        using var firstFrame = new ManualResetEventSlim();
        string? report = null;
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains("first frame drawn", StringComparison.Ordinal)) firstFrame.Set();
            if (e.Data.StartsWith("glimmora: ", StringComparison.Ordinal) && e.Data.Contains(" frames, ", StringComparison.Ordinal)) report = e.Data;
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            if (!firstFrame.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("glimmora drew no frame within 30 s");
            var clock = Stopwatch.StartNew();
            double c0 = Cpu(p.Id), t0 = 0, c1 = c0, t1 = 0;
            if (pressSpaceAfter is { } after)
            {
                for (int i = 0; i < Escapes; i++)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(EscapeEvery));
                    Xdotool(display, "key", "Escape");
                }
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(EscapeEvery, after - Escapes * EscapeEvery)));
                Xdotool(display, "key", "space");
                Thread.Sleep(TimeSpan.FromSeconds(measureFrom));
                (c0, t0) = (Cpu(p.Id), clock.Elapsed.TotalSeconds);
                Thread.Sleep(TimeSpan.FromSeconds(measureFor));
                (c1, t1) = (Cpu(p.Id), clock.Elapsed.TotalSeconds);
            }
            else
            {
                // The last reading before the process ends.
                while (!p.HasExited)
                {
                    double c = Cpu(p.Id);
                    if (!double.IsNaN(c)) (c1, t1) = (c, clock.Elapsed.TotalSeconds);
                    Thread.Sleep(50);
                }
            }
            if (!p.WaitForExit(TimeSpan.FromSeconds(120))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return Parse(report ?? throw new InvalidOperationException("glimmora reported no frames"), (c1 - c0) / (t1 - t0));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            Delete(dir);
        }
    }

    static void Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        using var x = Process.Start(info)!;
        x.WaitForExit(5000);
    }

    /// <summary>"glimmora: F frames, D drawn, P pixels filled, S shown, game time G s, wall time W s".</summary>
    static Figures Parse(string line, double cpu)
    {
        var n = System.Text.RegularExpressions.Regex.Matches(line, @"[0-9]+(\.[0-9]+)?").Select(m => double.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();
        return new Figures((long)n[0], (long)n[1], (long)n[2], (long)n[3], n[5], n[4], cpu);
    }

    static double Cpu(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return double.NaN; }
    }

    public static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "xdotool")));
}
