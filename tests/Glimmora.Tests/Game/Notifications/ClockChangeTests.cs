/*
 * Runs the game on a simulated clock in real time zones and compares the stored notifications with
 * those shown. Bonus and come-back reminders are tied to a moment and carry a UTC time beside the
 * local one, while greetings are tied to a calendar day and carry only the local time. The tests
 * place a launch, a claim or a departure near a change of the clocks, move the host's clock and
 * run frames so that due entries are delivered. Where a test needs a second run or reads the file,
 * the first host is disposed before that, because closing counts as leaving and writes the
 * schedule.
 */
using System.Text.Json;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Notifications;

/// <summary>
/// Reminders, greetings and countdowns in real time zones, across the changes of the clocks in both
/// directions: each reminder fires at its moment, shown on the local wall clock of that moment.
/// </summary>
public class ClockChangeTests
{
    /// <summary>
    /// Gives null when the id is not stored and throws when it is stored twice, so a lookup also
    /// proves that scheduling again replaced the entry.
    /// </summary>
    static StoredNotification? Entry(Game game, int id) => ScheduleTests.Service(game).Notifications.SingleOrDefault(n => n.Id == id);

    /// <summary>
    /// Cuts the fraction of a second and keeps the kind: 10:00:00.75 becomes 10:00:00. Stored times
    /// hold whole seconds, so expected ones are cut the same way before comparing.
    /// </summary>
    static DateTime Whole(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);

    /// <summary>A zone and a moment at which its clocks change (none in Tokyo, the zone far from UTC without daylight saving).</summary>
    public static TheoryData<string, DateTimeOffset> Changes => new()
    {
        { "Europe/Berlin", new(2027, 3, 28, 1, 0, 0, TimeSpan.Zero) },      // 02:00 -> 03:00
        { "Europe/Berlin", new(2026, 10, 25, 1, 0, 0, TimeSpan.Zero) },     // 03:00 -> 02:00
        { "America/New_York", new(2027, 3, 14, 7, 0, 0, TimeSpan.Zero) },   // 02:00 -> 03:00
        { "America/New_York", new(2026, 11, 1, 6, 0, 0, TimeSpan.Zero) },   // 02:00 -> 01:00
        { "Asia/Tokyo", new(2027, 3, 28, 1, 0, 0, TimeSpan.Zero) },
    };

    public static TheoryData<string> Zones => new(TestRun.Zones);

    /// <summary>A started game whose player has allowed notifications.</summary>
    static Game Allowed(HeadlessHost host)
    {
        // The launch must leave the permission prompt open, so that Enter reaches it and allows
        // notifications; whatever prompts follow are answered afterwards.
        var game = TestRun.Launch(host, answerPrompts: false);
        host.PressKey(Key.Enter); // Allow
        TestRun.AnswerPrompts(host);
        Assert.Equal(PermissionStatus.Allowed, ScheduleTests.Service(game).Permission);
        return game;
    }

