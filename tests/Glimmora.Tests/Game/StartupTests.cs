/*
 * Checks what a launch makes of the store: the defaults of a first run, the state carried over
 * from an earlier one, and the fallback for values that cannot be read. Most tests put text into
 * the store before TestRun.Launch, because the launch is what loads it, and then compare the
 * game's fields. Tests about restarts share a TempFolder between two hosts and dispose of the
 * first before opening the second or reading prefs.json. SecurityPlayerPrefs writes encrypted
 * entries, while host.Prefs writes raw ones beneath it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Glimmora.Engine;
using static Glimmora.Tests.Store.StoreVectors;

namespace Glimmora.Tests;

public class StartupTests
{
    static Dictionary<string, string> ReadPrefsFile(string file)
    {
        // Reads the raw file, so names and values stay in their stored form, to be compared with
        // the constants of StoreVectors. A repeated name or a numeric value makes it throw.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    [Fact]
    public void A_first_launch_starts_fresh_and_stores_the_bonus_times_and_the_launch()
    {
        using var dir = new TempFolder();
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host);
            Assert.Equal(300L, game._credit);
            Assert.Equal(1, game._bet);
            Assert.Equal(0, game._play_count);
            Assert.Equal(0, game._win);
            Assert.Equal(0, game._lucky_timer);
            Assert.True(game.isSound);
            Assert.False(game.isReview);
            Assert.False(game.isSpinning);
            Assert.Equal([0, 0, 0], game._reel_index);
            // Position 0 shows symbol 1 on each of the three strips.
            Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1, game._reel[i][game._reel_index[i]]));
            Assert.All(new[] { game._reel_item, game._reel_win, game._reel_adjust, game._reel_status }, a => Assert.Equal([0, 0, 0], a));
            var start = TestRun.Start.UtcDateTime;
            Assert.Equal(start.AddMinutes(10), game.hourlyDateTime);
            Assert.Equal(start.AddHours(1), game.dailyDateTime);
            Assert.Equal(start, game.rewardedAdDateTime);
            Assert.Equal(DateTimeKind.Utc, game.hourlyDateTime.Kind);
            Assert.Same(host.Find("GameView"), game.gameView);
            Assert.Same(host.Find("BannerView"), game.bannerView);
        }
        // The whole file is compared, so a launch that also wrote Credit, Bet or Reel would fail
        // here, even though the game's fields already hold their defaults.
        Assert.Equal(new Dictionary<string, string>
        {
            [KeyHourly] = ValueHourlyFirstLaunch,
            [KeyDaily] = ValueDailyFirstLaunch,
            [KeyVideo] = ValueVideoFirstLaunch,
            [KeyOpenCount] = Value1,
        }, ReadPrefsFile(dir.File("prefs.json")));
    }

    [Fact]
    public void Creation_sets_up_the_engine_and_the_two_audio_players()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        var rt = host.Runtime;
        Assert.Equal(Vector3.Zero, rt.Gravity);
        Assert.Equal(0.005f, rt.Clock.FixedStep);
        Assert.Equal(60, rt.Clock.TargetFrameRate);
        Assert.Equal(568f, rt.CameraOrthographicSize);
        Assert.NotNull(game.audioSource);
        Assert.NotNull(game.reelSource);
        // Separate players let the reel sound loop at half volume while the other one stays at
        // full volume.
        Assert.NotSame(game.audioSource, game.reelSource);
        Assert.Same(game.GameObject, game.reelSource!.GameObject);
        Assert.False(game.audioSource!.IsPlaying);
        Assert.False(game.reelSource.IsPlaying);
        Assert.Equal(1f, game.audioSource.Volume);
        Assert.Equal(0.5f, game.reelSource.Volume);
        Assert.True(game.reelSource.Loop);
        Assert.Same(game.reelSound[0], game.reelSource.Clip);
    }

    [Fact]
    public void Each_launch_counts_once_and_keeps_the_stored_state()
    {
        using var dir = new TempFolder();
        using (var host = TestRun.Host(dir.Path))
        {
            TestRun.Launch(host);
            // Five thousand million does not fit in 32 bits, so a narrower write or read would
            // show.
            SecurityPlayerPrefs.SetLong("Credit", 5_000_000_000L);
            SecurityPlayerPrefs.SetInt("Bet", 3);
            SecurityPlayerPrefs.SetInt("PlayCount", 17);
            SecurityPlayerPrefs.SetString("Reel", "12|0|39");
            SecurityPlayerPrefs.SetString("isSound", "False");
        }
        // Two days later the stored hourly time is long past, yet it must come back as it was and
        // not be renewed.
        using (var host = TestRun.Host(dir.Path, utcNow: TestRun.Start.AddDays(2)))
        {
            var game = TestRun.Launch(host);
            Assert.Equal(5_000_000_000L, game._credit);
            Assert.Equal(3, game._bet);
            Assert.Equal(17, game._play_count);
            Assert.Equal([12, 0, 39], game._reel_index);
            Assert.False(game.isSound);
            Assert.Equal(TestRun.Start.UtcDateTime.AddMinutes(10), game.hourlyDateTime);
            // Pausing, resuming and running frames are not launches, so the count has to stay at
            // 2.
            host.Pause();
            host.Resume();
            host.RunFrames(3);
            Assert.Equal(2, SecurityPlayerPrefs.GetInt("OpenCount", 0));
        }
        var file = ReadPrefsFile(dir.File("prefs.json"));
        Assert.Equal(Value2, file[KeyOpenCount]);
        Assert.Equal(ValueHourlyFirstLaunch, file[KeyHourly]);
    }

    /// <summary>
    /// The stored text is read as a signed 64-bit number. 2147483648, one above the 32-bit maximum,
    /// is kept, while twenty nines overflow 64 bits and give the default of 300. A negative balance
    /// is kept as it stands and not reset.
    /// </summary>
    public static TheoryData<string, long> StoredCredits => new()
    {
        { "2147483647", 2147483647L },
        { "2147483648", 2147483648L },
        { "9223372036854775807", long.MaxValue },
        { "99999999999999999999", 300L },
        { "-12", -12L },
        { "lots", 300L },
    };

    [Theory]
    [MemberData(nameof(StoredCredits))]
    public void Credits_load_in_64_bits(string stored, long credit)
    {
        using var host = TestRun.Host(null);
        SecurityPlayerPrefs.SetString("Credit", stored);
        Assert.Equal(credit, TestRun.Launch(host)._credit);
    }

    /// <summary>
    /// Positions run from 0 to 39. A part outside that range, or one that is not a whole number,
    /// becomes 0 without touching its neighbours: 40|-1|39 gives 0, 0, 39. Missing parts count as
    /// 0, a fourth part is ignored, and surrounding spaces or a plus sign are accepted. 3e1 is
    /// refused, although it would mean 30, because exponents are not read.
    /// </summary>
    public static TheoryData<string, int[]> StoredReels => new()
    {
        { "7|21|39", [7, 21, 39] },
        { " 7 |+21|39", [7, 21, 39] },
        { "5|x|7", [5, 0, 7] },
        { "40|-1|39", [0, 0, 39] },
        { "1|2", [1, 2, 0] },
        { "3", [3, 0, 0] },
        { "1|2|3|4", [1, 2, 3] },
        { "99999999999|2|3", [0, 2, 3] },
        { "abc", [0, 0, 0] },
        { "||", [0, 0, 0] },
        { "1.5|2,0|3e1", [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(StoredReels))]
    public void A_stored_reel_position_off_the_strip_gives_position_0_for_that_reel(string stored, int[] positions)
    {
        using var host = TestRun.Host(null);
        SecurityPlayerPrefs.SetString("Reel", stored);
        var game = TestRun.Launch(host);
        Assert.Equal(positions, game._reel_index);
        Assert.Equal(stored, SecurityPlayerPrefs.GetString("Reel", "")); // left for the next settlement to replace
    }

    /// <summary>
    /// A bet out of range is replaced and not clamped to the nearest limit: 4 gives 1, not 3.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("3", 3)]
    [InlineData("0", 1)]
    [InlineData("4", 1)]
    [InlineData("-3", 1)]
    [InlineData("2147483647", 1)]
    [InlineData("two", 1)]
    public void A_stored_bet_outside_1_to_3_gives_1(string stored, int bet)
    {
        using var host = TestRun.Host(null);
        SecurityPlayerPrefs.SetString("Bet", stored);
        Assert.Equal(bet, TestRun.Launch(host)._bet);
    }

    /// <summary>
    /// Names in their stored form, for writing through host.Prefs without passing through the
    /// encryption.
    /// </summary>
    static readonly string[] AllKeys = [KeyHourly, KeyDaily, KeyVideo, KeyOpenCount, KeyCredit, KeyBet, KeyReel, KeyBanner,
        "9b8a2c8dfdc173a82750b1802a6deefd", "99b61699095088d2764f04d1a176880e", "94d3979cd97f3c0f8daf685563c34000"];

    [Theory]
    [InlineData("")]
    [InlineData("garbage ~!@#")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData(Value300)]
    public void Garbage_in_every_stored_value_reads_as_the_defaults(string junk)
    {
        using var dir = new TempFolder();
        using (var host = TestRun.Host(dir.Path))
        {
            // No game is launched on this host; it just fills the store for the next one.
            foreach (var k in AllKeys) host.Prefs.SetString(k, junk);
            // Has to come after the loop, which also wrote junk under KeyBet. It shows that one
            // good entry is still read among the bad ones.
            SecurityPlayerPrefs.SetString("Bet", "2");
        }
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host);
            bool valid300 = junk == Value300; // a genuine entry of "300" moved under every key
            Assert.Equal(300L, game._credit);
            Assert.Equal(2, game._bet);
            // Where the junk is a valid 300, the counters take it: 300 plays here, and 300
            // launches plus this one make 301 below. As a reel position 300 is off the strip, and
            // as a time it is unreadable, so those still fall back.
            Assert.Equal(valid300 ? 300 : 0, game._play_count);
            Assert.Equal([0, 0, 0], game._reel_index);
            Assert.Equal(TestRun.Start.UtcDateTime.AddMinutes(10), game.hourlyDateTime);
            Assert.True(game.isSound);
            Assert.Equal(valid300 ? 301 : 1, SecurityPlayerPrefs.GetInt("OpenCount", 0));
        }
        var file = ReadPrefsFile(dir.File("prefs.json"));
        Assert.Equal(junk, file[KeyCredit]); // nothing read at start-up is destroyed
        // The hourly entry is treated differently from the credit: its default time is written
        // back over the junk.
        Assert.Equal(ValueHourlyFirstLaunch, file[KeyHourly]);
    }

    [Fact]
    public void A_damaged_store_file_is_kept_aside_and_the_game_starts_fresh()
    {
        using var dir = new TempFolder();
        // The text stops inside a value, so it cannot be parsed as JSON.
        const string damaged = "{\"ee27bce38d35f49532e8744f27ff24d6\": \"YJlE50L39sC8b42g";
        File.WriteAllText(dir.File("prefs.json"), damaged);
        var errors = new StringWriter();
        using (var host = TestRun.Host(dir.Path, errors: errors))
        {
            var game = TestRun.Launch(host);
            Assert.Equal(300L, game._credit);
        }
        // Exactly one copy is set aside, with the damaged text unchanged, while a new prefs.json
        // begins again at launch count 1.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(Value1, ReadPrefsFile(dir.File("prefs.json"))[KeyOpenCount]);
        Assert.Contains("prefs.json", errors.ToString());
    }

    /// <summary>
    /// The 31st settles the order of day and month: a day-first culture cannot read 01/31 as a
    /// date, so the invariant culture has to. The runs start at 13:30, which puts the default at
    /// 13:40, clear of the 14:05:09 in the readable rows.
    /// </summary>
    public static TheoryData<string, string, DateTime> StoredTimes => new()
    {
        // culture of the run, stored "hourly" text, moment read
        { "de-DE", "31.01.2026 14:05:09", new DateTime(2026, 1, 31, 14, 5, 9, DateTimeKind.Utc) },
        { "en-US", "1/31/2026 2:05:09 PM", new DateTime(2026, 1, 31, 14, 5, 9, DateTimeKind.Utc) },
        // written under the invariant culture, read after a change to a culture that cannot read it
        { "de-DE", "01/31/2026 14:05:09", new DateTime(2026, 1, 31, 14, 5, 9, DateTimeKind.Utc) },
        { "en-GB", "01/31/2026 14:05:09", new DateTime(2026, 1, 31, 14, 5, 9, DateTimeKind.Utc) },
        // unreadable in both: the key's default, ten minutes after the start
        { "de-DE", "someday", new DateTime(2026, 1, 31, 13, 40, 0, DateTimeKind.Utc) },
        { "en-US", "13/45/2026 99:00:00", new DateTime(2026, 1, 31, 13, 40, 0, DateTimeKind.Utc) },
    };

    /// <summary>The start of the runs reading <see cref="StoredTimes"/>: their moments lie within the hourly bonus's hour.</summary>
    static readonly DateTimeOffset StoredTimesStart = new(2026, 1, 31, 13, 30, 0, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(StoredTimes))]
    public void A_stored_time_the_culture_cannot_read_falls_back_to_the_invariant_culture_then_the_default(string culture, string stored, DateTime read)
    {
        var c = CultureInfo.GetCultureInfo(culture);
        using var host = TestRun.Host(null, c, utcNow: StoredTimesStart);
        SecurityPlayerPrefs.SetString("hourly", stored);
        var game = TestRun.Launch(host);
        Assert.Equal(read, game.hourlyDateTime);
        Assert.Equal(DateTimeKind.Utc, game.hourlyDateTime.Kind);
        // The moment that was read is written back in the run's own culture: under de-DE,
        // 01/31/2026 14:05:09 becomes 31.01.2026 14:05:09.
        Assert.Equal(read.ToString("G", c), SecurityPlayerPrefs.GetString("hourly", ""));
    }

    [Fact]
    public void The_bonus_times_round_trip_through_a_culture_with_its_own_calendar_and_digits()
    {
        using var dir = new TempFolder();
        // Thai dates use the Buddhist calendar, 543 years ahead, so 2026 is written as 2569.
        // Writing with one calendar and reading with another would put the bonus centuries away.
        var c = CultureInfo.GetCultureInfo("th-TH");
        using (var host = TestRun.Host(dir.Path, c)) TestRun.Launch(host);
        // The later start exposes a failed read: the default hourly time would then be 5 hours 10
        // minutes after the first start, not 10 minutes.
        using (var host = TestRun.Host(dir.Path, c, utcNow: TestRun.Start.AddHours(5)))
        {
            var game = TestRun.Launch(host);
            Assert.Equal(TestRun.Start.UtcDateTime.AddMinutes(10), game.hourlyDateTime);
            Assert.Equal(TestRun.Start.UtcDateTime.AddHours(1), game.dailyDateTime);
        }
    }
}
