using System.Globalization;
using Glimmora.Engine;
using Glimmora.Services;
using static Glimmora.Game;

namespace Glimmora;

/// <summary>
/// The schedule of local notifications: the holiday greetings, the inactivity reminders and the bonus
/// reminders, each under a fixed id, so that scheduling an id again replaces it and the whole set can
/// simply be scheduled again at every start and every pause, which moves the inactivity reminders forward
/// while the player keeps playing. It keeps nothing between calls: the notification service holds what is
/// pending. Without a service nothing is scheduled.
/// </summary>
public sealed class NotificationSchedule(INotificationService? service, Runtime runtime)
{
    /// <summary>Greetings of a calendar day: "xxxx" recurs every year; they fire between 12:00 and 20:59 local time.</summary>
    public static readonly (int id, string date, string title, string body)[] DATE_NOTIFICATIONS =
    [
        (1001, "xxxx-01-01", "Lucky New Year🎉!", "Play 💎GLIMMORA🎰!"),
        (1002, "xxxx-02-14", "Happy Valentine's Day💝!", "Play 💎GLIMMORA🎰!"),
        (1003, "xxxx-03-17", "Happy St. Patrick's Day🍀!!", "🎰Tap to Play 💎GLIMMORA🍀🍀!"),
        (1004, "xxxx-07-04", "Play 💎GLIMMORA🎰 and celebrate this 4th of July!", "🎰Tap to Play 💎GLIMMORA!"),
        (1005, "xxxx-10-31", "💎GLIMMORA🎰 wishes scary BIG win in this Halloween🎃!", "🎰Tap to Play 💎GLIMMORA!"),
        (1006, "xxxx-12-24", "We hope your Christmas🎁 be lucky with 💎GLIMMORA🎰!", "🎰Tap to Play 💎GLIMMORA!"),
        (2305, "2023-11-23", "Happy Thanksgiving🎁!", "Come and play 💎GLIMMORA🎰!"),
        (2401, "2024-02-10", "Happy Lunar New Year🎆 with 💎GLIMMORA🎰!", "🎰Tap to Play 💎GLIMMORA!"),
        (2402, "2024-03-31", "Happy Easter🐣!", "Now open and play 💎GLIMMORA🎰!"),
        (2403, "2024-05-12", "💐Happy Mother's Day!!", "Let's make big luck with 💎GLIMMORA🎰!"),
        (2404, "2024-06-16", "👔Happy Father's Day!!", "Your dream will come true with 💎GLIMMORA🎰!"),
        (2405, "2024-11-28", "Happy Thanksgiving🎁!", "Come and play 💎GLIMMORA🎰!"),
        (2501, "2025-01-29", "Happy Lunar New Year🎆 with 💎GLIMMORA🎰!", "🎰Tap to Play 💎GLIMMORA!"),
        (2502, "2025-04-20", "Happy Easter🐣!", "Now open and play 💎GLIMMORA🎰!"),
        (2503, "2025-05-11", "💐Happy Mother's Day!!", "Let's make big luck with 💎GLIMMORA🎰!"),
        (2504, "2025-06-15", "👔Happy Father's Day!!", "Your dream will come true with 💎GLIMMORA🎰!"),
        (2505, "2025-11-27", "Happy Thanksgiving🎁!", "Come and play 💎GLIMMORA🎰!"),
    ];

    /// <summary>Reminders some seconds after the player leaves.</summary>
    public static readonly (int id, long seconds, string title, string body)[] DELAY_NOTIFICATIONS =
    [
        (203, 259200, "💸Time for a BIG WIN!", "Play 💎GLIMMORA!"),
        (205, 432000, "🎲Feeling lucky?", "Come & Play 💎GLIMMORA!"),
        (207, 604800, "💰FREE CREDITS are ready!", "Come & Play 💎GLIMMORA🎰!"),
        (215, 1296000, "Let's enjoy lucky cherries🍒 and diamonds💎 with 💎GLIMMORA!", "🎰Tap to Play 💎GLIMMORA!"),
        (301, 2592000, "🎰ALL REELS are ready to SPIN!", "Play 💎GLIMMORA!"),
        (302, 5184000, "🍒Time to SPIN for a BIG WIN!", "Play 💎GLIMMORA!"),
        (303, 7776000, "7️⃣7️⃣7️⃣WIN Triple Sevens NOW!", "Play 💎GLIMMORA!"),
    ];