    /// <summary>
    /// The claim comes half an hour before the change and the hourly bonus half an hour after it.
    /// In Berlin's spring case the claim is at 01:30 local time and the reminder at 03:30, though
    /// only an hour passes. In the autumn case both read 02:30, so the wall clock alone could not
    /// tell them apart and the UTC time has to.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_bonus_reminder_fires_at_the_moment_the_bonus_is_ready_across_a_change_of_the_clocks(string zoneId, DateTimeOffset change)
    {
        var zone = TestRun.Zone(zoneId);
        // Makes sure the zone data really changes its offset at this moment; otherwise the case
        // would pass without testing anything.
        if (zoneId != "Asia/Tokyo") Assert.NotEqual(zone.GetUtcOffset(change.AddMinutes(-1)), zone.GetUtcOffset(change.AddMinutes(1)));
        using var host = TestRun.Host(null, utcNow: change.AddMinutes(-30), zone: zone);
        var game = Allowed(host);
        // Both bonuses are made ready a second ago so that the clicks below can claim them, which
        // sets new times for both.
        game.hourlyDateTime = game.dailyDateTime = host.Runtime.UtcNow.AddSeconds(-1);
        host.Click("FreeCredit");
        host.Click("HourlyLabel");
        host.Click("DailyLabel");
        var hourly = game.hourlyDateTime;
        var daily = game.dailyDateTime;
        // One hour after a claim made 30 minutes before the change is 30 minutes after it; the
        // extra minute leaves room for the time that the launch and the clicks take.
        Assert.InRange(hourly - change.UtcDateTime, TimeSpan.FromMinutes(30), TimeSpan.FromMinutes(31));

        void AssertReminders()
        {
            foreach (var (id, ready) in new[] { (101, hourly), (102, daily) })
            {
                var entry = Entry(game, id);
                Assert.NotNull(entry);
                // Whole seconds from now: up to a second before the moment itself.
                var local = TestRun.LocalOf(zone, new DateTimeOffset(ready));
                Assert.InRange(entry.FireTime, Whole(local).AddSeconds(-1), Whole(local));
                // The two stored times must name the same moment, so the local one is worked out
                // again from the UTC one with the zone's offset at that moment.
                Assert.Equal(entry.FireTime, Whole(TestRun.LocalOf(zone, new DateTimeOffset(entry.FireTimeUtc!.Value))));
                Assert.InRange(entry.FireTimeUtc!.Value, Whole(ready).AddSeconds(-1), Whole(ready));
            }
        }
        AssertReminders();
        host.Pause(); // the schedule made again on leaving says the same
        AssertReminders();
        host.Resume();

        // Hourly comes before daily because the clock only moves forward here. A reminder may fire
        // up to a second early, so the check for silence stands two seconds before the moment.
        // Other reminders can fall due on the way, hence the filter by id.
        foreach (var (id, ready) in new[] { (101, hourly), (102, daily) })
        {
            host.Time.SetUtcNow(new DateTimeOffset(ready).AddSeconds(-2));
            host.RunFrames(2);
            Assert.DoesNotContain(host.Notifier.Shown, n => n.Id == id);
            host.Time.SetUtcNow(new DateTimeOffset(ready).AddSeconds(1));
            host.RunFrames(3);
            Assert.Single(host.Notifier.Shown, n => n.Id == id);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Leaving_is_a_pause_so_the_come_back_reminders_count_from_the_moment_the_player_left(string zoneId, DateTimeOffset change)
    {
        var zone = TestRun.Zone(zoneId);
        using var dir = new TempFolder();
        var left = change.AddHours(2);
        // The run starts two days before the change and ends two hours after it. Reminders still
        // counted from the launch would be two days and two hours too early, so matching times
        // prove that closing scheduled them anew.
        using (var host = TestRun.Host(dir.Path, utcNow: change.AddDays(-2), zone: zone))
        {
            TestRun.Launch(host);
            host.Time.SetUtcNow(left);
            host.RunFrame();
            // closing the window, as the end of a headless run does
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("notifications.json")));
        var rows = doc.RootElement.GetProperty("notifications").EnumerateArray().ToDictionary(n => n.GetProperty("id").GetInt32(), n => n.Clone());
        foreach (var (id, seconds, _, _) in Game.DELAY_NOTIFICATIONS)
        {
            // The delay is added to the moment and only then turned into local time, so the offset
            // used is that of the day the reminder fires, not that of the day the player left.
            var at = left.AddSeconds(seconds);
            Assert.Equal(NotificationFile.FormatTime(Whole(TestRun.LocalOf(zone, at))), rows[id].GetProperty("fireTime").GetString());
            Assert.Equal(NotificationFile.FormatUtc(Whole(at.UtcDateTime)), rows[id].GetProperty("fireTimeUtc").GetString());
        }
        // A greeting fires on its day's wall clock, wherever the player is: it has no moment of its own.
        Assert.False(rows[1006].TryGetProperty("fireTimeUtc", out _));
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_yearly_greeting_shown_last_year_is_scheduled_and_shown_again_this_year(string zoneId)
    {
        var zone = TestRun.Zone(zoneId);
        using var dir = new TempFolder();
        // At 21:30 the day's drawn time, 20:59 at the latest, has passed, so the greeting is shown
        // at once and the folder keeps that record for the next run.
        using (var host = TestRun.Host(dir.Path, utcNow: TestRun.At(zone, new DateTime(2026, 12, 24, 21, 30, 0)), zone: zone))
        {
            Allowed(host);
            host.RunFrames(3);
            Assert.Single(host.Notifier.Shown, n => n.Id == 1006);
        }
        using (var host = TestRun.Host(dir.Path, utcNow: TestRun.At(zone, new DateTime(2027, 12, 24, 9, 0, 0)), zone: zone))
        {
            var game = TestRun.Launch(host);
            // Last year's delivery is still on record under the same id. It must not be taken for
            // this year's, or the greeting would be shown only once in the player's life.
            Assert.Equal(NotificationStatus.Scheduled, ScheduleTests.Service(game).GetStatus(1006));
            Assert.Equal(new DateTime(2027, 12, 24), Entry(game, 1006)!.FireTime.Date);

            // 21:05 lies after the latest drawn time, so the greeting is due. Pausing schedules
            // again, which must not bring back a greeting already shown today.
            host.Time.SetUtcNow(TestRun.At(zone, new DateTime(2027, 12, 24, 21, 5, 0)));
            for (int i = 0; i < 3; i++)
            {
                host.RunFrames(2);
                host.Pause();
                host.Resume();
            }
            Assert.Single(host.Notifier.Shown, n => n.Id == 1006);
        }
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_player_in_2040_is_greeted_on_the_days_of_the_holidays_that_move(string zoneId)
    {
        var zone = TestRun.Zone(zoneId);
        using var host = TestRun.Host(null, utcNow: TestRun.At(zone, new DateTime(2040, 1, 10, 10, 0, 0)), zone: zone);
        var game = Allowed(host);
        // The ids hold the year and the holiday's number: 4001 is holiday 1 of 2040, 4105 is
        // holiday 5 of 2041. From 10 January 2040 this year's five days and next year's five are
        // all still ahead.
        var days = new Dictionary<int, DateTime>
        {
            [4001] = new(2040, 2, 12), [4002] = new(2040, 4, 1), [4003] = new(2040, 5, 13), [4004] = new(2040, 6, 17), [4005] = new(2040, 11, 22),
            [4101] = new(2041, 2, 1), [4102] = new(2041, 4, 21), [4103] = new(2041, 5, 12), [4104] = new(2041, 6, 16), [4105] = new(2041, 11, 28),
        };
        foreach (var (id, day) in days)
        {
            var entry = Entry(game, id);
            Assert.NotNull(entry);
            Assert.Equal(day, entry.FireTime.Date);
            Assert.InRange(entry.FireTime.Hour, 12, 20);
            Assert.Null(entry.FireTimeUtc);
        }
        Assert.Equal("Happy Lunar New Year🎆 with 💎GLIMMORA🎰!", Entry(game, 4001)!.Title);
        Assert.Equal("Come and play 💎GLIMMORA🎰!", Entry(game, 4105)!.Text);
        // Ids in this range whose last two digits are 1 to 5 belong to moving holidays of years
        // before 2040, which have passed and must leave no entry.
        Assert.DoesNotContain(ScheduleTests.Service(game).Notifications, n => n.Id is >= 2305 and <= 3905 && n.Id % 100 is >= 1 and <= 5);

        // 21:00 is past the latest drawn time, so the greeting is shown in these frames; the pause
        // that follows schedules again and must not repeat it.
        host.Time.SetUtcNow(TestRun.At(zone, new DateTime(2040, 2, 12, 21, 0, 0)));
        host.RunFrames(3);
        host.Pause();
        host.Resume();
        host.RunFrames(3);
        Assert.Single(host.Notifier.Shown, n => n.Id == 4001);
    }

    [Theory]
    [InlineData("Europe/Berlin", -1)]
    [InlineData("Europe/Berlin", +1)]
    [InlineData("America/New_York", -1)]
    [InlineData("Asia/Tokyo", -1)]
    [InlineData("Asia/Tokyo", +1)]
    public void A_countdown_shows_the_time_left_when_the_clock_is_set_back_or_forward(string zoneId, int hours)
    {
        using var host = TestRun.Host(null, zone: TestRun.Zone(zoneId));
        TestRun.Launch(host);
        host.Click("FreeCredit");
        host.RunSeconds(3);
        Assert.StartsWith("00:09:5", host.LabelText("HourlyTimer")); // the first start's bonus, ten minutes ahead
        // Moves the clock itself rather than playing on, so the countdown has to be worked out
        // from the current time and not by counting frames.
        host.Time.Advance(TimeSpan.FromHours(hours));
        host.RunFrame();
        // Set back an hour, 10:00 + 60:00 - 3.1 s leaves 01:09:56.9; set forward, it is about 50
        // minutes below zero, so the bonus is ready.
        var left = TimeSpan.FromMinutes(10) - TimeSpan.FromHours(hours) - TimeSpan.FromSeconds(3.1);
        // Only the first seven characters, here 01:09:5, are compared, because the last digit
        // depends on how many frames have run.
        if (hours < 0) Assert.Equal(Timer.Format(left.Ticks, @"hh\:mm\:ss")[..7], host.LabelText("HourlyTimer")[..7]);
        else Assert.Equal("Get 50 Credits", host.LabelText("HourlyLabel"));
        Assert.Equal(hours > 0, host.Find("HourlyLabel").GetComponent<Label>()!.Enabled);
    }
}
