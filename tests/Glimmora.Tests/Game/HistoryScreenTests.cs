/*
 * Checks the history screen against the file it is drawn from. A test fills or plays a
 * history.jsonl in a temporary folder, opens the screen with H, and parses the same file through
 * its own reader instead of the game's. The parsed lines, newest first, are compared with the
 * visible rows, and their sums with two columns of totals: column 0 for the spins of this run,
 * column 1 for the whole file. Since the screen loads in the background, OpenHistory has to finish
 * before anything is asserted.
 */
using System.Globalization;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests;

/// <summary>The game recall and statistics screen, played in the headless host over a real history.jsonl.</summary>
public class HistoryScreenTests
{
    /// <summary>
    /// Half an hour off any whole-hour zone and without daylight saving, so a time shown in UTC or
    /// in the zone of the test machine does not match.
    /// </summary>
    static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+05:30", TimeSpan.FromHours(5.5), "UTC+05:30", "UTC+05:30");
    static readonly int[][] Strips = Game.BuildReelStrips();

    /// <summary>What a line of the file says, read here on its own.</summary>
    sealed record Line(DateTime Utc, int Bet, int[] Symbols, int Win, long Credit);

    /// <summary>
    /// Gives null for text that is not JSON, lacks a property or holds the wrong kind of value. A
    /// record with a negative win still parses, so callers filter with "Win: &gt;= 0", which drops
    /// the nulls as well.
    /// </summary>
    static Line? Read(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            // AdjustToUniversal keeps the time in UTC, as the conversion to Zone in AssertRowsShow
            // expects.
            return new Line(DateTime.Parse(r.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal),
                r.GetProperty("bet").GetInt32(), r.GetProperty("symbols").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
                r.GetProperty("win").GetInt32(), r.GetProperty("credit").GetInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// A player's history of <paramref name="spins"/> earlier spins, a day before the run, with damaged
    /// lines among them: text that is no record, and a record with a negative win.
    /// </summary>
    static void EarlierHistory(string file, int spins)
    {
        var history = new GameHistory(file, new DebugLog());
        // A fixed seed gives the same spins on every run.
        var random = new Random(7);
        var at = TestRun.Start.UtcDateTime.AddDays(-1);
        long credit = 300;
        for (int i = 0; i < spins; i++)
        {
            int bet = random.Next(1, 4);
            int[] p = [random.Next(40), random.Next(40), random.Next(40)];
            // The win is worked out from the symbols at the three stops, so bet, win and credit
            // agree with each other: a bet of 2 that wins 10 moves the credit from 300 to 308.
            int win = new Game().EvaluateWin(Strips[0][p[0]], Strips[1][p[1]], Strips[2][p[2]], bet);
            credit += win - bet;
            history.Append(at.AddSeconds(7 * i), bet, p, Strips, win, 0, credit);
            // The damaged lines follow the 41st and the 71st spin, so both need more than 70
            // spins. With 130 spins and 4 played later, the newest 100 begin at the 35th, which
            // puts both lines inside the stretch the screen lists.
            if (i == 40) history.AppendLine("this is not a spin");
            if (i == 70) history.AppendLine("""{"time":"2026-01-01T00:00:00.000Z","bet":1,"symbols":[0,0,0],"win":-5,"credit":1}""");
        }
    }

    /// <summary>
    /// Culture, zone and starting clock are fixed here because the assertions format their expected
    /// texts with the same culture and zone.
    /// </summary>
    static HeadlessHost Host(string dir) => new(new HeadlessOptions
    {
        DataDir = dir,
        ResourceRoot = DataFolder.Resources,
        Culture = CultureInfo.InvariantCulture,
        LocalZone = Zone,
        UtcNow = TestRun.Start,
    });

    /// <summary>
    /// Expects the screen to be closed, since H also closes it. A screen from an earlier opening
    /// may still be listed as destroyed, hence the filter before Single. The last frame lets the
    /// screen show what the finished read brought.
    /// </summary>
    static HistoryScreen OpenHistory(HeadlessHost host)
    {
        host.PressKey(Key.H);
        var screen = host.Runtime.LiveComponents.OfType<HistoryScreen>().Single(s => !s.GameObject.IsDestroyed);
        // The file is read off the frame thread: the test waits for it as a player's eye would.
        screen.Feed!.Settle();
        // Null when no such work is pending, and then there is nothing to wait for.
        screen.PendingExact?.Wait();
        host.RunFrame();
        return screen;
    }

    /// <summary>
    /// Row r must show entry Scroll + r of the list: with Scroll at 13, row 2 shows entry 15. Rows
    /// beyond the end of the list must not exist at all, rather than be blank.
    /// </summary>
    static void AssertRowsShow(HeadlessHost host, HistoryScreen screen, IReadOnlyList<Line> newestFirst)
    {
        for (int row = 0; row < HistoryScreen.VISIBLE; row++)
        {
            int index = screen.Scroll + row;
            var slot = host.Scene.Find("HistoryRow_" + row);
            if (index >= newestFirst.Count)
            {
                Assert.True(slot == null, $"row {row} shows a spin past the last");
                continue;
            }
            Assert.NotNull(slot);
            var line = newestFirst[index];
            string Label(string name) => slot.Children.First(c => c.Name == name).GetComponent<Label>()!.Text;
            var local = TimeZoneInfo.ConvertTimeFromUtc(line.Utc, Zone);
            // Both dates are taken in Zone, so "today" turns at local midnight. A spin of today
            // shows only its time, an older one its month and day too.
            bool today = local.Date == TimeZoneInfo.ConvertTimeFromUtc(host.Runtime.UtcNow, Zone).Date;
            Assert.Equal(local.ToString(today ? "HH:mm:ss" : "MMM d HH:mm", CultureInfo.InvariantCulture), Label("HistoryTime"));
            Assert.Equal(line.Bet.ToString(CultureInfo.InvariantCulture), Label("HistoryBet"));
            Assert.Equal(line.Win.ToString("N0", CultureInfo.InvariantCulture), Label("HistoryWin"));
            Assert.Equal(line.Credit.ToString("N0", CultureInfo.InvariantCulture), Label("HistoryCredit"));
            for (int s = 0; s < 3; s++)
            {
                var symbol = slot.Children.First(c => c.Name == "HistorySymbol_" + s).GetComponent<Image>()!;
                Assert.Equal($"item_{line.Symbols[s]}", symbol.Sprite?.Name);
            }
        }
    }

    /// <summary>
    /// Total_R_C is row R of column C: spins, sum of bets, sum of wins, largest win, how often a
    /// spin wins, and the share of the bets paid back. The sums are taken as long because Sum over
    /// int throws on overflow.
    /// </summary>
    static void AssertTotals(HeadlessHost host, int column, IReadOnlyCollection<Line> lines)
    {
        string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);
        Assert.Equal(N(lines.Count), host.LabelText($"Total_0_{column}"));
        Assert.Equal(N(lines.Sum(l => (long)l.Bet)), host.LabelText($"Total_1_{column}"));
        Assert.Equal(N(lines.Sum(l => (long)l.Win)), host.LabelText($"Total_2_{column}"));
        // Max throws on an empty sequence of int; the default makes an empty history expect "0".
        Assert.Equal(N(lines.Select(l => l.Win).DefaultIfEmpty(0).Max()), host.LabelText($"Total_3_{column}"));
        // The last two rows divide by the number of spins and by the bets, so they are not
        // compared for an empty list.
        if (lines.Count == 0) return;
        double hit = (double)lines.Count(l => l.Win > 0) / lines.Count;
        // With 5 winning spins in 20, hit is 0.25 and the text "1 in 4.0". Without a win there is
        // nothing to divide by, and the word "never" stands instead.
        Assert.Equal(hit > 0 ? "1 in " + (1 / hit).ToString("0.0", CultureInfo.InvariantCulture) : "never", host.LabelText($"Total_4_{column}"));
        // Wins of 38 on bets of 40 give "95.0 %". The cast comes before the division, which would
        // otherwise drop the fraction.
        Assert.Equal(((double)lines.Sum(l => (long)l.Win) / lines.Sum(l => (long)l.Bet) * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %",
            host.LabelText($"Total_5_{column}"));
    }

    /// <summary>
    /// Mixes 130 spins written before the launch with 4 played in this run, so that the two columns
    /// of totals must differ, and the 134 spins exceed the 100 the screen lists.
    /// </summary>
    [Fact]
    public void The_recall_matches_history_jsonl_line_by_line_and_the_totals_match_its_sums()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        EarlierHistory(file, 130);
        using var host = Host(dir.Path);
        var game = TestRun.Launch(host);
        for (int i = 0; i < 4; i++)
        {
            host.PressKey(Key.Space);
            Assert.True(host.RunUntil(() => !game.isSpinning));
        }
        var screen = OpenHistory(host);

        var texts = File.ReadAllLines(file);
        // The filter leaves out the two damaged lines, so 130 + 4 spins remain.
        var all = texts.Select(Read).Where(l => l is { Win: >= 0 }).Select(l => l!).ToList();
        Assert.Equal(134, all.Count);
        var newestFirst = all.AsEnumerable().Reverse().Take(HistoryFeed.KEPT).ToList();
        AssertRowsShow(host, screen, newestFirst);
        // The totals cover all 134 spins, though only the newest 100 can be scrolled to.
        AssertTotals(host, 1, all);
        AssertTotals(host, 0, all.TakeLast(4).ToList());
        Assert.Equal("2 damaged lines of the history were skipped.", host.LabelText("HistoryStatus"));
        Assert.Equal("1-10 of 100", host.LabelText("HistoryPosition"));

        // Scrolled back by the buttons, the wheel and the keys, as far as the 100th spin and no further.
        host.Click("HistoryOlder");
        // The button moves a page of 10 rows, a wheel notch 3 and an arrow key 1: 10, then 13,
        // then 14, and with Page Down 24.
        Assert.Equal(10, screen.Scroll);
        AssertRowsShow(host, screen, newestFirst);
        host.Wheel(-1);
        Assert.Equal(13, screen.Scroll);
        host.PressKey(Key.Down);
        host.PressKey(Key.PageDown);
        Assert.Equal(24, screen.Scroll);
        // Twenty pages would reach 224; the scroll stops at 90, where the last ten of the 100 rows
        // are in view.
        for (int i = 0; i < 20; i++) host.PressKey(Key.PageDown);
        host.RunFrame();
        Assert.Equal(HistoryFeed.KEPT - HistoryScreen.VISIBLE, screen.Scroll);
        Assert.Equal("91-100 of 100", host.LabelText("HistoryPosition"));
        AssertRowsShow(host, screen, newestFirst);
        Assert.False(host.Find("HistoryOlder").GetComponent<Button>()!.Interactable);
        host.Click("HistoryNewer");
        host.PressKey(Key.PageUp);
        host.Wheel(2);
        host.PressKey(Key.Up);
        // Back by 10 for the button, 10 for Page Up, 2 x 3 for the wheel and 1 for the arrow: 27,
        // which leaves 63.
        Assert.Equal(HistoryFeed.KEPT - HistoryScreen.VISIBLE - 27, screen.Scroll);

        // H closes it; the machine plays on, and a spin made since shows at the next opening.
        host.PressKey(Key.H);
        host.RunFrame();
        Assert.Null(host.TryFind("HistoryBG"));
        host.PressKey(Key.Space);
        Assert.True(host.RunUntil(() => !game.isSpinning));
        // The reopened screen is a new component, so the old reference must be replaced before its
        // Scroll is read.
        screen = OpenHistory(host);
        all = File.ReadAllLines(file).Select(Read).Where(l => l is { Win: >= 0 }).Select(l => l!).ToList();
        AssertRowsShow(host, screen, all.AsEnumerable().Reverse().ToList());
        AssertTotals(host, 1, all);
        AssertTotals(host, 0, all.TakeLast(5).ToList());
    }

    /// <summary>
    /// Starts in an empty folder, so the screen opens before any spin has been recorded and must
    /// pick up the first one without being reopened.
    /// </summary>
    [Fact]
    public void A_first_start_says_there_are_no_spins_yet_and_follows_the_first_spin_while_open()
    {
        using var dir = new TempFolder();
        using var host = Host(dir.Path);
        var game = TestRun.Launch(host);
        var screen = OpenHistory(host);
        Assert.Equal("No spins yet. Your spins will show here.", host.LabelText("HistoryEmpty"));
        Assert.Equal("0", host.LabelText("Total_0_0"));
        Assert.Equal("-", host.LabelText("Total_5_1"));
        Assert.Null(host.TryFind("HistoryRow_0"));

        // A spin settled while the screen is open (as a recovered spin is at a start) shows within a moment.
        game.History!.Append(host.Runtime.UtcNow, 2, [0, 8, 4], Strips, 1000, 2, 1298);
        // Looked for every half second, and read off the frame thread.
        host.RunSeconds(0.6);
        // The wait above lets the screen notice the change; Settle then waits for the read, and
        // one more frame puts the result on the screen.
        screen.Feed!.Settle();
        host.RunFrame();
        Assert.NotNull(host.TryFind("HistoryRow_0"));
        Assert.Equal("1,000", host.LabelText("Total_2_0"));
        Assert.Equal("", host.LabelText("HistoryEmpty"));
        AssertRowsShow(host, screen, [Read(File.ReadAllLines(dir.File("history.jsonl"))[0])!]);
    }
}
