using System.Diagnostics;
using System.Globalization;

namespace Glimmora.Bench;

/// <summary>Bytes allocated per frame of the headless host in the steady state.</summary>
static class Allocations
{
    /// <summary>Mean bytes a frame, the share of frames that allocate nothing, spins started and bytes a spin.</summary>
    public sealed record Phase(double BytesPerFrame, double QuietFrames, int Spins, double BytesPerSpin, long MaxFrameBytes);

    public sealed record Figures(int Frames, Phase Idle, Phase Spinning);

    public static Figures Measure(int frames) => new(frames, Run(false, frames), Run(true, frames));

    static Phase Run(bool spinning, int frames)
    {
        using var g = new HeadlessGame(scene: true);
        for (int i = 0; i < 1200; i++) g.Frame(spinning); // a few spins in, every path warm
        long total = 0, max = 0;
        int quiet = 0, started = 0;
        bool was = g.Game!.isSpinning;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Frame(spinning);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            max = Math.Max(max, bytes);
            if (bytes == 0) quiet++;
            bool now = g.Game.isSpinning;
            if (now && !was) started++;
            was = now;
        }
        return new Phase((double)total / frames, (double)quiet / frames, started, started > 0 ? (double)total / started : 0, max);
    }
}

/// <summary>
/// A program in a real window under Xvfb: the time from its start to its first frame drawn (it says so on
/// standard error), its peak resident memory, and the CPU it and the X server use per second once it has
/// settled, idle.
/// </summary>
sealed class WindowProbe : IDisposable
{
    public sealed record Figures(double FirstFrameMs, double PeakMegabytes, double CpuPerSecond, double ServerCpuPerSecond);

    readonly Process _server;
    public string Display { get; }

    WindowProbe(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>Starts an X server of its own on a free display, or null with the reason when there is none.</summary>
    public static WindowProbe? Start(out string? why)
    {
        why = null;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            why = "Xvfb is not installed (Debian: apt-get install xvfb)";
            return null;
        }
        // Xvfb picks a free display itself and writes its number once it accepts clients.
        var p = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int display))
            return new WindowProbe(p, $":{display}");
        if (!p.HasExited) p.Kill();
        why = "no X display could be started";
        return null;
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs <paramref name="exe"/> until it ends by itself, measuring; the program must end after about
    /// <paramref name="settle"/> + <paramref name="measure"/> seconds and print "first frame drawn".
    /// </summary>
    public Figures Measure(string exe, IEnumerable<string> args, double settle, double measure)
    {
        var clock = Stopwatch.StartNew();
        using var p = StartReportingFirstFrame(exe, args, clock, TimeSpan.FromSeconds(30), out double first);
        if (double.IsNaN(first))
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(exe)} drew no frame within 30 s");
        }
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        double c0 = CpuSeconds(p.Id), s0 = CpuSeconds(_server.Id), t0 = clock.Elapsed.TotalSeconds;
        Thread.Sleep(TimeSpan.FromSeconds(measure));
        double c1 = CpuSeconds(p.Id), s1 = CpuSeconds(_server.Id), t1 = clock.Elapsed.TotalSeconds;
        double peak = PeakKilobytes(p.Id) / 1024.0;
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill(entireProcessTree: true);
        return new Figures(first, peak, (c1 - c0) / (t1 - t0), (s1 - s0) / (t1 - t0));
    }

    /// <summary>
    /// Starts <paramref name="exe"/> on the harness's display asking it to report its first frame, and waits
    /// up to <paramref name="wait"/> for that line: <paramref name="first"/> is then the milliseconds of
    /// <paramref name="clock"/> at the line, or NaN when none came.
    /// </summary>
    Process StartReportingFirstFrame(string exe, IEnumerable<string> args, Stopwatch clock, TimeSpan wait, out double first)
    {
        var info = new ProcessStartInfo(exe, args) { RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment["DISPLAY"] = Display;
        info.Environment["LP_NUM_THREADS"] = "0";
        info.Environment["GLIMMORA_REPORT_FIRST_FRAME"] = "1";
        info.Environment.Remove("WAYLAND_DISPLAY");
        // Not disposed here: the program goes on writing to standard error after this returns.
        var firstFrame = new ManualResetEventSlim();
        double at = double.NaN;
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains("first frame drawn", StringComparison.Ordinal) && !firstFrame.IsSet)
            {
                at = clock.Elapsed.TotalMilliseconds;
                firstFrame.Set();
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        firstFrame.Wait(wait);
        first = firstFrame.IsSet ? at : double.NaN;
        return p;
    }

    /// <summary>
    /// Milliseconds from starting <paramref name="exe"/> to its line "first frame drawn"; the program is
    /// ended then (it and what it started). NaN when it drew nothing within a minute.
    /// </summary>
    public double FirstFrame(string exe, IEnumerable<string> args)
    {
        using var p = StartReportingFirstFrame(exe, args, Stopwatch.StartNew(), TimeSpan.FromMinutes(1), out double first);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
        return first;
    }

    /// <summary>User and system CPU time of a process, from /proc (clock ticks of 1/100 s).</summary>
    static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // After the name in parentheses come the fields from the third on: utime and stime are the 14th and 15th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    static double PeakKilobytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
