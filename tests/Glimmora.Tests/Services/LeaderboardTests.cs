using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;
using Glimmora.Tests.Machine;

namespace Glimmora.Tests.Services;

/// <summary>The game's sign-ins, reports and screens on the game-services stand-in, played through the headless host.</summary>
public class LeaderboardTests
{
    const string Board = GPGSIds.leaderboard_total_wins;

    /// <summary>A game whose data folder holds a player who signed in before, and optionally a stored total.</summary>
    static MachineRig SignedInBefore(long? winAll = null, ScriptedRandom? random = null) => new(random, () =>
    {
        // This callback needs the rig's runtime to be current, for its data folder, and must run
        // before the game starts, since the silent sign-in depends on the record and reports the
        // stored total.
        File.WriteAllText(Path.Combine(Runtime.Current.DataDir!, GameServicesStandIn.FileName),
            """{"signedIn": true, "player": "Mia", "leaderboards": {}, "achievements": {}}""");
        // Null leaves the key unset, which differs from storing 0.
        if (winAll is { } w) SecurityPlayerPrefs.SetLong("WinAll", w);
    });

    /// <summary>
    /// The cast gives access to Calls and Prompt, which the tests need beyond what the game itself
    /// uses.
    /// </summary>
    static GameServicesStandIn Services(MachineRig rig) => (GameServicesStandIn)rig.Game.gameServices!;

    /// <summary>
    /// The filter is lazy and would pick up calls logged later, so tests count or list the result
    /// at the point they mean.
    /// </summary>
    static IEnumerable<GameServicesStandIn.Call> Calls(MachineRig rig, string operation) =>
        Services(rig).Calls.Where(c => c.Operation == operation);

    /// <summary>Lets the answer of a sign-in or a report arrive.</summary>
    static void Answered(MachineRig rig) => rig.Host.RunSeconds(GameServicesStandIn.SignInSeconds + 0.1);

    /// <summary>
    /// Parses the file as it is at this moment; a later save needs a new call. It throws when there
    /// is no file.
    /// </summary>
    static JsonElement SavedRecord(MachineRig rig) =>
        JsonDocument.Parse(File.ReadAllText(rig.Dir.File(GameServicesStandIn.FileName))).RootElement;

    [Theory]
    [InlineData(1234L)]
    [InlineData(5_000_000_000L)] // beyond 32 bits: the 64-bit reading counts
    public void The_silent_sign_in_at_start_reports_the_stored_total_and_marks_the_sign_in(long winAll)
    {
        using var rig = SignedInBefore(winAll);
        Assert.False(Services(rig).IsAuthenticated); // the answer comes a moment later
        // A sign-in is logged with its interactivity as the Id, so this also shows that start-up
        // asked once and without a prompt.
        Assert.Equal("NoPrompt", Calls(rig, "Authenticate").Single().Id);

        Answered(rig);
        Assert.True(Services(rig).IsAuthenticated);
        // Logged values are doubles, which hold 5,000,000,000 exactly; the saved score below is
        // compared as a 64-bit integer.
        Assert.Equal([(double)winAll], Calls(rig, "ReportScore").Select(c => c.Value));
        Assert.Equal("True", SecurityPlayerPrefs.GetString("Authenticated", ""));
        var best = SavedRecord(rig).GetProperty("leaderboards").GetProperty(Board)[0];
        Assert.Equal(winAll, best.GetProperty("score").GetInt64());
        // The answer comes within the first second and the file keeps whole seconds, so the time
        // is still that of the start.
        Assert.Equal("2026-01-01T12:00:00Z", best.GetProperty("time").GetString());
        Assert.Null(Services(rig).Prompt);

        // The platform greets the player without holding up the game.
        Assert.Equal("Welcome back, Mia", rig.Host.LabelText("SignInToastText"));
        // No overlay is on top while the greeting shows, so the click on Spin reaches the machine.
        Assert.Null(OverlayKeys.Topmost(rig.Host.Runtime));
        rig.Host.Click("Spin");
        Assert.True(rig.Game.isSpinning);
        rig.Host.RunSeconds(SignInToast.Seconds);
        Assert.Null(rig.Host.TryFind("SignInToast"));
    }

    [Fact]
    public void Without_an_earlier_sign_in_the_silent_one_fails_quietly()
    {
        using var rig = new MachineRig();
        Answered(rig);
        Assert.False(Services(rig).IsAuthenticated);
        Assert.Null(Services(rig).Prompt);
        Assert.Empty(Calls(rig, "ReportScore"));
        // The preference stays unwritten after a failed sign-in, and no record file is created
        // either.
        Assert.Equal("", SecurityPlayerPrefs.GetString("Authenticated", ""));
        Assert.False(File.Exists(rig.Dir.File(GameServicesStandIn.FileName)));
    }

