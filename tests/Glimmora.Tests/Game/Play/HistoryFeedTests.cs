/*
 * Checks a reader that turns a spin history file into all-time totals, session totals and a list
 * of the latest spins. Each test writes or changes a file in its own temporary folder, calls
 * Settle and only then reads the feed, because the counts are compared as they stand after the
 * reading is done. One feed is kept across several changes to the file where the test is about
 * following it, so its read position and totals carry over from step to step.
 */
using System.Text;
using Glimmora.Engine;

namespace Glimmora.Tests.Play;

/// <summary>How the recall follows history.jsonl: read once, then only what was appended, never a line twice.</summary>
public class HistoryFeedTests
{
    static readonly int[][] Strips = Game.BuildReelStrips();
    static readonly DateTime At = new(2026, 5, 4, 3, 2, 1, DateTimeKind.Utc);

    /// <summary>
    /// The time, the stops and the win type are the same in each line; only win, credit and bet
    /// vary. The tests therefore use the credit to tell which records were kept and in what order.
    /// </summary>
    static string Line(int win, long credit, int bet = 1) => GameHistory.FormatLine(At, bet, [0, 8, 4], Strips, win, 0, credit);

    /// <summary>
    /// Most entries are a valid record with one thing broken: cut short, time missing or
    /// unreadable, bet of zero, two symbols instead of three, a symbol that is text, a negative or
    /// fractional win, a bet too large for an int. A parser that checks only for valid JSON would
    /// let many of them through.
    /// </summary>
    public static TheoryData<string> DamagedLines() =>
    [
        "not json at all",
        "{\"time\":\"2026-05-04T03:02:01.000Z\",\"bet\":1,\"symbols\":[1,2,2],\"win\":5,\"credit\":",
        "[1,2,3]",
        "{\"bet\":1,\"symbols\":[1,2,2],\"win\":5,\"credit\":10}",
        "{\"time\":\"yesterday-ish\",\"bet\":1,\"symbols\":[1,2,2],\"win\":5,\"credit\":10}",
        "{\"time\":\"2026-05-04T03:02:01.000Z\",\"bet\":0,\"symbols\":[1,2,2],\"win\":5,\"credit\":10}",
        "{\"time\":\"2026-05-04T03:02:01.000Z\",\"bet\":1,\"symbols\":[1,2],\"win\":5,\"credit\":10}",
        "{\"time\":\"2026-05-04T03:02:01.000Z\",\"bet\":1,\"symbols\":[1,\"x\",2],\"win\":5,\"credit\":10}",
        "{\"time\":\"2026-05-04T03:02:01.000Z\",\"bet\":1,\"symbols\":[1,2,2],\"win\":-5,\"credit\":10}",
        "{\"time\":\"2026-05-04T03:02:01.000Z\",\"bet\":1,\"symbols\":[1,2,2],\"win\":5.5,\"credit\":10}",
        "{\"time\":\"2026-05-04T03:02:01.000Z\",\"bet\":99999999999,\"symbols\":[1,2,2],\"win\":5,\"credit\":10}",
        "\u00ff\u00fe garbage \u0001",
    ];

