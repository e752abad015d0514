using System.Globalization;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Machine;
using Glimmora.Services;

namespace Glimmora.Tests.Machine;

/// <summary>
/// A game stopped at any moment (a kill, a power cut) starts again with every paid spin either settled
/// or recovered, and the store and the history in agreement. A kill is a host left without its shutdown:
/// what is on disk is what the frames wrote.
/// </summary>
public sealed class RecoveryTests : IDisposable
{
    readonly TempFolder _dir = new();
    /// <summary>
    /// Shared by the hosts of a test, so an assertion on its text covers the first start as well as
    /// the recovery.
    /// </summary>
    readonly StringWriter _errors = new();

    // Three sevens at bet 1: no streak, the positions, the reel sound, the stop delays and the suspense.
    static readonly int[] Sevens = [999, 10, 8, 4, 0, 10, 2, 2, 20];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Without a random source the script is empty and the draws come from the generator seeded
    /// with 7, which keeps recovery starts repeatable.
    /// </summary>
    HeadlessHost Host(Random? random = null) => TestRun.Host(_dir.Path, errors: _errors, random: random ?? new ScriptedRandom());

    static Game Launch(HeadlessHost host) => TestRun.Launch(host);

    /// <summary>
    /// Read from disk at each use, so it shows lines appended since the last one; a missing file
    /// counts as no lines.
    /// </summary>
    string[] History => File.Exists(_dir.File("history.jsonl")) ? File.ReadAllLines(_dir.File("history.jsonl")) : [];

    /// <summary>
    /// Takes symbols, not strip positions, and lets a separate game evaluate them, so expected
    /// credits follow the paytable. Three sevens at bet 1 give 50, which makes the recovered
    /// balance 300 - 1 + 50 = 349.
    /// </summary>
    static int Pay(int[] symbols, int bet)
    {
        var judge = new Game();
        judge.EvaluateWin(symbols, bet);
        return judge._win;
    }

    /// <summary>The state a fresh start finds: credits, play count, total won, and the stored spin entry.</summary>
    (long credit, int plays, long total, string spin) Stored()
    {
        // The game is not launched here, so no recovery runs and a pending spin entry is read as
        // it was left. The preferences are static and serve the current runtime, which is why the
        // host is made current before the first read.
        using var host = Host();
        host.Runtime.MakeCurrent();
        return (SecurityPlayerPrefs.GetLong("Credit", 300), SecurityPlayerPrefs.GetInt("PlayCount", 0),
            SecurityPlayerPrefs.GetLong("WinAll", 0), SecurityPlayerPrefs.GetString(Game.SPIN_KEY, ""));
    }

    [Fact]
    public void A_spin_killed_while_the_reels_run_is_settled_at_the_next_start_with_its_win_and_line()
    {
        var first = Host(new ScriptedRandom(Sevens));
        var game = Launch(first);
        first.Click("Spin");
        // Half a second is enough for the bet to be taken and the outcome decided, but not for the
        // reels to stop.
        first.RunSeconds(0.5);
        Assert.True(game.isSpinning);
        // The history line belongs to the settlement, so a spin still running has none.
        Assert.Empty(History);
        // killed here: no shutdown

        var second = Host();
        var again = Launch(second);
        int win = Pay([2, 2, 2], 1);
        Assert.True(win > 0);
        // The bet was already taken before the kill; the recovery adds only the win and must not
        // charge again.
        Assert.Equal(300 - 1 + win, again._credit);
        Assert.Equal(1, again._play_count);
        // The reels stand where the killed spin was due to stop, not on positions drawn afresh by
        // the second host.
        Assert.Equal([10, 8, 4], again._reel_index);
        Assert.Equal(Number.Format(300 - 1 + win), second.LabelText("CreditNumber"));
        var line = Assert.Single(History);
        using (var json = JsonDocument.Parse(line))
        {
            Assert.Equal(win, json.RootElement.GetProperty("win").GetInt32());
            Assert.Equal(300 - 1 + win, json.RootElement.GetProperty("credit").GetInt64());
            Assert.Equal([10, 8, 4], json.RootElement.GetProperty("positions").EnumerateArray().Select(e => e.GetInt32()));
        }
        Assert.Contains("settled", _errors.ToString());
        second.Shutdown();
        // The spin entry has to be gone by now, or a third start would pay the same win again.
        Assert.Equal((300 - 1 + win, 1, (long)win, ""), Stored());
    }

