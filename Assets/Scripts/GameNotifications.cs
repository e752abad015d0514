using System.Collections;
using Glimmora.Services;

namespace Glimmora;

// Local notifications' entry points on the controller: the start-up's channel, permission request and
// schedule, and the scheduling operations; the schedule itself is NotificationSchedule.
public partial class Game
{
    /// <summary>The system's notification service; set by the scene.</summary>
    public INotificationService? notifications;
    /// <summary>The system's record of the app's permissions; set by the scene.</summary>
    public IAppPermissions? permissions;

    public const string CHANNEL_ID = "default_channel";
    internal const string NOTIFICATION_PERMISSION = "android.permission.POST_NOTIFICATIONS";

    /// <summary>The greetings of calendar days; see <see cref="NotificationSchedule.DATE_NOTIFICATIONS"/>.</summary>
    internal static readonly (int id, string date, string title, string body)[] DATE_NOTIFICATIONS = NotificationSchedule.DATE_NOTIFICATIONS;
    /// <summary>The reminders after the player leaves; see <see cref="NotificationSchedule.DELAY_NOTIFICATIONS"/>.</summary>
    internal static readonly (int id, long seconds, string title, string body)[] DELAY_NOTIFICATIONS = NotificationSchedule.DELAY_NOTIFICATIONS;

    NotificationSchedule? _schedule;

    NotificationSchedule Schedule => _schedule ??= new NotificationSchedule(notifications, Runtime);

    /// <summary>True when the player lets the app post notifications.</summary>
    internal bool IsNotificationPermitted() => permissions?.HasUserAuthorizedPermission(NOTIFICATION_PERMISSION) ?? false;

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

    /// <summary>Schedules the whole table, with the reminder of each free bonus that is not ready yet.</summary>
    public void SendNotifications() => Schedule.SendAll(isHourly ? null : hourlyDateTime, isDaily ? null : dailyDateTime);

    /// <summary>Schedules a greeting on <paramref name="fireDate"/>; see <see cref="NotificationSchedule.SendNotification(int, string, string, string)"/>.</summary>
    public void SendNotification(int id, string fireDate, string title, string message) => Schedule.SendNotification(id, fireDate, title, message);

    /// <summary>Schedules a reminder <paramref name="delaySecond"/> seconds from now; nothing for a delay below 1.</summary>
    public void SendNotification(int id, long delaySecond, string title, string message) => Schedule.SendNotification(id, delaySecond, title, message);
}
