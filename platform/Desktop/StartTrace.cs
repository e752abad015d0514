using System.Diagnostics;
using System.Globalization;

namespace Glimmora.Desktop;

/// <summary>
/// Time stamps of the start's steps, counted from the process's start, printed on standard error at the
/// first frame when GLIMMORA_REPORT_START=1 (for bench/): where the start's time goes.
/// </summary>
static class StartTrace
{
    static readonly bool Enabled = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_START") == "1";
    static readonly List<(string Step, DateTime At, int Thread)> Marks = new();

    public static void Mark(string step)
    {
        if (!Enabled) return;
        lock (Marks) Marks.Add((step, DateTime.UtcNow, Environment.CurrentManagedThreadId));
    }

    public static void Report()
    {
        if (!Enabled) return;
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        lock (Marks)
        {
            foreach (var (step, at, thread) in Marks)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"glimmora: start: {(at - start).TotalMilliseconds,6:F1} ms  [{thread}] {step}"));
            Marks.Clear();
        }
    }
}