    [Fact]
    public void TOP_while_signed_in_shows_the_leaderboard_at_once_without_a_score_report()
    {
        using var rig = SignedInBefore(winAll: 2500);
        Answered(rig);
        // Counted after the start-up report, so the comparison below covers just what the click
        // causes.
        int reports = Calls(rig, "ReportScore").Count();

        rig.Host.Click("Leaderboard");
        Assert.NotNull(rig.Host.TryFind("LeaderboardScreen"));
        Assert.Equal(reports, Calls(rig, "ReportScore").Count());
        Assert.Equal("Mia", rig.Host.LabelText("PlayerName"));
        // The record began without scores, so this figure comes from the start-up report of the
        // stored 2500.
        Assert.Equal("2,500", rig.Host.LabelText("PlayerScore"));
        Assert.Contains("button", rig.Sounds());
    }

    [Fact]
    public void Achievements_while_signed_out_prompt_then_report_the_total_once_and_show_the_screen()
    {
        using var rig = new MachineRig(); // no "WinAll" stored: the report sends 0
        Answered(rig);
        rig.Game.OnAchievement();
        rig.Host.RunFrame();
        var prompt = Services(rig).Prompt;
        Assert.NotNull(prompt);
        Assert.Equal("Player", prompt.Name);
        Assert.Null(rig.Host.TryFind("AchievementsScreen"));

        rig.Host.TypeText("Bo Mm"); // the shown name is selected: typing replaces it
        Assert.Equal("Bo Mm", prompt.Name);
        Assert.Equal((1, false), (rig.Game._bet, rig.Game.isSpinning)); // B, M and Space went to the name, not the machine
        rig.Host.PressKey(Key.Enter);
        Assert.Null(Services(rig).Prompt);
        Assert.Empty(Calls(rig, "ReportScore")); // not before the sign-in has answered
        Answered(rig);

        // A total of 0 is reported like any other, and the file then holds a real entry with score
        // 0.
        Assert.Equal([0.0], Calls(rig, "ReportScore").Select(c => c.Value));
        Assert.NotNull(rig.Host.TryFind("AchievementsScreen"));
        Assert.Equal("", SecurityPlayerPrefs.GetString("Authenticated", "")); // written by the silent sign-in only
        var saved = SavedRecord(rig);
        Assert.True(saved.GetProperty("signedIn").GetBoolean());
        Assert.Equal("Bo Mm", saved.GetProperty("player").GetString());
        Assert.Equal(0, saved.GetProperty("leaderboards").GetProperty(Board)[0].GetProperty("score").GetInt64());
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("click")]
    public void Cancelling_the_prompt_shows_nothing_and_keeps_the_player_signed_out(string how)
    {
        using var rig = new MachineRig();
        Answered(rig);
        rig.Host.Click("Leaderboard");
        Assert.NotNull(Services(rig).Prompt);

        if (how == "escape") rig.Host.PressKey(Key.Escape);
        else rig.Host.Click("SignInCancel");
        // Gives the canceled answer time to arrive; checked any earlier, a screen or report that
        // wrongly followed it would be missed.
        Answered(rig);

        Assert.Null(Services(rig).Prompt);
        Assert.Null(rig.Host.TryFind("LeaderboardScreen"));
        Assert.False(Services(rig).IsAuthenticated);
        Assert.Empty(Calls(rig, "ReportScore"));
        Assert.False(File.Exists(rig.Dir.File(GameServicesStandIn.FileName)));
    }

    [Fact]
    public void A_player_who_signed_in_through_the_prompt_is_signed_in_silently_on_the_next_start()
    {
        var dir = new TempFolder();
        try
        {
            // The block ends the first host before the second opens the same folder, so what the
            // second knows of the player comes from the saved data.
            using (var first = new HeadlessHost(Options(dir)))
            {
                // The start-up's consent form and permission prompt would take the click.
                TestRun.Launch(first);
                first.Click("Leaderboard");
                first.TypeText("Zoë Quinn");
                first.Click("SignInContinue");
                first.RunSeconds(1);
                Assert.NotNull(first.TryFind("LeaderboardScreen"));
                Assert.Equal("Zoë Quinn", first.LabelText("PlayerName"));
            }
            using var second = new HeadlessHost(Options(dir));
            var again = TestRun.Launch(second);
            second.RunSeconds(1);
            Assert.True(again.gameServices!.IsAuthenticated);
            // The screen is there directly after the click, with no prompt to confirm, because the
            // silent sign-in has already succeeded.
            second.Click("Leaderboard");
            Assert.NotNull(second.TryFind("LeaderboardScreen"));
        }
        finally { dir.Dispose(); }
    }

