using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;
using Glimmora.Tests.Engine;

namespace Glimmora.Tests.Services;

/// <summary>The game-services stand-in by itself: its record, its file, its answers and its screens.</summary>
public class GameServicesStandInTests
{
    /// <summary>
    /// Some tests below spell this board's identifier out inside JSON text. The leaderboard test
    /// stores scores under the literal and looks them up through this constant, so the two must
    /// change together.
    /// </summary>
    const string Board = GPGSIds.leaderboard_total_wins;

    sealed class Rig : IDisposable
    {
        public readonly TempFolder Dir = new();
        public readonly HeadlessHost Host;
        public readonly GameServicesStandIn Services;

        /// <summary>
        /// With no file given, the data folder holds no record and the player starts signed out. A
        /// given text is stored exactly as it is, valid or not.
        /// </summary>
        public Rig(string? file = null, DateTimeOffset? now = null)
        {
            // The record must lie in the folder before the component is created: the damaged-file
            // test expects it to have been read and moved by the time this constructor returns.
            if (file != null) File.WriteAllText(Dir.File(GameServicesStandIn.FileName), file);
            Host = new HeadlessHost(new HeadlessOptions
            {
                DataDir = Dir.Path,
                ResourceRoot = DataFolder.Resources,
                UtcNow = now ?? TestRun.Start,
                LocalZone = TimeZoneInfo.Utc,
            });
            Host.Runtime.MakeCurrent();
            // The catalog is set in the callback of AddComponent, so the component has it before
            // the first frame runs below.
            Services = new GameObject(Host.Runtime, "GameServices").AddComponent<GameServicesStandIn>(s => s.Catalog = GameServicesSetup.Catalog);
            Host.RunFrame();
        }

        /// <summary>
        /// Reads the disk again on each use, so it shows the state at that moment. It throws while
        /// nothing has been saved, so tests that expect no file ask File.Exists instead.
        /// </summary>
        public string Saved => File.ReadAllText(Dir.File(GameServicesStandIn.FileName));

        /// <summary>
        /// Returns null when no answer came within one simulated second, which keeps a missing
        /// answer apart from every real status.
        /// </summary>
        public SignInStatus? SignIn(SignInInteractivity how)
        {
            SignInStatus? status = null;
            Services.Authenticate(how, s => status = s);
            Host.RunSeconds(1);
            return status;
        }

        /// <summary>
        /// Signs in as a player would: one frame lets the prompt appear, Enter confirms it, and a
        /// second lets the answer arrive. A typed name replaces the offered one, which is selected;
        /// without a name the offered "Player" is kept.
        /// </summary>
        public void SignInThroughPrompt(string? name = null)
        {
            Services.Authenticate(SignInInteractivity.CanPromptAlways, _ => { });
            Host.RunFrame();
            if (name != null) Host.TypeText(name);
            Host.PressKey(Key.Enter);
            Host.RunSeconds(1);
            Assert.True(Services.IsAuthenticated);
        }

