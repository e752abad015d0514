namespace Glimmora.Services;

/// <summary>The system's local notifications: channels, notifications under explicit ids, and the permission.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    NotificationStatus GetStatus(int id);
    /// <summary>The local wall-clock fire time of the notification under <paramref name="id"/>, scheduled or delivered; null when there is none.</summary>
    DateTime? GetFireTime(int id);
    /// <summary>Removes the notification under <paramref name="id"/>, scheduled or delivered.</summary>
    void Cancel(int id);
    /// <summary>Puts <paramref name="notification"/> in place of the one scheduled under <paramref name="id"/>.</summary>
    void Replace(int id, LocalNotification notification, string channel);
    /// <summary>Schedules <paramref name="notification"/> on <paramref name="channel"/> under <paramref name="id"/>.</summary>
    void Schedule(LocalNotification notification, string channel, int id);
    /// <summary>Asks for the permission to post notifications; the request's status says how it stands.</summary>
    PermissionRequest RequestPermission();
}

/// <summary>The system's record of the app's permissions.</summary>
public interface IAppPermissions
{
    /// <summary>True when the user has granted <paramref name="permission"/> (such as "android.permission.POST_NOTIFICATIONS").</summary>
    bool HasUserAuthorizedPermission(string permission);
}

/// <summary>A request for the notification permission; <see cref="PermissionStatus.RequestPending"/> until answered.</summary>
public sealed class PermissionRequest
{
    public PermissionStatus Status { get; internal set; }
}