    // A spin killed mid-spin, steered to each kind of win: its score and its three-of-a-kind achievement,
    // if any, reach the platform at the next start as the settlement would have sent them.
    [Theory]
    [MemberData(nameof(Services.LeaderboardTests.Wins), MemberType = typeof(Services.LeaderboardTests))]
    public void A_recovered_win_reports_its_score_and_achievement_once_the_player_is_signed_in_again(
        string _, int[] draws, int win, int type, string? achievement)
    {
        // The player is stored as signed in, so the second start signs in without any click.
        File.WriteAllText(_dir.File(GameServicesStandIn.FileName),
            """{"signedIn": true, "player": "Mia", "leaderboards": {}, "achievements": {}}""");
        var first = Host(new ScriptedRandom(draws));
        var game = Launch(first);
        first.Click("Spin");
        first.RunSeconds(0.5);
        Assert.True(game.isSpinning);
        // Win and type are fixed while the reels still turn, which is what lets a later start
        // report them.
        Assert.Equal((win, type), (game._win, game._winType));
        // killed here: no shutdown

        using var second = Host();
        var again = Launch(second);
        // Reports have to wait for the sign-in, so the run covers both delays plus a margin of 0.2
        // seconds.
        second.RunSeconds(GameServicesStandIn.SignInSeconds + GameServicesStandIn.ReportSeconds + 0.2);
        var services = (GameServicesStandIn)again.gameServices!;
        // Comparing whole lists makes a repeated report fail as well as a missing one.
        Assert.Equal([(double)win], services.Calls.Where(c => c.Operation == "ReportScore").Select(c => c.Value));
        Assert.Equal(achievement == null ? [] : [achievement], services.Calls.Where(c => c.Operation == "ReportProgress").Select(c => c.Id));
        // The second host is still running here, so the reports must reach the file without
        // waiting for a shutdown.
        using var saved = JsonDocument.Parse(File.ReadAllText(_dir.File(GameServicesStandIn.FileName)));
        var best = saved.RootElement.GetProperty("leaderboards").GetProperty(GPGSIds.leaderboard_total_wins)[0];
        Assert.Equal(win, best.GetProperty("score").GetInt64());
        var unlocked = saved.RootElement.GetProperty("achievements").EnumerateObject()
            .Where(a => a.Value.GetProperty("unlocked").GetBoolean()).Select(a => a.Name);
        Assert.Equal(achievement == null ? [] : [achievement], unlocked);
    }

    [Fact]
    public void Closing_the_game_while_the_reels_run_settles_the_spin_and_reports_it_before_it_quits()
    {
        File.WriteAllText(_dir.File(GameServicesStandIn.FileName),
            """{"signedIn": true, "player": "Mia", "leaderboards": {}, "achievements": {}}""");
        var random = new ScriptedRandom(Sevens);
        var first = Host(random);
        var game = Launch(first);
        // The sign-in is completed before the spin, so the reports made on closing already have a
        // player to go to.
        first.RunSeconds(GameServicesStandIn.SignInSeconds + 0.1);
        first.Click("Spin");
        first.RunSeconds(0.5);
        Assert.True(game.isSpinning);
        random.Paused = true; // the pause on leaving draws the greetings' times
        first.Shutdown();

        int win = Pay([2, 2, 2], 1);
        var line = Assert.Single(History);
        Assert.Contains($"\"win\":{win},", line);
        Assert.Contains($"\"credit\":{300 - 1 + win}", line);
        Assert.Equal((300 - 1 + win, 1, (long)win, ""), Stored());
        using (var saved = JsonDocument.Parse(File.ReadAllText(_dir.File(GameServicesStandIn.FileName))))
        {
            Assert.Equal(win, saved.RootElement.GetProperty("leaderboards").GetProperty(GPGSIds.leaderboard_total_wins)[0].GetProperty("score").GetInt64());
            Assert.True(saved.RootElement.GetProperty("achievements").GetProperty(GPGSIds.achievement_triple_7).GetProperty("unlocked").GetBoolean());
        }
        using var second = Host();
        // Launching again must leave the balance alone: the shutdown settled the spin, so paying
        // it here would count the win twice.
        Assert.Equal(300 - 1 + win, Launch(second)._credit);
        Assert.Single(History);
        Assert.DoesNotContain("cut short", _errors.ToString()); // nothing was left for the recovery
    }

