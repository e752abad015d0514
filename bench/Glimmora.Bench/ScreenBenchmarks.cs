using BenchmarkDotNet.Attributes;
using Glimmora.Desktop.Simulation;
using Glimmora.Engine;

namespace Glimmora.Bench;

/// <summary>
/// What the paytable and the history screens cost, each against its floor: the first read of a long
/// history against reading its bytes alone; the look for new lines (every half second while the history
/// is open) against the file's length asked alone; the exact figures at the three bets for a credit not
/// yet asked against the pay-line tables they start from; a headless frame with each screen open against
/// the idle main screen.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    public const int HistoryLines = 100_000;

    string _dir = "", _file = "";
    HistoryFeed _followed = null!;
    HeadlessGame _idle = null!, _paytable = null!, _history = null!;
    long _credit = 1_000_000;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glimmora-bench-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, GameHistory.FILE_NAME);
        var strips = Game.BuildReelStrips();
        using (var w = new StreamWriter(_file))
        {
            var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            for (int i = 0; i < HistoryLines; i++)
                w.Write(GameHistory.FormatLine(at.AddSeconds(3 * i), 1 + i % 3, [i % 40, (i * 7) % 40, (i * 13) % 40], strips, i % 5 == 0 ? 10 : 0, 0, 1000 + i) + "\n");
        }
        _followed = new HistoryFeed(_file, () => null);
        _followed.Settle();

        _idle = new HeadlessGame(scene: true);
        _paytable = new HeadlessGame(scene: true);
        _paytable.Host.PressKey(Key.F1);
        _history = new HeadlessGame(scene: true);
        _history.Host.PressKey(Key.H);
        foreach (var g in new[] { _paytable, _history }) g.Host.RunSeconds(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var g in new[] { _idle, _paytable, _history }) g.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public long HistoryFirstRead()
    {
        var feed = new HistoryFeed(_file, () => null);
        feed.Settle();
        return feed.AllTime.Spins;
    }

    [Benchmark]
    public long HistoryBytesAlone()
    {
        using var file = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var block = new byte[64 * 1024];
        long lines = 0;
        for (int got; (got = file.Read(block)) > 0;) lines += block.AsSpan(0, got).Count((byte)'\n');
        return lines;
    }

    [Benchmark]
    public bool HistoryLookForNewLines() => _followed.Poll();

    [Benchmark]
    public long HistoryLengthAlone() => new FileInfo(_file).Length;

    [Benchmark]
    public double ExactFiguresNewCredit()
    {
        // A credit of its own each time, so that no figure is known yet.
        var analysis = new ExactAnalysis();
        long credit = _credit++;
        return analysis.Exact(1, credit).Return + analysis.Exact(2, credit).Return + analysis.Exact(3, credit).Return;
    }

    [Benchmark]
    public int PayLineTablesAlone() => PayLineTable.Build(1).Count + PayLineTable.Build(2).Count + PayLineTable.Build(3).Count;

    [Benchmark]
    public void FramePaytableOpen() => _paytable.Frame(keepSpinning: false);

    [Benchmark]
    public void FrameHistoryOpen() => _history.Frame(keepSpinning: false);

    [Benchmark]
    public void FrameMainScreen() => _idle.Frame(keepSpinning: false);
}
