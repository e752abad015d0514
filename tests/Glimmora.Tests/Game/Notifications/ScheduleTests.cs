/*
 * Checks which notifications the game leaves scheduled, and when, from its start through pauses
 * and later runs. Most tests launch on a fixed clock, let the start-up, a pause or a direct
 * SendNotification fill the service, and read the entries back; the first reads the saved file
 * instead. Dated rows get a random time in an afternoon and evening window, so tests check the day
 * and the window, while delays and bonuses are checked to the second. The helpers here also serve
 * the other notification tests.
 */
using System.Text.Json;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Notifications;

/// <summary>The notification schedule of the game, read from the service and its file.</summary>
public class ScheduleTests
{
    /// <summary>
    /// The offset is zero and hosts made without a zone run on UTC in these tests, so the same
    /// numbers serve as local time.
    /// </summary>
    static DateTimeOffset At(int y, int m, int d, int h = 10, int min = 0) => new(y, m, d, h, min, 0, TimeSpan.Zero);

    /// <summary>
    /// The cast reaches members that only the desktop service has, such as the stored list and
    /// SetPermission. Another implementation would throw here, while a null passes and fails at its
    /// first use.
    /// </summary>
    internal static DesktopNotificationService Service(Game game) => (DesktopNotificationService)game.notifications!;

    static StoredNotification? Entry(Game game, int id) => Service(game).Notifications.SingleOrDefault(n => n.Id == id);

    /// <summary>
    /// An hour of 20 at most lets 20:59 in and keeps 21:00 out. Times are drawn to the minute, so
    /// the seconds must be zero.
    /// </summary>
    static bool InWindow(DateTime t) => t.Hour is >= 12 and <= 20 && t.Second == 0;

    [Fact]
    public void A_first_start_leaves_the_channel_the_greetings_the_reminders_and_the_bonus_reminders_in_the_file()
    {
        using var dir = new TempFolder();
        var start = At(2026, 3, 1);
        using (var host = TestRun.Host(dir.Path, utcNow: start))
        {
            TestRun.Launch(host, answerPrompts: false);
            host.RunFrame();
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("notifications.json")));
        var root = doc.RootElement;
        Assert.Equal(4, root.GetProperty("permission").GetInt32()); // the prompt was never answered
        var channel = Assert.Single(root.GetProperty("channels").EnumerateArray());
        // Compared as text, so the names, the order of the fields and the absence of further ones
        // are all part of the check.
        Assert.Equal("""{"id":"default_channel","name":"Default Channel","description":"Generic notifications","importance":3}""",
            JsonSerializer.Serialize(channel));

        // Building the dictionary throws on a repeated id, so the file is also shown to hold one
        // row for each.
        var rows = root.GetProperty("notifications").EnumerateArray().ToDictionary(n => n.GetProperty("id").GetInt32());
        Assert.All(rows.Values, n =>
        {
            Assert.Equal("default_channel", n.GetProperty("channel").GetString());
            Assert.Equal(("icon_0", "icon_1", 1), (n.GetProperty("smallIcon").GetString(), n.GetProperty("largeIcon").GetString(), n.GetProperty("status").GetInt32()));
        });
        DateTime Fire(int id) => DateTime.ParseExact(rows[id].GetProperty("fireTime").GetString()!, "yyyy-MM-ddTHH:mm:ss", null);

        // Seen from 1 March 2026, New Year and 14 February have passed and move to 2027; the other
        // four days are still to come this year.
        var greetings = new Dictionary<int, DateTime>
        {
            [1001] = new(2027, 1, 1), [1002] = new(2027, 2, 14), [1003] = new(2026, 3, 17),
            [1004] = new(2026, 7, 4), [1005] = new(2026, 10, 31), [1006] = new(2026, 12, 24),
        };
        foreach (var (id, day) in greetings)
        {
            Assert.Equal(day, Fire(id).Date);
            Assert.True(InWindow(Fire(id)), $"{id} at {Fire(id)}");
        }
        Assert.Equal("Lucky New Year🎉!", rows[1001].GetProperty("title").GetString());
        Assert.Equal("Play 💎GLIMMORA🎰!", rows[1001].GetProperty("text").GetString());

        var local = start.DateTime;
        foreach (var (id, seconds, title, body) in Game.DELAY_NOTIFICATIONS)
        {
            // The file's times hold whole seconds, so the few frames run since the start do not
            // show here. The bonus reminders below instead cut the time still left, 599.98 s to
            // 599.
            Assert.Equal(local.AddSeconds(seconds), Fire(id));
            Assert.Equal((title, body), (rows[id].GetProperty("title").GetString(), rows[id].GetProperty("text").GetString()));
        }
        // The start-up runs in the first frame, a sixtieth after the start: the whole seconds to the bonus are one fewer.
        Assert.Equal(local.AddMinutes(10).AddSeconds(-1), Fire(101));
        Assert.Equal("⏰Hourly Free Credits🎁 are now available!!", rows[101].GetProperty("title").GetString());
        Assert.Equal(local.AddHours(1).AddSeconds(-1), Fire(102));
        Assert.Equal("⏰Daily Free Credits🎁 are ready!", rows[102].GetProperty("title").GetString());

