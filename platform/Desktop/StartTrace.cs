using System.Diagnostics;
using System.Globalization;

namespace Glimmora.Desktop;

/// <summary>
/// Time stamps of the start's steps, counted from the process's start, printed on standard error at the
/// first frame when GLIMMORA_REPORT_START=1 (for bench/): where the start's time goes. Printed once: what
/// is marked after the first frame (a frame shown again before anything changed) is not a start's.
/// </summary>
static class StartTrace
{
    static readonly bool Enabled = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_START") == "1";
    static readonly List<(string Step, DateTime At, int Thread)> Marks = new();
    static bool _reported;

    public static void Mark(string step)
    {
        if (!Enabled) return;
        var at = DateTime.UtcNow;
        lock (Marks)
            if (!_reported) Marks.Add((step, at, Environment.CurrentManagedThreadId));
    }

    public static void Report()
    {
        if (!Enabled) return;
        // The process's start time is known to 10 ms; a caller that noted the moment it started this process
        // (in nanoseconds since 1970, GLIMMORA_REPORT_START_AT) gives a finer one.
        var start = long.TryParse(Environment.GetEnvironmentVariable("GLIMMORA_REPORT_START_AT"), NumberStyles.None, CultureInfo.InvariantCulture, out long ns)
            ? DateTime.UnixEpoch.AddTicks(ns / 100)
            : Process.GetCurrentProcess().StartTime.ToUniversalTime();
        lock (Marks)
        {
            if (_reported) return;
            _reported = true;
            foreach (var (step, at, thread) in Marks)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"glimmora: start: {(at - start).TotalMilliseconds,6:F1} ms  [{thread}] {step}"));
            Marks.Clear();
        }
    }
}
