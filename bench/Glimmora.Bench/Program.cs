/*
 * Runs the benchmarks and prints one table that sets measured figures beside a floor, with their
 * ratio. The options choose among three groups: the reference servers, the BenchmarkDotNet classes
 * with the allocation count, and real programs in windows on an X server started for this run. The
 * groups share the list `rows`: they append finished texts to it in the order of the table, which
 * is printed once the last group has ended. Without the needed builds or an X server the window
 * group adds no rows and says why on standard error.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Glimmora.Bench;

// Every benchmark of GLIMMORA, each against its floor measured in the same run, printed as a ratio.
//   --quick         shorter BenchmarkDotNet runs (rougher figures)
//   --no-window     leave out the measurements in a real window
//   --window-only   only the measurements in a real window
//   --simulator     only the simulator against its floor (no frames, store or window)
//   --servers       only the reference servers under load (PostgreSQL's figures need GLIMMORA_BENCH_POSTGRES)
//   --banner        only the largest cross-promotion picture in the window
//   --start         only the starts to the first frame (the README's command, as installed, the JIT build)

var inv = CultureInfo.InvariantCulture;
// Some interpolated texts below, such as the share of quiet frames, name no culture and take the
// current one; this keeps their decimal point like that of the texts formatted with `inv`.
CultureInfo.CurrentCulture = inv;
bool quick = args.Contains("--quick"), noWindow = args.Contains("--no-window"), windowOnly = args.Contains("--window-only");
bool simulatorOnly = args.Contains("--simulator"), bannerOnly = args.Contains("--banner"), startOnly = args.Contains("--start");
bool serversOnly = args.Contains("--servers");
// A narrow option implies a wider one, so a clash shows up as both flags set: `--simulator
// --start` gives `noWindow` and `windowOnly`, and the check below refuses it.
noWindow |= simulatorOnly || serversOnly;
windowOnly |= bannerOnly || startOnly;
var unknown = args.Where(a => a is not ("--quick" or "--no-window" or "--window-only" or "--simulator" or "--banner" or "--start" or "--servers")).ToArray();
if (unknown.Length > 0 || (noWindow && windowOnly))
{
    // With a clash but no unknown option the list is empty, and DefaultIfEmpty puts the text about
    // the clash in its place.
    Console.Error.WriteLine($"Glimmora.Bench: unknown or conflicting option {string.Join(' ', unknown.DefaultIfEmpty("--window-only with --no-window or --simulator"))}");
    return 2;
}

// Labels that begin with two spaces belong to the row above them, so the order of the Add calls
// matters.
var rows = new List<(string What, string Measured, string Floor, string Ratio)>();
// 30 against 20 gives "1.5x". A floor of zero or NaN fails the comparison and gives "-", which is
// how a floor without a result shows in the table.
string Ratio(double measured, double floor) => floor > 0 ? (measured / floor).ToString("F1", inv) + "x" : "-";
// Takes nanoseconds: 2500 becomes "2.50 us". NaN fails both comparisons and comes out as "NaN ns".
string Time(double ns) => ns >= 1e6 ? (ns / 1e6).ToString("F2", inv) + " ms" : ns >= 1e3 ? (ns / 1e3).ToString("F2", inv) + " us" : ns.ToString("F1", inv) + " ns";
// Turns the time of one operation into millions a second: 20 ns is 50 million, "50.0 M/s".
string Rate(double nsPerOp) => (1e9 / nsPerOp / 1e6).ToString("F1", inv) + " M/s";

// An empty GLIMMORA_BENCH_POSTGRES counts as unset, and null is passed on.
if (!windowOnly && !simulatorOnly)
    rows.AddRange(ServerLoad.Rows(quick, Environment.GetEnvironmentVariable("GLIMMORA_BENCH_POSTGRES") is { Length: > 0 } pg ? pg : null));

if (!windowOnly && !serversOnly)
{
    var artifacts = Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts");
    var log = Path.Combine(artifacts, "benchmarks.log");
    // The StreamWriter creates its file but not the folder, so the folder has to come first.
    Directory.CreateDirectory(artifacts);
    using var logWriter = new StreamWriter(log);
    // The benchmarks run inside this process instead of in a separately built program. The counts
    // are fixed, which bounds the time: 3 warm-ups and 12 iterations, or 1 and 3 with `--quick`.
    var job = Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
        .WithLaunchCount(1).WithWarmupCount(quick ? 1 : 3).WithIterationCount(quick ? 3 : 12);
    // An empty configuration has no logger, so the progress goes only to the file added here; the
    // console gets just the result tables, through the export below.
    var config = ManualConfig.CreateEmpty()
        .AddJob(job)
        .AddLogger(new StreamLogger(logWriter))
        .AddColumnProvider(DefaultColumnProviders.Instance)
        .AddDiagnoser(MemoryDiagnoser.Default)
        .WithArtifactsPath(artifacts);

    Console.WriteLine($"BenchmarkDotNet runs (its full log: {log})");
    var types = simulatorOnly ? [typeof(SpinBenchmarks)] : new[] { typeof(SpinBenchmarks), typeof(FrameBenchmarks), typeof(StoreBenchmarks), typeof(DataFileBenchmarks), typeof(DeliveryBenchmarks), typeof(ScreenBenchmarks) };
    var summaries = types.Select(t => BenchmarkRunner.Run(t, config)).ToArray();
    foreach (var s in summaries) MarkdownExporter.Console.ExportToLog(s, ConsoleLogger.Default);

    // Keyed by method name alone, across all the classes run. Two benchmarks of the same name, or
    // one run with several parameter values, would make ToDictionary throw.
    var reports = summaries.SelectMany(s => s.Reports.Select(r => (Summary: s, Report: r)))
        .ToDictionary(x => x.Report.BenchmarkCase.Descriptor.WorkloadMethod.Name);
    // Mean nanoseconds an operation. A benchmark that was not run, is misspelt here or gave no
    // result yields NaN, so its row shows "-" or NaN and the table is still printed.
    double Ns(string name) =>
        reports.TryGetValue(name, out var r) && r.Report.ResultStatistics is { } st ? st.Mean : double.NaN;

    // BenchmarkDotNet calls the setup on instances of its own, so this one is set up by hand
    // before its draws a spin are read.
    var spins = new SpinBenchmarks();
    spins.Setup();
    string draws = spins.DrawsPerSpin.ToString("F2", inv);
    // The columns show rates but the ratio divides times, so here too a figure above 1 means
    // slower than the floor.
    rows.Add(("simulator spins, 1 thread", Rate(Ns("SimulatorOneThread")), Rate(Ns("DrawsOneThread")) + $" ({draws} draws a spin)",
        Ratio(Ns("SimulatorOneThread"), Ns("DrawsOneThread"))));
    rows.Add(($"simulator spins, {SpinBenchmarks.Cores} threads", Rate(Ns("SimulatorAllCores")), Rate(Ns("DrawsAllCores")),
        Ratio(Ns("SimulatorAllCores"), Ns("DrawsAllCores"))));
    if (!simulatorOnly)
    {
        rows.Add(("headless frame, idle main screen", Time(Ns("IdleFrame")), Time(Ns("EmptyFrame")) + " (empty scene)",
            Ratio(Ns("IdleFrame"), Ns("EmptyFrame"))));
        // The floor is the idle frame and not the empty scene, so the ratio shows what the hover
        // test alone adds.
        rows.Add(("  the same, the pointer resting on SPIN (hover tested each frame)", Time(Ns("IdleFramePointerOnButton")), Time(Ns("IdleFrame")) + " (idle, no pointer)",
            Ratio(Ns("IdleFramePointerOnButton"), Ns("IdleFrame"))));
        rows.Add(("headless frame, reels spinning", Time(Ns("SpinningFrame")), Time(Ns("EmptyFrame")) + " (empty scene)",
            Ratio(Ns("SpinningFrame"), Ns("EmptyFrame"))));
        rows.Add(("  the same, store kept in memory (no save)", Time(Ns("SpinningFrameStoreInMemory")), Time(Ns("EmptyFrame")) + " (empty scene)",
            Ratio(Ns("SpinningFrameStoreInMemory"), Ns("EmptyFrame"))));

        // Measure runs this many frames twice, idle and spinning, each after 1200 frames of
        // warming up. Counting frame by frame gives the quiet share and the largest frame, which a
        // mean would hide.
        var alloc = Allocations.Measure(quick ? 3600 : 36000);
        string Alloc(Allocations.Phase p) => p.BytesPerFrame.ToString("F1", inv) + " B";
        // The floor is zero, so no quotient exists. The mean is exactly 0 only if no measured
        // frame allocated; a single allocation gives "above".
        string Above(Allocations.Phase p) => p.BytesPerFrame == 0 ? "at the floor" : "above (floor 0)";
        rows.Add(("bytes allocated a frame, idle", Alloc(alloc.Idle), "0 B", Above(alloc.Idle)));
        rows.Add(("bytes allocated a frame, spinning", Alloc(alloc.Spinning), "0 B", Above(alloc.Spinning)));
        // The bytes a spin are all bytes of the phase divided by the spins started, so what the
        // frames between spins allocate is included: 614,400 bytes over 100 spins are 6.0 KB.
        var sp = alloc.Spinning;
        rows.Add(($"  of which: {sp.Spins} spins in {alloc.Frames} frames, {sp.QuietFrames * 100:F0} % of the frames allocate nothing",
            $"{sp.BytesPerSpin / 1024:F1} KB a spin", $"largest frame {sp.MaxFrameBytes / 1024.0:F1} KB", ""));

        rows.Add(("store write + read", Time(Ns("SecureWriteAndRead")), Time(Ns("PlainWriteAndRead")) + " (plain map)",
            Ratio(Ns("SecureWriteAndRead"), Ns("PlainWriteAndRead"))));
        rows.Add(("data file replaced atomically and read back (1.3 KB)", Time(Ns("DataFileWriteAndRead")), Time(Ns("PlainFileWriteAndRead")) + " (plain .NET calls)",
            Ratio(Ns("DataFileWriteAndRead"), Ns("PlainFileWriteAndRead"))));
        rows.Add(("key derivation (once a process)", Time(Ns("KeyDerivation")), Time(Ns("Pbkdf2Alone")) + " (its PBKDF2 calls)",
            Ratio(Ns("KeyDerivation"), Ns("Pbkdf2Alone"))));
        // Both methods declare 300 operations an invocation, so the means are already for one
        // notification and must not be divided again.
        rows.Add(($"timer run of {DeliveryBenchmarks.Due} due, a notification, each written as delivered", Time(Ns("TimerRunWritingEachDelivery")),
            Time(Ns("TimerRunWritingOnce")) + " (the file written once)", Ratio(Ns("TimerRunWritingEachDelivery"), Ns("TimerRunWritingOnce"))));

        string lines = ScreenBenchmarks.HistoryLines.ToString("N0", inv);
        rows.Add(($"history screen: first read of {lines} lines (off the frame thread)", Time(Ns("HistoryFirstRead")), Time(Ns("HistoryBytesAlone")) + " (its bytes read alone)",
            Ratio(Ns("HistoryFirstRead"), Ns("HistoryBytesAlone"))));
        rows.Add(("history screen: look for new lines (each 0.5 s open)", Time(Ns("HistoryLookForNewLines")), Time(Ns("HistoryLengthAlone")) + " (the file's length)",
            Ratio(Ns("HistoryLookForNewLines"), Ns("HistoryLengthAlone"))));
        rows.Add(("paytable: exact figures at 3 bets, new credit (off the frame thread)", Time(Ns("ExactFiguresNewCredit")), Time(Ns("PayLineTablesAlone")) + " (the pay-line tables)",
            Ratio(Ns("ExactFiguresNewCredit"), Ns("PayLineTablesAlone"))));
        rows.Add(("headless frame, paytable open", Time(Ns("FramePaytableOpen")), Time(Ns("FrameMainScreen")) + " (idle main screen)",
            Ratio(Ns("FramePaytableOpen"), Ns("FrameMainScreen"))));
        rows.Add(("headless frame, history open", Time(Ns("FrameHistoryOpen")), Time(Ns("FrameMainScreen")) + " (idle main screen)",
            Ratio(Ns("FrameHistoryOpen"), Ns("FrameMainScreen"))));
    }
}

if (!noWindow)
{
    var root = RepoRoot();
    // The build as installed (bench/run.sh installs it into a prefix of its own and names it in
    // GLIMMORA_BENCH_INSTALLED), else the published build that run.sh starts, else the plain Release build.
    string readme = Path.Combine(root, "run.sh");
    string published = Path.Combine(root, "bin", "glimmora", "glimmora");
    string jit = Path.Combine(root, "platform", "Desktop", "bin", "Release", "net10.0", "glimmora");
    // A variable that is empty or names no existing file is treated as unset, and the choice below
    // falls through to the other builds.
    string? installed = Environment.GetEnvironmentVariable("GLIMMORA_BENCH_INSTALLED") is { Length: > 0 } i && File.Exists(i) ? i : null;
    // The JIT path is taken without a test; the check before the probe starts finds out whether it
    // exists.
    string game = installed ?? (File.Exists(published) ? published : jit);
    string bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow");
    string? why = null;
    // The probe lives to the end of this block, and its disposal kills the X server, so every
    // window measurement has to be made inside it.
    using var probe = File.Exists(game) && File.Exists(bare) ? WindowProbe.Start(out why) : null;
    if (probe == null)
    {
        // The probe is null for two reasons; testing the files again tells a missing build from a
        // display that did not start.
        Console.Error.WriteLine(File.Exists(game) && File.Exists(bare)
            ? $"Glimmora.Bench: no window figures: {why}"
            : "Glimmora.Bench: no window figures: build glimmora and BareWindow in Release first (bench/run.sh does)");
    }
    else
    {
        // The largest cross-promotion picture, shown and closed: median of the runs by peak.
        void BannerRows()
        {
            var banners = Enumerable.Range(0, quick ? 1 : 3).Select(_ => WindowBanner.Run(game, probe.Display)!).OrderBy(f => f.PeakMegabytes).ToArray();
            // The middle run is taken whole, so its peak, its resident sizes and its longest frame
            // belong together.
            var bn = banners[banners.Length / 2];
            string Mb(double mb) => mb.ToString("F0", inv) + " MB";
            rows.Add(("window: a 4096 x 4096 cross-promotion picture, peak memory", Mb(bn.PeakMegabytes), Mb(bn.BeforeMegabytes) + " (resident before it)",
                Ratio(bn.PeakMegabytes, bn.BeforeMegabytes)));
            rows.Add(("  resident after the banner closed", Mb(bn.AfterCloseMegabytes), Mb(bn.BeforeMegabytes), Ratio(bn.AfterCloseMegabytes, bn.BeforeMegabytes)));
            // A value of 0 stands for no frame over 50 ms and leaves the ratio empty; 50 ms or
            // more is at least three frames at 60 Hz.
            rows.Add(("  longest frame from the resume on", bn.LongestFrameMs > 0 ? bn.LongestFrameMs.ToString("F1", inv) + " ms" : "none over 50 ms",
                "16.7 ms (a frame at 60 Hz)", bn.LongestFrameMs > 0 ? Ratio(bn.LongestFrameMs, 1000.0 / 60) : ""));
        }

        // The starts, alternately in each round: the bare window, the README's command, the installed build
        // and, for comparison, the JIT build that `dotnet build` makes (and `dotnet run` starts).
        void StartRows()
        {
            var starters = new List<(string What, string Exe, bool Game)> { ("bare", bare, false) };
            // The script is timed only if the published build, which it starts, is there.
            if (File.Exists(published)) starters.Add(("readme", readme, true));
            if (installed != null) starters.Add(("installed", installed, true));
            if (File.Exists(jit)) starters.Add(("jit", jit, true));
            var startTimes = starters.ToDictionary(s => s.What, _ => new List<double>());
            // Taking turns spreads a slow spell of the machine over all the starters. The odd
            // number of rounds gives the median a true middle value, the fifth of nine.
            for (int round = 0; round < (quick ? 3 : 9); round++)
                foreach (var (what, exe, isGame) in starters)
                {
                    // A new folder for each start keeps stored data of an earlier one from
                    // changing the time. The bare window gets no such argument, hence the test for
                    // existence before deleting.
                    var data = Path.Combine(Path.GetTempPath(), "glimmora-bench-start-" + Guid.NewGuid().ToString("N"));
                    try { startTimes[what].Add(probe.FirstFrame(exe, isGame ? ["--data-dir", data, "--seed", "1"] : [])); }
                    finally
                    {
                        try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
                        catch (IOException) { }
                    }
                }
            double StartMedian(string what) => startTimes[what].Order().ElementAt(startTimes[what].Count / 2);
            string StartRange(string what) =>
                $"{StartMedian(what).ToString("F0", inv)} ms ({startTimes[what].Min().ToString("F0", inv)} to {startTimes[what].Max().ToString("F0", inv)})";
            string bareText = $"{StartRange("bare")} (bare window)";
            void StartRow(string what, string label)
            {
                if (startTimes.ContainsKey(what)) rows.Add((label, StartRange(what), bareText, Ratio(StartMedian(what), StartMedian("bare"))));
            }
            StartRow("readme", "window: start to first frame, the README's ./run.sh");
            StartRow("installed", "window: start to first frame, as installed (install.sh)");
            StartRow("jit", "  for comparison: the JIT build (dotnet build, dotnet run)");
        }

        // The banner run depends on xdotool and takes precedence when `--start` is given as well.
        if (bannerOnly) { if (WindowPlay.HasXdotool()) BannerRows(); }
        else if (startOnly) StartRows();
        else
        {
            StartRows();

            const double settle = 3, measure = 6;
            int runs = quick ? 1 : 3;
            // Takes the median of each figure by itself, so the result can mix runs, with the peak
            // of one and the CPU of another.
            WindowProbe.Figures Median(Func<WindowProbe.Figures> one)
            {
                var all = Enumerable.Range(0, runs).Select(_ => one()).ToArray();
                double M(Func<WindowProbe.Figures, double> f) => all.Select(f).Order().ElementAt(all.Length / 2);
                return new(M(f => f.FirstFrameMs), M(f => f.PeakMegabytes), M(f => f.CpuPerSecond), M(f => f.ServerCpuPerSecond));
            }
            // 3 + 6 + 1 = 10 seconds: the program must still be running when its CPU and peak
            // memory are read from /proc after both waits, and the last second is the margin.
            var seconds = (settle + measure + 1).ToString(inv);
            var g = Median(() =>
            {
                var data = Path.Combine(Path.GetTempPath(), "glimmora-bench-window-" + Guid.NewGuid().ToString("N"));
                try { return probe.Measure(game, ["--seconds", seconds, "--data-dir", data, "--seed", "1"], settle, measure); }
                finally
                {
                    try { Directory.Delete(data, recursive: true); }
                    catch (IOException) { }
                }
            });
            var b = Median(() => probe.Measure(bare, ["--seconds", seconds], settle, measure));
            var r = Median(() => probe.Measure(bare, ["--seconds", seconds, "--redraw"], settle, measure));
            string Cpu(WindowProbe.Figures f) => (f.CpuPerSecond * 100).ToString("F1", inv) + $" % (+{(f.ServerCpuPerSecond * 100).ToString("F1", inv)} % X server)";
            rows.Add(("window: peak memory (VmHWM)", g.PeakMegabytes.ToString("F0", inv) + " MB", b.PeakMegabytes.ToString("F0", inv) + " MB (bare window)",
                Ratio(g.PeakMegabytes, b.PeakMegabytes)));
            // The X server's share is added on both sides, so work moved from the program to the
            // server does not look like a saving: (0.04 + 0.01) / (0.02 + 0.005) is "2.0x".
            rows.Add(("window: CPU a second, idle main screen", Cpu(g), Cpu(b) + " (bare, drawn once)",
                Ratio(g.CpuPerSecond + g.ServerCpuPerSecond, b.CpuPerSecond + b.ServerCpuPerSecond)));
            rows.Add(("  for comparison: bare window redrawing", Cpu(r), "", ""));

            // Ten spins of a seed, autoplayed: the window against the same spins headless at exactly 60 frames a second.
            const int seed = 4;
            // The floor is game time, not the time the headless run takes, so a ratio of 1.0 means
            // that the window keeps pace with the game.
            double headless = WindowPlay.HeadlessSeconds(seed, 10);
            var plays = Enumerable.Range(0, runs).Select(_ => WindowPlay.Run(game, probe.Display, ["--seed", seed.ToString(inv), "--autoplay", "10"]))
                .OrderBy(f => f.Seconds).ToArray();
            var ten = plays[plays.Length / 2];
            // 727,040 pixels, the size BareWindow opens; it has to follow the game's window if
            // that changes.
            int windowPixels = 640 * 1136;
            rows.Add(($"window: ten spins of seed {seed}, wall time", ten.Seconds.ToString("F2", inv) + " s", headless.ToString("F2", inv) + " s (game time headless)",
                Ratio(ten.Seconds, headless)));
            // Here a lower ratio is worse: 54 frames a second give "0.9x".
            rows.Add(("  frames a second while playing", ten.FramesPerSecond.ToString("F1", inv), "60", Ratio(ten.FramesPerSecond, 60)));
            rows.Add(("  of which drew something", ten.DrawnPerSecond.ToString("F1", inv) + " a second", "", ""));
            rows.Add(("  pixels filled a drawn frame", ten.PixelsPerDrawnFrame.ToString("N0", inv), windowPixels.ToString("N0", inv) + " (the whole window)",
                Ratio(ten.PixelsPerDrawnFrame, windowPixels)));
            rows.Add(("  pixels copied to the window a drawn frame", ten.ShownPerDrawnFrame.ToString("N0", inv), windowPixels.ToString("N0", inv), Ratio(ten.ShownPerDrawnFrame, windowPixels)));
            // Half a core is a goal and not a measured floor; a ratio of up to 1.0 meets it.
            rows.Add(("  CPU while playing", (ten.Cpu * 100).ToString("F1", inv) + " % of a core", "50 % (goal)", Ratio(ten.Cpu, 0.5)));
            if (WindowPlay.HasXdotool())
            {
                int winning = WindowPlay.FirstWinningSeed();
                // Space starts the spin at 3.5, the measuring covers 5 to 10, and 17 seconds keep
                // the game open beyond that. This is a single run, not a median.
                var win = WindowPlay.Run(game, probe.Display, ["--seed", winning.ToString(inv), "--seconds", "17"], pressSpaceAfter: 3.5, measureFrom: 5, measureFor: 5);
                rows.Add(($"window: CPU after a win (seed {winning}: count-up, pulsing highlight)", (win.Cpu * 100).ToString("F1", inv) + " % of a core",
                    "50 % (goal)", Ratio(win.Cpu, 0.5)));

                BannerRows();
            }
            else Console.Error.WriteLine("Glimmora.Bench: no figure after a win: it presses Space through xdotool (Debian: apt-get install xdotool)");
        }
    }
}

Console.WriteLine();
Console.WriteLine($"GLIMMORA benchmarks on {Machine()}");
// The minimums 8 and 5 are the lengths of the headings "measured" and "floor", which would
// otherwise stick out over short columns.
int w0 = rows.Max(x => x.What.Length), w1 = Math.Max(8, rows.Max(x => x.Measured.Length)), w2 = Math.Max(5, rows.Max(x => x.Floor.Length));
Console.WriteLine($"{"what".PadRight(w0)}  {"measured".PadRight(w1)}  {"floor".PadRight(w2)}  ratio");
foreach (var (what, measured, floor, ratio) in rows)
    Console.WriteLine($"{what.PadRight(w0)}  {measured.PadRight(w1)}  {floor.PadRight(w2)}  {ratio}");
return 0;

static string RepoRoot()
{
    // Climbs from the build output to the first folder that holds the solution file. If none does,
    // the current directory is used, and the builds are looked for from there.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Glimmora.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}

static string Machine()
{
    string cpu = "";
    try
    {
        // Only the first processor's line is read, and it is split at its first colon only, so a
        // colon within the name survives. No such line, or a file that cannot be opened, leaves
        // the name empty.
        cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "";
    }
    catch (IOException) { }
    return $"{cpu} ({Environment.ProcessorCount} logical cores), {RuntimeInformation.OSDescription}, .NET {Environment.Version}";
}