    [Fact]
    public void The_end_of_a_headless_run_in_the_middle_of_a_spin_settles_it()
    {
        // The outcome under this seed is not spelled out, so the test compares the stored credit
        // with the one in the history line instead of a fixed number.
        Assert.Equal(0, Launcher.Run(["--headless", "--data-dir", _dir.Path, "--seconds", "1", "--autoplay", "5", "--seed", "3"], TextWriter.Null, _errors));
        var (credit, plays, _, spin) = Stored();
        Assert.Equal("", spin);
        Assert.Equal(1, plays); // one second is less than a spin takes
        var line = Assert.Single(History);
        Assert.Contains($"\"credit\":{credit}", line);
    }

    [Fact]
    public void A_losing_spin_killed_on_sight_of_its_line_stays_lost()
    {
        var first = Host(new ScriptedRandom(SpinTests.NoWin));
        Launch(first);
        first.Click("Spin");
        first.RunSeconds(0.8);

        using (var second = Host())
        {
            // 299 is 300 less the bet. The outcome comes from the stored entry; drawing it again
            // could turn the loss into a win.
            Assert.Equal(299, Launch(second)._credit);
            second.Shutdown();
        }
        Assert.Equal((299L, 1, 0L, ""), Stored());
        Assert.Single(History);
    }

    [Fact]
    public void A_settled_spin_whose_line_could_not_be_written_gets_it_at_the_next_start()
    {
        var first = Host(new ScriptedRandom(SpinTests.NoWin));
        var game = Launch(first);
        // A folder under the history's name makes the append fail, while the rest of the
        // settlement can still go through.
        Directory.CreateDirectory(_dir.File("history.jsonl")); // the line cannot be appended
        first.Click("Spin");
        Assert.True(first.RunUntil(() => !game.isSpinning, 30));
        first.RunFrame();
        // Removed before the next launch, or the recovery would fail to write the line in the same
        // way.
        Directory.Delete(_dir.File("history.jsonl"));
        // killed before anything more

        Assert.StartsWith("Settled|", Stored().spin);
        // Credits and play count were stored along with the settled entry, so this start owes only
        // the line. Settling the spin a second time would show as a play count of 2.
        using var second = Host();
        var again = Launch(second);
        var line = Assert.Single(History);
        Assert.Contains("\"credit\":299", line);
        Assert.Equal(299, again._credit);
        Assert.Equal(1, again._play_count);
        second.Shutdown();
        Assert.Equal((299L, 1, 0L, ""), Stored());
    }

    [Fact]
    public void A_spin_killed_after_its_line_was_written_is_not_written_twice()
    {
        var first = Host(new ScriptedRandom(SpinTests.NoWin));
        var game = Launch(first);
        first.Click("Spin");
        Assert.True(first.RunUntil(() => !game.isSpinning, 30));
        // The entry is rebuilt from the very line in the history, then saved, because the second
        // host sees only what is on disk.
        first.Runtime.MakeCurrent();
        // As if killed between the append and the end of the frame: the entry is still in the store.
        SecurityPlayerPrefs.SetString(Game.SPIN_KEY, "Settled|" + Assert.Single(History));
        first.Prefs.Save();

        using var second = Host();
        Launch(second);
        // The recovery has to notice that the entry's line is already in the history and drop the
        // entry without appending.
        Assert.Single(History);
        second.Shutdown();
        Assert.Equal((299L, 1, 0L, ""), Stored());
        Assert.DoesNotContain("missing", _errors.ToString());
    }

