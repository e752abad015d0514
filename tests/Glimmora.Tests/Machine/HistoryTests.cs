/*
 * Tests the spin history, a file with one JSON record per line, from single appends up to whole
 * autoplay runs. The first two classes drive GameHistory directly on a temporary folder, leaving
 * torn lines, a directory or a special file at its path, and check what is kept, cut and reported.
 * The last class plays the game headless and recomputes every recorded spin from the strips, the
 * paytable and the credit before it. There the saved preferences must agree with the file, so a
 * change to either format or to the spin's bookkeeping shows up here.
 */
using System.Text.Json;
using System.Text;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Machine;

namespace Glimmora.Tests.Machine;

public class HistoryTests
{
    static readonly int[][] Strips = Game.BuildReelStrips();
    /// <summary>
    /// The half second is there to show that milliseconds are written, and the UTC kind gives the
    /// closing Z.
    /// </summary>
    static readonly DateTime At = new(2026, 5, 4, 3, 2, 1, 500, DateTimeKind.Utc);

    [Fact]
    public void Each_spin_is_one_whole_json_line_appended_to_the_file()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        File.WriteAllText(file, "{\"earlier\":true}\n");
        var history = new GameHistory(file, new DebugLog());
        history.Append(At, 2, [0, 8, 4], Strips, 1000, 2, 1298);
        history.Append(At.AddSeconds(3), 1, [1, 3, 5], Strips, 0, 0, 1297);

        var lines = File.ReadAllLines(file);
        Assert.Equal("{\"earlier\":true}", lines[0]);
        // Append is given positions, not symbols: it finds 1, 2, 2 from the strips at 0, 8, 4. The
        // win, win type and credit are recorded as passed, without being checked against each
        // other.
        Assert.Equal("""{"time":"2026-05-04T03:02:01.500Z","bet":2,"positions":[0,8,4],"symbols":[1,2,2],"win":1000,"winType":2,"credit":1298}""", lines[1]);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("\n", File.ReadAllText(file));
    }

    [Fact]
    public void An_unfinished_last_line_left_by_a_kill_is_cut_before_the_next_is_appended()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        var whole = "{\"time\":\"x\",\"win\":0}\n";
        File.WriteAllText(file, whole + whole + "{\"time\":\"2026-05-04T03:0");
        // A new GameHistory stands for the next start of the game: it has no memory of the torn
        // line and must find it in the file. Two whole lines plus the new one make three.
        new GameHistory(file, new DebugLog()).Append(At, 1, [1, 3, 5], Strips, 0, 0, 299);
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());

        // A file that is nothing but a torn line starts over.
        File.WriteAllText(file, "{\"ti");
        new GameHistory(file, new DebugLog()).Append(At, 1, [1, 3, 5], Strips, 0, 0, 299);
        Assert.Single(File.ReadAllLines(file));
    }

    [Fact]
    public void A_history_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        using var dir = new TempFolder();
        var errors = new StringWriter();
        var path = dir.File("history.jsonl");
        // Opening a directory for writing fails on each attempt, so both appends fail, but only
        // the first may report it. Neither may throw, or a spin would end the game.
        Directory.CreateDirectory(path); // a folder where the file should be
        var history = new GameHistory(path, new DebugLog { ErrorOut = errors });
        history.Append(At, 1, [1, 3, 5], Strips, 0, 0, 299);
        history.Append(At, 1, [1, 3, 5], Strips, 0, 0, 298);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("history.jsonl", errors.ToString());
    }
}

public class HistoryDamageTests
{
    static readonly int[][] Strips = Game.BuildReelStrips();
    static readonly DateTime At = new(2026, 5, 4, 3, 2, 1, 500, DateTimeKind.Utc);

    /// <summary>
    /// Checks the closing newline separately, because the split drops empty entries and would hide
    /// its absence.
    /// </summary>
    static void AssertEveryLineWhole(string file)
    {
        var text = File.ReadAllText(file);
        Assert.EndsWith("\n", text);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(GameHistory.IsWholeRecord(Encoding.UTF8.GetBytes(line)), $"torn line: {line}");
    }

    [Fact]
    public void After_a_failed_write_the_torn_part_it_left_is_cut_before_the_next_line()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        var errors = new StringWriter();
        var history = new GameHistory(file, new DebugLog { ErrorOut = errors });
        history.Append(At, 1, [1, 3, 5], Strips, 0, 0, 299);

        // The disk fills up: the next write fails, leaving part of its line behind.
        File.Move(file, file + ".held");
        Directory.CreateDirectory(file);
        // AppendLine returns false on failure and writes the "cannot append" message checked
        // below. The record with credit 298 is not retried later, which is why two lines are
        // expected at the end and not three.
        Assert.False(history.AppendLine(GameHistory.FormatLine(At, 1, [2, 4, 6], Strips, 0, 0, 298)));
        // The directory has to go before the file can take its name back. The torn text is then
        // added by hand, as a directory in the way leaves no partial line itself.
        Directory.Delete(file);
        File.Move(file + ".held", file);
        File.AppendAllText(file, "{\"time\":\"2026-05-04T03:0");