    /// <summary>
    /// The damaged line stands between two good ones, so a reader that gives up at the first error
    /// would show one spin instead of two. The session callback returns null, and with no session
    /// start the session count stays 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void A_damaged_line_is_skipped_and_counted_and_the_lines_around_it_still_count(string damaged)
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        File.WriteAllText(file, Line(5, 100) + "\n" + damaged + "\n" + Line(0, 99) + "\n");
        var feed = new HistoryFeed(file, () => null);
        feed.Settle();
        Assert.Equal(1, feed.Skipped);
        Assert.Equal(2, feed.AllTime.Spins);
        Assert.Equal([100L, 99L], feed.Latest.Select(s => s.Credit));
        Assert.Equal(0, feed.Session.Spins);
    }

    [Fact]
    public void Appended_lines_are_followed_and_a_last_line_is_counted_once_whether_or_not_its_newline_has_come()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        // A whole last record that lost its newline, and then a line torn in the middle by a kill.
        File.WriteAllText(file, Line(5, 100) + "\n" + Line(10, 109));
        var history = new GameHistory(file, new DebugLog());
        // The feed asks this history for the session start through the callback. All lines carry
        // the same time, so record times could not separate the session's spins from the older
        // ones.
        var feed = new HistoryFeed(file, () => history.SessionStart);
        feed.Settle();
        Assert.Equal(2, feed.AllTime.Spins);
        Assert.Equal(15, feed.AllTime.Won);

        // The game gives the last record its newline as it appends: nothing is counted twice.
        history.AppendLine(Line(0, 108));
        feed.Settle();
        Assert.Equal(3, feed.AllTime.Spins);
        Assert.Equal([100L, 109L, 108L], feed.Latest.Select(s => s.Credit));
        Assert.Equal(1, feed.Session.Spins);

        // A torn tail is not a spin; the game cuts it off before its next line, which counts.
        File.AppendAllText(file, "{\"time\":\"2026-05-04T03:0");
        feed.Settle();
        Assert.Equal(3, feed.AllTime.Spins);
        var mended = new GameHistory(file, new DebugLog());
        mended.AppendLine(Line(20, 125, bet: 2));
        feed.Settle();
        Assert.Equal(4, feed.AllTime.Spins);
        Assert.Equal(0, feed.Skipped);
        Assert.Equal(20, feed.AllTime.BiggestWin);
        // Bets of 1, 1, 1 and 2 make 5. The torn text adds neither a spin nor a skipped line,
        // since it was cut off before it ever became a whole line.
        Assert.Equal(5, feed.AllTime.Bet);
        Assert.Equal(125L, feed.Latest[^1].Credit);
        Assert.Equal(2, feed.Session.Spins);

        // A file replaced by a shorter one is read again from its start.
        File.WriteAllText(file, Line(2, 7) + "\n");
        feed.Settle();
        Assert.Equal(1, feed.AllTime.Spins);
        Assert.Equal([7L], feed.Latest.Select(s => s.Credit));
    }

    [Fact]
    public void A_line_far_longer_than_any_record_is_skipped_and_the_lines_after_it_count()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        // 300 KB without a newline, as a file overwritten with junk might hold; then the lines go on.
        File.WriteAllText(file, Line(5, 100) + "\n" + new string('x', 300_000) + "\n" + Line(0, 99) + "\n" + Line(2, 98) + "\n");
        var feed = new HistoryFeed(file, () => null);
        feed.Settle();
        Assert.Equal(1, feed.Skipped);
        Assert.Equal([100L, 99L, 98L], feed.Latest.Select(s => s.Credit));

        // Appended to, the file is followed from the end of its last whole line.
        File.AppendAllText(file, Line(1, 97) + "\n");
        feed.Settle();
        Assert.Equal([100L, 99L, 98L, 97L], feed.Latest.Select(s => s.Credit));
        Assert.Equal(1, feed.Skipped);
    }

    [Fact]
    public void A_long_history_keeps_the_last_hundred_and_totals_every_line()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        var text = new StringBuilder();
        long won = 0;
        // The credit equals the line's index, so the expected list at the end, from 20,000 - KEPT
        // up to 19,999, proves both which lines were kept and their order. The totals must still
        // cover the lines that dropped out of that list.
        for (int i = 0; i < 20_000; i++)
        {
            text.Append(Line(i % 7, i)).Append('\n');
            won += i % 7;
        }
        File.WriteAllText(file, text.ToString());
        var feed = new HistoryFeed(file, () => null);
        feed.Settle();
        Assert.Equal(20_000, feed.AllTime.Spins);
        Assert.Equal(won, feed.AllTime.Won);
        Assert.Equal(HistoryFeed.KEPT, feed.Latest.Count);
        Assert.Equal(Enumerable.Range(20_000 - HistoryFeed.KEPT, HistoryFeed.KEPT).Select(i => (long)i), feed.Latest.Select(s => s.Credit));
    }

    [Fact]
    public void A_folder_where_the_history_should_be_reads_as_no_spins_and_the_file_is_read_once_it_is_there()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        // A directory under the file's name cannot be read as a file. Settle must get through that
        // without throwing and try again later, and the error must be null once a read has
        // succeeded.
        Directory.CreateDirectory(file);
        var feed = new HistoryFeed(file, () => null);
        feed.Settle();
        Assert.Equal(0, feed.AllTime.Spins);
        Directory.Delete(file);
        File.WriteAllText(file, Line(3, 50) + "\n");
        feed.Settle();
        Assert.Equal(1, feed.AllTime.Spins);
        Assert.Null(feed.Error);
    }
}