    /// <summary>
    /// The fields are the kind, the bet, three strip positions, the win and its type. Positions 10,
    /// 8, 4 at bet 1 pay 50, not 99999, and a strip of 40 ends at position 39, so 40 is just past
    /// it. The last three entries are cut short or of no known kind.
    /// </summary>
    [Theory]
    [InlineData("Paid|1|10|8|4|99999|2")]   // a win the paytable does not give
    [InlineData("Paid|4|10|8|4|0|0")]       // no such bet
    [InlineData("Paid|1|10|8|40|0|0")]      // off the strip
    [InlineData("Paid|1|10|8")]
    [InlineData("Settled|{\"time\":\"2026-")]
    [InlineData("something else")]
    public void A_damaged_or_forged_spin_entry_pays_nothing_and_is_dropped_with_a_note(string entry)
    {
        // Plants the entry without launching the game, which would already have dealt with it. The
        // balance of 500 differs from the default of 300, so a reset to the default would be
        // noticed too.
        using (var host = Host())
        {
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetLong("Credit", 500);
            SecurityPlayerPrefs.SetString(Game.SPIN_KEY, entry);
            host.Shutdown();
        }
        using (var host = Host())
        {
            var game = Launch(host);
            Assert.Equal(500, game._credit);
            Assert.Equal(0, game._play_count);
            host.Shutdown();
        }
        Assert.Equal((500L, 0, 0L, ""), Stored());
        Assert.Empty(History);
        Assert.Contains("cannot be read", _errors.ToString());
    }

    /// <summary>
    /// Each row holds two addends and the expected sum. Unchecked, long.MaxValue - 5 + 1000 would
    /// wrap to a negative number and long.MinValue - 1 to a positive one; both are held at the
    /// nearer end. Sums within the range, such as -5 + 3 = -2, stay exact.
    /// </summary>
    public static TheoryData<long, long, long> Sums => new()
    {
        { 1, 2, 3 },
        { long.MaxValue - 5, 1000, long.MaxValue },
        { long.MaxValue, long.MaxValue, long.MaxValue },
        { long.MinValue, -1, long.MinValue },
        { -5, 3, -2 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Credits_and_totals_are_held_at_the_ends_of_the_64_bit_range(long a, long b, long sum) =>
        Assert.Equal(sum, Settlement.AddCredits(a, b));

    [Fact]
    public void A_win_on_a_forged_balance_near_the_64_bit_limit_holds_it_at_the_largest_value()
    {
        // After the bet the balance is long.MaxValue - 11, so a win of 50 would pass the limit.
        // The stored total overflows in the same way, and the play count already stands at the top
        // of its own 32-bit range.
        using (var host = Host())
        {
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetLong("Credit", long.MaxValue - 10);
            SecurityPlayerPrefs.SetLong("WinAll", long.MaxValue - 10);
            SecurityPlayerPrefs.SetInt("PlayCount", int.MaxValue);
            host.Shutdown();
        }
        using (var host = Host(new ScriptedRandom(Sevens)))
        {
            var game = Launch(host);
            host.Click("Spin");
            Assert.True(host.RunUntil(() => !game.isSpinning, 120));
            Assert.Equal(long.MaxValue, game._credit);
            Assert.Equal(Number.Format(long.MaxValue), host.LabelText("CreditNumber"));
            host.Shutdown();
        }
        var (credit, plays, total, _) = Stored();
        Assert.Equal((long.MaxValue, int.MaxValue, long.MaxValue), (credit, plays, total));
        Assert.Contains($"\"credit\":{long.MaxValue}", Assert.Single(History));
    }
}