    /// <summary>
    /// Both starts get equal settings and share the folder. Culture, zone and time are fixed so
    /// that the result does not depend on the machine running the test.
    /// </summary>
    static HeadlessOptions Options(TempFolder dir) => new()
    {
        DataDir = dir.Path,
        ResourceRoot = DataFolder.Resources,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        LocalZone = TimeZoneInfo.Utc,
        UtcNow = TestRun.Start,
    };

    // Steered spins: the draws of SpinTests, with the positions of the wanted pay line.
    public static TheoryData<string, int[], int, int, string?> Wins => new()
    {
        // multiplier, seven, seven: 500, sevens
        { "sevens", [999, 0, 8, 4, 99, 0, 10, 2, 2, 20, 99], 500, 2, GPGSIds.achievement_triple_7 },
        // three cherries: 10, no achievement
        { "cherries", [999, 2, 10, 6, 0, 10, 2, 2], 10, 6, null },
        // multiplier, 3BAR, 2BAR: 50, any bars, no achievement
        { "any bars", [999, 0, 4, 2, 99, 0, 10, 2, 2, 20, 99], 50, 7, null },
    };

    /// <summary>
    /// Each row starts with a total of 1000, so the sevens must lead to reports of 1000 and then
    /// 1500. Three cherries pay 10 but unlock nothing, although they are three of a kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_while_signed_in_reports_the_new_total_and_only_a_three_of_a_kind_unlocks(string _, int[] draws, int win, int type, string? achievement)
    {
        using var rig = SignedInBefore(winAll: 1000, random: new ScriptedRandom(draws));
        Answered(rig);
        rig.Host.Click("Spin");
        rig.Settle();
        // Confirms first that the scripted draws gave the wanted win; otherwise the checks below
        // would judge another spin.
        Assert.Equal((win, type), (rig.Game._win, rig.Game._winType));

        Assert.Equal([1000.0, 1000.0 + win], Calls(rig, "ReportScore").Select(c => c.Value));
        var unlocks = Calls(rig, "ReportProgress").ToList();
        var saved = SavedRecord(rig);
        Assert.Equal(1000 + win, saved.GetProperty("leaderboards").GetProperty(Board)[0].GetProperty("score").GetInt64());
        if (achievement == null)
        {
            Assert.Empty(unlocks);
            Assert.Empty(saved.GetProperty("achievements").EnumerateObject());
            return;
        }
        var unlock = Assert.Single(unlocks);
        Assert.Equal((achievement, 100.0), (unlock.Id, unlock.Value));
        var a = saved.GetProperty("achievements").GetProperty(achievement);
        Assert.True(a.GetProperty("unlocked").GetBoolean());
        // The seconds are left open because they depend on how long the spin runs.
        Assert.StartsWith("2026-01-01T12:00:", a.GetProperty("time").GetString());
    }

    /// <summary>
    /// Uses the draws of the sevens row, worth 500. With no total stored before, "WinAll" goes from
    /// nothing to 500, and the later sign-in through the prompt reports it before the leaderboard
    /// shows it.
    /// </summary>
    [Fact]
    public void A_win_while_signed_out_reports_nothing_but_the_total_still_grows_for_the_next_sign_in()
    {
        using var rig = new MachineRig(new ScriptedRandom(999, 0, 8, 4, 99, 0, 10, 2, 2, 20, 99));
        Answered(rig);
        rig.Host.Click("Spin");
        rig.Settle();
        Assert.Empty(Calls(rig, "ReportScore"));
        // The three sevens would unlock an achievement for a signed-in player; signed out, not
        // even an attempt is logged.
        Assert.Empty(Calls(rig, "ReportProgress"));
        Assert.Equal(500L, SecurityPlayerPrefs.GetLong("WinAll", 0));

        rig.Host.Click("Leaderboard");
        rig.Host.PressKey(Key.Enter);
        Answered(rig);
        Assert.Equal([500.0], Calls(rig, "ReportScore").Select(c => c.Value));
        Assert.Equal("500", rig.Host.LabelText("PlayerScore"));
    }
}
