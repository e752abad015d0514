using System.Collections;
using System.Globalization;
using Glimmora.Services;

namespace Glimmora;

// Local notifications: the holiday greetings, the inactivity reminders and the bonus reminders, all
// scheduled again at every start and every pause under fixed ids, so that a new scheduling replaces
// the old one and the inactivity reminders move forward while the player keeps playing.
public partial class Game
{
    /// <summary>The system's notification service; set by the scene.</summary>
    public INotificationService? notifications;
    /// <summary>The system's record of the app's permissions; set by the scene.</summary>
    public IAppPermissions? permissions;

    public const string CHANNEL_ID = "default_channel";

    /// <summary>Greetings of a calendar day: "xxxx" recurs every year; they fire between 12:00 and 20:59 local time.</summary>
    internal static readonly (int id, string date, string title, string body)[] DATE_NOTIFICATIONS =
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
    internal static readonly (int id, long seconds, string title, string body)[] DELAY_NOTIFICATIONS =
    [
        (203, 259200, "💸Time for a BIG WIN!", "Play 💎GLIMMORA!"),
        (205, 432000, "🎲Feeling lucky?", "Come & Play 💎GLIMMORA!"),
        (207, 604800, "💰FREE CREDITS are ready!", "Come & Play 💎GLIMMORA🎰!"),
        (215, 1296000, "Let's enjoy lucky cherries🍒 and diamonds💎 with 💎GLIMMORA!", "🎰Tap to Play 💎GLIMMORA!"),
        (301, 2592000, "🎰ALL REELS are ready to SPIN!", "Play 💎GLIMMORA!"),
        (302, 5184000, "🍒Time to SPIN for a BIG WIN!", "Play 💎GLIMMORA!"),
        (303, 7776000, "7️⃣7️⃣7️⃣WIN Triple Sevens NOW!", "Play 💎GLIMMORA!"),
    ];

    /// <summary>Registers the one channel, asks for the permission and schedules everything (the end of the start-up).</summary>
    void StartNotifications()
    {
        notifications?.RegisterChannel(new NotificationChannel(CHANNEL_ID, "Default Channel", "Generic notifications", NotificationImportance.Default));
        StartRoutine(RequestNotificationPermission());
        SendNotifications();
    }

    /// <summary>Asks for the permission and waits for the answer, which it leaves to those who need it.</summary>
    public IEnumerator RequestNotificationPermission()
    {
        if (notifications == null) yield break;
        var request = notifications.RequestPermission();
        while (request.Status == PermissionStatus.RequestPending) yield return null;
    }

    /// <summary>
    /// Schedules the whole table: the dated greetings (the listed ones, then those made by rule for the
    /// years around this one), the reminders, and the bonus reminders while a bonus is not ready.
    /// </summary>
    public void SendNotifications()
    {
        foreach (var (id, date, title, body) in DATE_NOTIFICATIONS) SendNotification(id, date, title, body);
        foreach (var (id, date, title, body) in DatedGreetings.RowsAround(Runtime.LocalNow.Year)) SendNotification(id, date, title, body);
        foreach (var (id, seconds, title, body) in DELAY_NOTIFICATIONS) SendNotification(id, seconds, title, body);
        var now = Runtime.UtcNow;
        if (!isHourly)
            SendNotification(101, (long)(hourlyDateTime - now).TotalSeconds, "⏰Hourly Free Credits🎁 are now available!!", "🎰Tap to Play 💎GLIMMORA!");
        if (!isDaily)
            SendNotification(102, (long)(dailyDateTime - now).TotalSeconds, "⏰Daily Free Credits🎁 are ready!", "🎰Tap to Play 💎GLIMMORA!");
    }

    /// <summary>
    /// Schedules a greeting on <paramref name="fireDate"/> ("yyyy-MM-dd", or "xxxx-MM-dd" for every year)
    /// at a time drawn anew between 12:00 and 20:59 local time. A yearly day already past this year moves
    /// to the next; a one-off day already past is not scheduled.
    /// </summary>
    public void SendNotification(int id, string fireDate, string title, string message)
    {
        if (notifications == null) return;
        var now = Runtime.LocalNow;
        bool yearly = fireDate.Contains("xxxx");
        var text = yearly ? fireDate.Replace("xxxx", now.Year.ToString(CultureInfo.InvariantCulture)) : fireDate;
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return;

        var status = notifications.GetStatus(id);
        if (status == NotificationStatus.Delivered)
        {
            // A greeting shown today stays shown: cancelling it and scheduling it again at a time of
            // today already past would show it again at every pause. One shown on another day (last
            // year's) makes way for the next.
            if (notifications.GetFireTime(id)?.Date == now.Date) return;
            notifications.Cancel(id);
        }
        var fire = day.AddHours(Runtime.Random.Next(12, 21)).AddMinutes(Runtime.Random.Next(0, 60));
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
        if (delaySecond < 1 || notifications == null) return;
        var now = Runtime.UtcNow;
        if (delaySecond > (DateTime.MaxValue - now).TotalSeconds - TimeSpan.FromDays(2).TotalSeconds) return; // a stored time beyond the calendar
        var status = notifications.GetStatus(id);
        if (status == NotificationStatus.Delivered) notifications.Cancel(id);
        var at = DateTime.SpecifyKind(now.AddSeconds(delaySecond), DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(at, Runtime.TimeProvider.LocalTimeZone);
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
        if (status == NotificationStatus.Scheduled) notifications!.Replace(id, n, CHANNEL_ID);
        else notifications!.Schedule(n, CHANNEL_ID, id);
    }
}