        /// <summary>
        /// The host goes first because it works in the folder that is disposed after it.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Dir.Dispose();
        }
    }

    /// <summary>
    /// A record that lets the silent sign-in succeed, with no scores or unlocks, so whatever a test
    /// finds there later was put there by its own reports.
    /// </summary>
    const string SignedInMia = """{"signedIn": true, "player": "Mia", "leaderboards": {}, "achievements": {}}""";

    [Fact]
    public void Answers_arrive_a_moment_later_in_a_frame_tick_never_inside_the_call()
    {
        using var rig = new Rig(SignedInMia);
        var answers = new List<string>();
        // The callback notes the clock as well as the status, so the later comparison checks the
        // moment of the answer too. 0.52 lies inside the 0.2 seconds that follow the first 0.4.
        rig.Services.Authenticate(SignInInteractivity.NoPrompt, s => answers.Add($"{s}@{rig.Host.Runtime.Clock.Time:0.00}"));
        Assert.Empty(answers);
        Assert.False(rig.Services.IsAuthenticated);
        rig.Host.RunSeconds(0.4);
        Assert.Empty(answers);
        rig.Host.RunSeconds(0.2);
        Assert.Equal(["Success@0.52"], answers);
        Assert.True(rig.Services.IsAuthenticated);

        rig.Services.ReportScore(10, Board, ok => answers.Add($"score {ok}"));
        rig.Services.ReportProgress(GPGSIds.achievement_triple_7, 100, ok => answers.Add($"achievement {ok}"));
        // The one entry is still the sign-in's, so neither report has called back from inside its
        // own call.
        Assert.Single(answers);
        rig.Host.RunSeconds(0.3);
        Assert.Equal(["Success@0.52", "score True", "achievement True"], answers);
    }

    /// <summary>
    /// Refusals are checked twice: first signed out, where even valid identifiers are turned down
    /// and no file appears, then signed in, where the file exists but must stay empty of scores and
    /// achievements. A refused report still calls back, with false.
    /// </summary>
    [Fact]
    public void Signed_out_reports_and_unknown_identifiers_are_refused_and_nothing_is_stored()
    {
        using var rig = new Rig();
        Assert.Equal(SignInStatus.SignInRequired, rig.SignIn(SignInInteractivity.NoPrompt));
        var answers = new List<bool>();
        rig.Services.ReportScore(10, Board, answers.Add);
        rig.Services.ReportProgress(GPGSIds.achievement_triple_7, 100, answers.Add);
        rig.Services.ShowLeaderboardUI(Board);
        rig.Services.ShowAchievementsUI();
        rig.Host.RunSeconds(0.5);
        Assert.Equal([false, false], answers);
        Assert.Null(rig.Host.TryFind("LeaderboardScreen"));
        Assert.Null(rig.Host.TryFind("AchievementsScreen"));
        Assert.False(File.Exists(rig.Dir.File(GameServicesStandIn.FileName)));

        rig.SignInThroughPrompt();
        answers.Clear();
        rig.Services.ReportScore(10, "no such board", answers.Add);
        rig.Services.ReportProgress("no such achievement", 100, answers.Add);
        // The identifier is valid here, so it is the value that gets refused: NaN is no progress
        // at all.
        rig.Services.ReportProgress(GPGSIds.achievement_triple_7, double.NaN, answers.Add);
        rig.Host.RunSeconds(0.5);
        Assert.Equal([false, false, false], answers);
        // Parsing and serializing again drops the file's whitespace, so its layout is free to
        // change. The order of the properties still counts in this comparison.
        Assert.Equal("""{"signedIn":true,"player":"Player","leaderboards":{},"achievements":{}}""",
            JsonSerializer.Serialize(JsonDocument.Parse(rig.Saved).RootElement));
    }

    /// <summary>
    /// Times follow the simulated clock, which starts at 12:00:00. The sign-in helper uses one
    /// second, so 300 is reached at 12:00:01; the unlock comes 60 seconds later at 12:01:01, and
    /// repeating it at 12:02:01 must not move that time.
    /// </summary>
    [Fact]
    public void The_file_keeps_the_best_score_with_the_time_it_was_first_reached_and_each_unlock_once()
    {
        using var rig = new Rig(SignedInMia);
        rig.SignIn(SignInInteractivity.NoPrompt);
        rig.Services.ReportScore(300, Board, _ => { });
        rig.Host.RunSeconds(60);
        rig.Services.ReportScore(300, Board, _ => { }); // equal: keeps the first time
        rig.Services.ReportScore(120, Board, _ => { }); // lower: changes nothing
        rig.Services.ReportProgress(GPGSIds.achievement_triple_1bar, 100, _ => { });
        rig.Services.ReportProgress(GPGSIds.achievement_triple_2bar, 50, _ => { }); // short of 100: still locked
        rig.Host.RunSeconds(60);
        rig.Services.ReportProgress(GPGSIds.achievement_triple_1bar, 100, _ => { }); // again: keeps its time

        using var saved = JsonDocument.Parse(rig.Saved);
        var r = saved.RootElement;
        Assert.True(r.GetProperty("signedIn").GetBoolean());
        Assert.Equal("Mia", r.GetProperty("player").GetString());
        // One entry remains out of three reports, since the equal and the lower score both fall on
        // the day of the first 300.
        var best = Assert.Single(r.GetProperty("leaderboards").GetProperty(Board).EnumerateArray());
        Assert.Equal((300L, "2026-01-01T12:00:01Z"), (best.GetProperty("score").GetInt64(), best.GetProperty("time").GetString()));
        // Progress of 50 leaves no entry at all, not even a locked one.
        var unlocked = Assert.Single(r.GetProperty("achievements").EnumerateObject());
        Assert.Equal(GPGSIds.achievement_triple_1bar, unlocked.Name);
        Assert.True(unlocked.Value.GetProperty("unlocked").GetBoolean());
        Assert.Equal("2026-01-01T12:01:01Z", unlocked.Value.GetProperty("time").GetString());
        Assert.False(File.Exists(rig.Dir.File(GameServicesStandIn.FileName + ".tmp")));
    }

    // Monday 5 January 2026, 10:00 UTC, and moments around it.
    static readonly DateTime Monday = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Weeks begin on Monday. In the second row, hour 25 is Tuesday 11:00, so today holds the 50
    /// while the week keeps Monday's 100. Hour 168 is the next Monday at 10:00, where both day and
    /// week have started anew. In the last row, -11 is Sunday 23:00, so its 400 counts for all time
    /// but not for this week.
    /// </summary>
    [Theory]
    // Reports as "hours after Monday:score", then the hour of looking, and the best of today, this week, all time (0 for none).
    [InlineData("0:100", 1, 100, 100, 100)]
    [InlineData("0:100 24:50", 25, 50, 100, 100)] // a lower score the next day
    [InlineData("0:100 24:50", 168, 0, 0, 100)] // the next week
    [InlineData("0:100 2:250", 3, 250, 250, 250)] // a better score later today
    [InlineData("-11:400 1:90", 2, 90, 90, 400)] // the Sunday before
    public void Each_period_shows_the_best_score_reached_in_it(string reports, double nowHours, long today, long week, long allTime)
    {
        var record = new PlayerRecord();
        foreach (var r in reports.Split(' '))
        {
            var (h, s) = (double.Parse(r.Split(':')[0]), long.Parse(r.Split(':')[1]));
            record.Submit(Board, s, Monday.AddHours(h), TimeSpan.Zero);
        }
        var now = Monday.AddHours(nowHours);
        // Best gives null for a period without a score; it is turned into 0 here to match the rows
        // above.
        Assert.Equal(today, record.Best(Board, LeaderboardPeriod.Today, now, TimeSpan.Zero)?.Value ?? 0);
        Assert.Equal(week, record.Best(Board, LeaderboardPeriod.ThisWeek, now, TimeSpan.Zero)?.Value ?? 0);
        Assert.Equal(allTime, record.Best(Board, LeaderboardPeriod.AllTime, now, TimeSpan.Zero)?.Value ?? 0);
        // A board keeps at most three entries, as many as the periods asked for above, so the file
        // does not grow with the number of reports.
        Assert.True(record.Leaderboards[Board].Count <= 3);
    }

    [Fact]
    public void Days_are_the_players_local_days()
    {
        // 23:30 UTC on Monday is already Tuesday at UTC+2.
        var record = new PlayerRecord();
        record.Submit(Board, 70, Monday.AddHours(13.5), TimeSpan.FromHours(2));
        // At UTC+2 the score falls on Tuesday 01:30 and the look on Tuesday 02:00, the same local
        // day.
        Assert.Equal(70, record.Best(Board, LeaderboardPeriod.Today, Monday.AddHours(14), TimeSpan.FromHours(2))?.Value);
        // Without an offset the same two moments lie on either side of midnight, Monday 23:30 and
        // Tuesday 00:00, so today has no score.
        Assert.Null(record.Best(Board, LeaderboardPeriod.Today, Monday.AddHours(14), TimeSpan.Zero));
    }

    /// <summary>
    /// The rows go from text that is no JSON, through a wrong root and wrong value types, to a
    /// fractional score, a missing time and an unreadable one. A single bad entry is enough to
    /// reject the whole file, even where "signedIn" is a proper true.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{"signedIn": "yes"}""")]
    [InlineData("""{"signedIn": true, "player": 7}""")]
    [InlineData("""{"signedIn": true, "leaderboards": {"CgkIv0rnGl1mM0raQF": [{"score": 1.5, "time": "2026-01-01T12:00:00Z"}]}}""")]
    [InlineData("""{"signedIn": true, "leaderboards": {"CgkIv0rnGl1mM0raQF": [{"score": 15}]}}""")]
    [InlineData("""{"signedIn": true, "achievements": {"CgkIv0rnGl1mM0raQB": {"unlocked": true, "time": "yesterday"}}}""")]
    [InlineData("""{"signedIn": true, "achievements": {"CgkIv0rnGl1mM0raQB": true}}""")]
    public void A_damaged_file_is_moved_aside_and_the_stand_in_starts_signed_out(string content)
    {
        using var rig = new Rig(content);
        Assert.NotNull(rig.Services.DamagedFileMovedTo);
        Assert.Equal(content, File.ReadAllText(rig.Services.DamagedFileMovedTo!));
        // The stamp is the simulated start time. Only the beginning of the name is compared, so
        // something may follow the stamp.
        Assert.StartsWith(GameServicesStandIn.FileName + ".damaged-20260101T120000Z", Path.GetFileName(rig.Services.DamagedFileMovedTo));
        Assert.False(File.Exists(rig.Dir.File(GameServicesStandIn.FileName)));
        Assert.Contains(rig.Host.Runtime.Log.Recent, l => l.Contains("is damaged"));
        Assert.Equal(SignInStatus.SignInRequired, rig.SignIn(SignInInteractivity.NoPrompt));

        // The damage must not block later saves: a new sign-in writes a fresh file under the usual
        // name.
        rig.SignInThroughPrompt();
        Assert.True(JsonDocument.Parse(rig.Saved).RootElement.GetProperty("signedIn").GetBoolean());
    }

    [Fact]
    public void The_prompt_takes_a_new_name_from_the_keyboard_and_waits_for_one()
    {
        using var rig = new Rig();
        SignInStatus? status = null;
        rig.Services.Authenticate(SignInInteractivity.CanPromptAlways, s => status = s);
        rig.Host.RunFrame();
        var prompt = rig.Services.Prompt!;
        Assert.Equal("Player", prompt.Name);
        Assert.Equal("P", rig.Host.LabelText("PlayerAvatarInitial"));

        rig.Host.PressKey(Key.Backspace); // clears the selected name
        Assert.Equal("", prompt.Name);
        Assert.False(rig.Host.Find("SignInContinue").GetComponent<Button>()!.Interactable);
        rig.Host.PressKey(Key.Enter); // no name: Continue waits
        // Enter on an empty name neither closes the prompt nor answers the sign-in.
        Assert.NotNull(rig.Services.Prompt);

        rig.Host.TypeText("  lu\u2603cas");  // a character the face cannot draw is left out
        rig.Host.PressKey(Key.Backspace);
        // The snowman is dropped, which leaves "  lucas", and Backspace takes the s. Leading
        // spaces stay in the name while it is edited, but the avatar's initial skips them and is
        // shown in upper case.
        Assert.Equal("  luca", prompt.Name);
        Assert.Equal("L", rig.Host.LabelText("PlayerAvatarInitial"));
        rig.Host.TypeText(new string('x', 30));
        Assert.Equal(PlayerRecord.MaxNameLength, prompt.Name.Length);

        rig.Host.Click("SignInContinue");
        rig.Host.RunSeconds(1);
        Assert.Equal(SignInStatus.Success, status);
        // The name is trimmed when saved. Two spaces, "luca" and 14 of the 30 x fill the limit of
        // 20 characters; without the spaces 18 are stored.
        Assert.Equal("luca" + new string('x', 14), JsonDocument.Parse(rig.Saved).RootElement.GetProperty("player").GetString());
    }

    [Fact]
    public void Two_interactive_sign_ins_share_one_prompt_and_its_answer()
    {
        using var rig = new Rig();
        var answers = new List<SignInStatus>();
        rig.Services.Authenticate(SignInInteractivity.CanPromptAlways, answers.Add);
        rig.Host.RunFrame();
        rig.Services.Authenticate(SignInInteractivity.CanPromptAlways, answers.Add);
        rig.Host.RunFrame();
        // A second prompt would be a second child of this object.
        Assert.Single(rig.Host.Scene.Roots.Single(r => r.Name == "GameServices").Children);
        rig.Host.PressKey(Key.Escape);
        rig.Host.RunSeconds(1);
        // One Escape answers both callers, so no sign-in is left waiting when a prompt is shared.
        Assert.Equal([SignInStatus.Canceled, SignInStatus.Canceled], answers);
    }

    [Theory]
    [InlineData("LeaderboardScreen", "LeaderboardClose", "escape")]
    [InlineData("LeaderboardScreen", "LeaderboardClose", "click")]
    [InlineData("AchievementsScreen", "AchievementsClose", "escape")]
    [InlineData("AchievementsScreen", "AchievementsClose", "click")]
    public void Both_screens_close_with_their_close_button_and_with_Esc(string screen, string close, string how)
    {
        using var rig = new Rig(SignedInMia);
        rig.SignIn(SignInInteractivity.NoPrompt);
        if (screen == "LeaderboardScreen") rig.Services.ShowLeaderboardUI(Board);
        else rig.Services.ShowAchievementsUI();
        rig.Host.RunFrame();
        Assert.NotNull(rig.Host.TryFind(screen));
        // The shown screen must own the topmost OverlayKeys, or the Escape pressed below would not
        // be meant for it.
        Assert.Same(rig.Host.Find(screen).GetComponent<OverlayKeys>(), OverlayKeys.Topmost(rig.Host.Runtime));

        // Asked for again while shown, it does not stack a second page.
        if (screen == "LeaderboardScreen") rig.Services.ShowLeaderboardUI(Board);
        else rig.Services.ShowAchievementsUI();
        Assert.Single(rig.Host.Scene.Roots.Single(r => r.Name == "GameServices").Children, c => c.Name == screen);

        if (how == "escape") rig.Host.PressKey(Key.Escape);
        else rig.Host.Click(close);
        rig.Host.RunFrame();
        Assert.Null(rig.Host.TryFind(screen));
    }

    [Fact]
    public void The_leaderboard_shows_the_players_best_of_today_this_week_and_all_time()
    {
        // Reached 900 last week and 40 more yesterday; today, Wednesday 7 January, nothing yet.
        using var rig = new Rig("""
            {"signedIn": true, "player": "Mia",
             "leaderboards": {"CgkIv0rnGl1mM0raQF": [{"score": 900, "time": "2025-12-30T08:00:00Z"}, {"score": 940, "time": "2026-01-06T21:15:00Z"}]},
             "achievements": {}}
            """, now: new DateTimeOffset(2026, 1, 7, 9, 0, 0, TimeSpan.Zero));
        // The stored 940 dates from Tuesday 6 January. That is inside the week that began on
        // Monday the 5th but not today, so the three tabs must differ: 940, nothing, 940.
        rig.SignIn(SignInInteractivity.NoPrompt);
        rig.Services.ShowLeaderboardUI(Board);
        rig.Host.RunFrame();

        // The page opens on all time without a click on any tab.
        Assert.Equal(("Best of all time", "940", "1", "Mia"), (rig.Host.LabelText("LeaderboardHeading"), rig.Host.LabelText("PlayerScore"),
            rig.Host.LabelText("PlayerRank"), rig.Host.LabelText("PlayerName")));
        Assert.Equal("Reached on 6 Jan 2026", rig.Host.LabelText("PlayerReached"));
        rig.Host.Click("TabToday");
        Assert.Equal(("Best today", "–", "–", "No score yet"), (rig.Host.LabelText("LeaderboardHeading"), rig.Host.LabelText("PlayerScore"),
            rig.Host.LabelText("PlayerRank"), rig.Host.LabelText("PlayerReached")));
        rig.Host.Click("TabThisWeek");
        Assert.Equal(("Best this week", "940"), (rig.Host.LabelText("LeaderboardHeading"), rig.Host.LabelText("PlayerScore")));
        // The indicator must stand exactly at the middle of the chosen tab, compared along X
        // alone.
        Assert.Equal(HeadlessHost.Center(rig.Host.Find("TabThisWeek")).X, rig.Host.Find("TabIndicator").WorldPosition.X);
    }

    [Fact]
    public void The_achievements_screen_lists_all_five_locked_or_unlocked_with_the_date()
    {
        using var rig = new Rig("""
            {"signedIn": true, "player": "Mia", "leaderboards": {},
             "achievements": {"CgkIv0rnGl1mM0raQB": {"unlocked": true, "time": "2026-01-01T09:30:00Z"}, "CgkIv0rnGl1mM0raQE": {"unlocked": false, "time": null}}}
            """);
        rig.SignIn(SignInInteractivity.NoPrompt);
        rig.Services.ShowAchievementsUI();
        rig.Host.RunFrame();

        var screen = rig.Host.Find("AchievementsScreen");
        // An entry with "unlocked" false counts as locked, just like the three achievements that
        // have no entry in the file.
        Assert.Equal("1 of 5 unlocked", rig.Host.LabelText("AchievementsSummary"));
        var rows = Enumerable.Range(0, 5).Select(i => screen.FindInChildren("Achievement_" + i)!).ToList();
        string Text(GameObject row, string name) => row.FindInChildren(name)!.GetComponent<Label>()!.Text;
        // Rows follow the catalog's order, not the file's. The unlocked identifier is the
        // catalog's second, which is why the second status and badge differ below.
        Assert.Equal(GameServicesSetup.Catalog.Achievements.Select(a => (a.Name, a.Description)), rows.Select(r => (Text(r, "Name"), Text(r, "Description"))));
        Assert.Equal(["Locked", "Unlocked 1 Jan 2026", "Locked", "Locked", "Locked"], rows.Select(r => Text(r, "Status")));
        Assert.Equal(["gs_badge_locked", "gs_badge", "gs_badge_locked", "gs_badge_locked", "gs_badge_locked"],
            rows.Select(r => Path.GetFileName(r.FindInChildren("Badge")!.GetComponent<Image>()!.Sprite!.Name)));
    }
}