        // Space is free again.
        history.Append(At, 1, [1, 3, 5], Strips, 0, 0, 297);
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("\"credit\":297}", lines[1]);
        AssertEveryLineWhole(file);
        var said = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, said.Length);
        Assert.Contains("cannot append", said[0]);
        Assert.Contains("written again", said[1]);
    }

    [Fact]
    public void A_whole_last_record_that_only_lacks_its_newline_is_kept()
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        var first = GameHistory.FormatLine(At, 1, [1, 3, 5], Strips, 0, 0, 299);
        var second = GameHistory.FormatLine(At, 2, [0, 8, 4], Strips, 1000, 2, 1297);
        // The second record is complete JSON without its newline, as when a write stops one byte
        // short. Cutting it would lose a real spin, and appending straight after it would join two
        // records on one line; three lines at the end rule out both.
        File.WriteAllText(file, first + "\n" + second);
        var history = new GameHistory(file, new DebugLog());
        Assert.Equal(second, history.LastLine());

        history.Append(At, 1, [1, 3, 5], Strips, 0, 0, 1296);
        var lines = File.ReadAllLines(file);
        Assert.Equal([first, second], lines[..2]);
        Assert.Equal(3, lines.Length);
        AssertEveryLineWhole(file);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public async Task A_special_file_in_place_of_the_history_is_not_written_and_the_game_goes_on(string kind)
    {
        using var dir = new TempFolder();
        var file = dir.File("history.jsonl");
        using var special = Glimmora.Tests.Engine.StrangeFileTests.MakeSpecial(kind, file);
        var errors = new StringWriter();
        var history = new GameHistory(file, new DebugLog { ErrorOut = errors });
        // Opening a fifo can block until another process opens its other end, so the appends run
        // on a task that races a ten-second delay. A hang then fails the test instead of stalling
        // the whole run.
        var append = Task.Run(() =>
        {
            history.Append(At, 1, [1, 3, 5], Strips, 0, 0, 299);
            history.Append(At, 1, [1, 3, 5], Strips, 0, 0, 298);
            return history.LastLine();
        });
        Assert.True(await Task.WhenAny(append, Task.Delay(TimeSpan.FromSeconds(10))) == append, "the append hangs");
        // Awaiting the finished task also rethrows an exception from inside it. With no regular
        // file to read, LastLine gives null.
        Assert.Null(await append);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

public class AutoplayTests
{
    [Fact]
    public void Autoplay_spins_at_the_bet_until_done_and_the_history_chains_and_agrees_with_the_paytable()
    {
        // 40 spins at a bet of 2 cost 80 at most, so the 300 starting credits cover them even
        // without a win and the run cannot stop early.
        const int spins = 40;
        using var dir = new TempFolder();
        using (var host = new HeadlessHost(new HeadlessOptions { DataDir = dir.Path, ResourceRoot = DataFolder.Resources, Seed = 11 }))
        {
            // SecurityPlayerPrefs is static and works on the current runtime, so this comes before
            // the bet is stored, and the bet before the scene is built, for the game to start with
            // it. The block closes this host before its files are read.
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetInt("Bet", 2);
            GameScene.Build(host.Runtime, new Options { Autoplay = spins });
            Assert.True(host.RunUntil(() => host.Runtime.QuitRequested, 3600), "autoplay did not end");
            host.Shutdown();
        }

        var lines = File.ReadAllLines(Path.Combine(dir.Path, "history.jsonl"));
        Assert.Equal(spins, lines.Length);
        long credit = 300;
        long wins = 0;
        // A separate Game judges each line from its recorded symbols and bet alone, independent of
        // the run that wrote it.
        var judge = new Game();
        int[] last = [];
        foreach (var line in lines)
        {
            using var json = JsonDocument.Parse(line);
            var r = json.RootElement;
            int bet = r.GetProperty("bet").GetInt32();
            int[] positions = r.GetProperty("positions").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            int[] symbols = r.GetProperty("symbols").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            int win = r.GetProperty("win").GetInt32();
            Assert.Equal(2, bet);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => ReelStrips.Shipped[i][positions[i]]), symbols);
            judge.EvaluateWin(symbols, bet);
            Assert.Equal((judge._win, judge._winType), (win, r.GetProperty("winType").GetInt32()));
            // Each record's credit must follow from the one before: a losing first spin at a bet
            // of 2 takes 300 to 298.
            credit += win - bet;
            wins += win;
            Assert.Equal(credit, r.GetProperty("credit").GetInt64());
            last = positions;
        }

        // A second host on the same folder shows that the totals reached the disk. Reel holds the
        // last spin's positions joined by bars, such as 0|8|4.
        using var after = new HeadlessHost(new HeadlessOptions { DataDir = dir.Path, ResourceRoot = DataFolder.Resources });
        after.Runtime.MakeCurrent();
        Assert.Equal(spins, SecurityPlayerPrefs.GetInt("PlayCount", 0));
        Assert.Equal(credit, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(wins, SecurityPlayerPrefs.GetLong("WinAll", 0));
        Assert.Equal(2, SecurityPlayerPrefs.GetInt("Bet", 0));
        Assert.Equal(string.Join("|", last), SecurityPlayerPrefs.GetString("Reel", ""));
    }

    [Fact]
    public void Autoplay_stops_early_when_the_credits_no_longer_cover_the_bet()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir.Path, ResourceRoot = DataFolder.Resources, Seed = 5 });
        host.Runtime.MakeCurrent();
        // With 4 credits and a bet of 3, one losing spin leaves 1, too little for another. Wins
        // only prolong the run, which must end by itself with fewer than 3 credits, no spin under
        // way and one history line per counted play.
        SecurityPlayerPrefs.SetLong("Credit", 4);
        SecurityPlayerPrefs.SetInt("Bet", 3);
        var game = GameScene.Build(host.Runtime, new Options { Autoplay = 1000 });
        Assert.True(host.RunUntil(() => host.Runtime.QuitRequested, 3600));
        Assert.True(game._credit < 3);
        Assert.False(game.isSpinning);
        Assert.Equal(game._play_count, File.ReadAllLines(Path.Combine(dir.Path, "history.jsonl")).Length);
    }
}