        // The holidays that move, made by their rule for this year (but the Lunar New Year of 17 February,
        // past) and the next; nothing else, since every listed one-off day lies before 2026.
        int[] moving = [2602, 2603, 2604, 2605, 2701, 2702, 2703, 2704, 2705];
        // The whole set of ids is compared, so a row too many fails just as a missing one does.
        Assert.Equal(greetings.Keys.Concat(moving).Concat(Game.DELAY_NOTIFICATIONS.Select(d => d.id)).Append(101).Append(102).Order(), rows.Keys.Order());
    }

    /// <summary>The local time of the start, the row, and the day it goes to; in UTC and in each of the test zones.</summary>
    public static TheoryData<string, DateTime, string, DateTime> YearlyRows
    {
        get
        {
            var rows = new (DateTime now, string row, DateTime day)[]
            {
                (new(2026, 3, 1, 10, 0, 0), "xxxx-02-14", new(2027, 2, 14)),
                (new(2026, 2, 14, 22, 0, 0), "xxxx-02-14", new(2026, 2, 14)), // the day itself, even after the drawn time
                (new(2026, 12, 25, 10, 0, 0), "xxxx-12-24", new(2027, 12, 24)),
                (new(2026, 12, 23, 23, 59, 0), "xxxx-12-24", new(2026, 12, 24)),
                (new(2026, 1, 1, 0, 0, 0), "xxxx-01-01", new(2026, 1, 1)),
                (new(2026, 3, 29, 1, 30, 0), "xxxx-03-17", new(2027, 3, 17)), // Berlin's clocks go forward at 2:00
                (new(2026, 10, 25, 2, 30, 0), "xxxx-10-31", new(2026, 10, 31)), // and back at 3:00
            };
            var data = new TheoryData<string, DateTime, string, DateTime>();
            // The times are local readings and the test turns them into moments for its zone, so
            // one list serves all zones and the changes of the clocks fall where the rows expect
            // them.
            foreach (var zone in TestRun.Zones.Prepend("UTC"))
                foreach (var (now, row, day) in rows) data.Add(zone, now, row, day);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(YearlyRows))]
    public void A_yearly_greeting_goes_to_its_next_day_and_a_past_time_on_the_day_is_handed_over_unchanged(string zoneId, DateTime localNow, string row, DateTime day)
    {
        var zone = TestRun.Zone(zoneId);
        using var host = TestRun.Host(null, utcNow: TestRun.At(zone, localNow), zone: zone);
        var game = TestRun.Launch(host);
        // Sent under an id of its own, so the entry read back comes from this call and not from
        // the schedule made at the launch.
        game.SendNotification(9001, row, "T", "B");
        // For 14 February at 22:00 the drawn time has already passed. The row must still keep
        // today's date, since moving it on would lose this year's greeting.
        var fire = Entry(game, 9001)!.FireTime;
        Assert.Equal(day, fire.Date);
        Assert.True(InWindow(fire));
    }

    [Fact]
    public void Every_drawn_time_of_a_dated_row_lies_between_12_00_and_20_59_and_each_scheduling_draws_anew()
    {
        using var host = TestRun.Host(null, utcNow: At(2026, 5, 1));
        var game = TestRun.Launch(host);
        var times = new HashSet<DateTime>();
        for (int i = 0; i < 400; i++)
        {
            // The id stays the same, so each call replaces the entry before it, and the set
            // gathers the different times drawn.
            game.SendNotification(1004, "xxxx-07-04", "T", "B");
            times.Add(Entry(game, 1004)!.FireTime);
        }
        Assert.All(times, t => Assert.True(t.Date == new DateTime(2026, 7, 4) && InWindow(t), t.ToString("s")));
        // The window has 9 * 60 = 540 possible minutes. Meeting both end hours and both end
        // minutes in 400 draws shows that the bounds are included and not cut off by one.
        Assert.Equal(new[] { 12, 20 }, new[] { times.Min(t => t.Hour), times.Max(t => t.Hour) });
        Assert.Equal(new[] { 0, 59 }, new[] { times.Min(t => t.Minute), times.Max(t => t.Minute) });
        Assert.True(times.Count > 100);
    }

    [Fact]
    public void A_past_dated_row_is_never_scheduled_and_a_delivered_one_is_cleared_at_the_next_scheduling()
    {
        using var host = TestRun.Host(null, utcNow: At(2026, 4, 1));
        var game = TestRun.Launch(host);
        var service = Service(game);
        // Row 2402 is Easter 2024, a full date two years back. Unlike a yearly row it has no next
        // day to move to, so it is left out.
        Assert.Null(Entry(game, 2402));

        // Its day came while the game ran, back then: it was shown.
        service.SetPermission(PermissionStatus.Allowed);
        // Goes past the game's own check straight to the service, which accepts a time in the past
        // and delivers it in the next frame.
        service.Schedule(new LocalNotification { Title = "Happy Easter🐣!", FireTime = new DateTime(2024, 3, 31, 15, 0, 0) }, Game.CHANNEL_ID, 2402);
        host.RunFrame();
        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(2402));

        // Pausing runs the scheduling again; it clears the delivered entry of the past row, after
        // which the service no longer knows the id.
        host.Pause();
        Assert.Equal(NotificationStatus.Unknown, service.GetStatus(2402));
    }

    [Fact]
    public void Each_pause_pushes_the_reminders_forward_from_the_moment_the_player_leaves()
    {
        var start = At(2026, 6, 1);
        using var host = TestRun.Host(null, utcNow: start);
        var game = TestRun.Launch(host);
        // The first pause stores times counted from the start, so the later one has something to
        // replace.
        host.Pause();
        host.Resume();
        host.Time.SetUtcNow(start.AddDays(2));
        host.Pause();
        // Reminder 203 comes 3 days after leaving and 303 comes 90, so leaving on day 2 gives days
        // 5 and 92. Counted from the first pause they would be days 3 and 90.
        Assert.Equal(start.AddDays(5).DateTime, Entry(game, 203)!.FireTime);
        Assert.Equal(start.AddDays(92).DateTime, Entry(game, 303)!.FireTime);
    }

    [Theory]
    [InlineData(-5, false)]
    [InlineData(0, false)]
    [InlineData(30, true)]
    public void The_hourly_reminder_is_scheduled_only_while_the_bonus_is_still_ahead(int minutes, bool scheduled)
    {
        using var dir = new TempFolder();
        var start = At(2026, 6, 1);
        using (var host = TestRun.Host(dir.Path, utcNow: start))
        {
            // SecurityPlayerPrefs is static and has no host passed to it, so this host's runtime
            // is made the current one before the values are written.
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetString("hourly", Game.FormatDateTime(start.UtcDateTime.AddMinutes(minutes)));
            SecurityPlayerPrefs.SetString("daily", Game.FormatDateTime(start.UtcDateTime.AddHours(-1)));
            // The second host reads the bonus times from the folder, so they have to be saved
            // before this one closes.
            host.Prefs.Save();
        }
        using (var host = TestRun.Host(dir.Path, utcNow: start))
        {
            var game = TestRun.Launch(host);
            // A bonus ready exactly at the start counts as ready, like one that is five minutes
            // old, and gets no reminder.
            Assert.Equal(scheduled, Entry(game, 101) != null);
            // As the start-up runs a frame after the start, 30 minutes have become 1799 whole
            // seconds.
            if (scheduled) Assert.Equal(start.DateTime.AddMinutes(minutes).AddSeconds(-1), Entry(game, 101)!.FireTime);
            Assert.Null(Entry(game, 102));
        }
    }

    [Fact]
    public void A_greeting_shown_today_is_shown_once_however_often_the_game_is_paused()
    {
        // Christmas Eve at 21:30, after every drawn time: the greeting falls due at once.
        var evening = At(2026, 12, 24, 21, 30);
        using var dir = new TempFolder();
        using (var host = TestRun.Host(dir.Path, utcNow: evening))
        {
            TestRun.Launch(host, answerPrompts: false);
            host.PressKey(Key.Enter); // Allow
            host.RunFrames(2);
            // Five rounds of leaving and coming back each schedule the greeting again at a time
            // already past. Without the record of today's delivery it would be due anew in each
            // round.
            for (int i = 0; i < 5; i++)
            {
                host.Pause();
                host.RunFrames(2);
                host.Resume();
                host.RunFrames(2);
            }
            Assert.Single(host.Notifier.Shown, n => n.Id == 1006);
        }
        // A new host begins with nothing shown, so the record of the delivery must come from the
        // folder. It is 22:30 on the same day and the greeting has to stay silent.
        using (var host = TestRun.Host(dir.Path, utcNow: evening.AddHours(1)))
        {
            TestRun.Launch(host);
            host.RunFrames(3);
            Assert.DoesNotContain(host.Notifier.Shown, n => n.Id == 1006);
        }
        using (var host = TestRun.Host(dir.Path, utcNow: evening.AddDays(1)))
        {
            var game = TestRun.Launch(host);
            // On 25 December the day has passed, so the delivered entry gives way to one for 2027.
            Assert.Equal(NotificationStatus.Scheduled, Service(game).GetStatus(1006));
            Assert.Equal(2027, Entry(game, 1006)!.FireTime.Year);
        }
    }
}