    /// <summary>
    /// Schedules the whole table: the dated greetings (the listed ones, then those made by rule for the
    /// years around this one), the reminders, and the reminder of each bonus that is not ready, for the
    /// time it is next available (<paramref name="hourly"/>, <paramref name="daily"/>: UTC, null when ready).
    /// </summary>
    public void SendAll(DateTime? hourly, DateTime? daily)
    {
        foreach (var (id, date, title, body) in DATE_NOTIFICATIONS) SendNotification(id, date, title, body);
        foreach (var (id, date, title, body) in DatedGreetings.RowsAround(runtime.LocalNow.Year)) SendNotification(id, date, title, body);
        foreach (var (id, seconds, title, body) in DELAY_NOTIFICATIONS) SendNotification(id, seconds, title, body);
        var now = runtime.UtcNow;
        if (hourly is { } h)
            SendNotification(101, (long)(h - now).TotalSeconds, "⏰Hourly Free Credits🎁 are now available!!", "🎰Tap to Play 💎GLIMMORA!");
        if (daily is { } d)
            SendNotification(102, (long)(d - now).TotalSeconds, "⏰Daily Free Credits🎁 are ready!", "🎰Tap to Play 💎GLIMMORA!");
    }

    /// <summary>
    /// Schedules a greeting on <paramref name="fireDate"/> ("yyyy-MM-dd", or "xxxx-MM-dd" for every year)
    /// at a time drawn anew between 12:00 and 20:59 local time. A yearly day already past this year moves
    /// to the next; a one-off day already past is not scheduled.
    /// </summary>
    public void SendNotification(int id, string fireDate, string title, string message)
    {
        if (service == null) return;
        var now = runtime.LocalNow;
        bool yearly = fireDate.Contains("xxxx");
        var text = yearly ? fireDate.Replace("xxxx", now.Year.ToString(CultureInfo.InvariantCulture)) : fireDate;
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return;

        var status = service.GetStatus(id);
        if (status == NotificationStatus.Delivered)
        {
            // A greeting shown today stays shown: cancelling it and scheduling it again at a time of
            // today already past would show it again at every pause. One shown on another day (last
            // year's) makes way for the next.
            if (service.GetFireTime(id)?.Date == now.Date) return;
            service.Cancel(id);
        }
        var fire = day.AddHours(runtime.Random.Next(12, 21)).AddMinutes(runtime.Random.Next(0, 60));
        if (yearly)
        {
            if (fire.DayOfYear < now.DayOfYear) fire = fire.AddYears(1);
        }
        else if (fire < now) return;
        PostNotification(id, fire, title, message, status);
    }

    /// <summary>
    /// Schedules a reminder <paramref name="delaySecond"/> seconds from now; nothing for a delay below 1.
    /// It fires at that moment: its wall-clock time is the local time of that moment, which differs from
    /// the local time now plus the delay when the clocks change in between.
    /// </summary>
    public void SendNotification(int id, long delaySecond, string title, string message)
    {
        if (delaySecond < 1 || service == null) return;
        var now = runtime.UtcNow;
        if (delaySecond > (DateTime.MaxValue - now).TotalSeconds - TimeSpan.FromDays(2).TotalSeconds) return; // a stored time beyond the calendar
        var status = service.GetStatus(id);
        if (status == NotificationStatus.Delivered) service.Cancel(id);
        var at = DateTime.SpecifyKind(now.AddSeconds(delaySecond), DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(at, runtime.TimeProvider.LocalTimeZone);
        PostNotification(id, local, title, message, status, at);
    }

    /// <summary>Replaces the notification scheduled under <paramref name="id"/>, or schedules it under that id.</summary>
    void PostNotification(int id, DateTime fireTime, string title, string message, NotificationStatus status, DateTime? fireTimeUtc = null)
    {
        var n = new LocalNotification
        {
            Title = title, Text = message, SmallIcon = "icon_0", LargeIcon = "icon_1",
            FireTime = DateTime.SpecifyKind(fireTime, DateTimeKind.Unspecified), FireTimeUtc = fireTimeUtc,
        };
        if (status == NotificationStatus.Scheduled) service!.Replace(id, n, CHANNEL_ID);
        else service!.Schedule(n, CHANNEL_ID, id);
    }
}
