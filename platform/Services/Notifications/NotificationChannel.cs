namespace Glimmora.Services;

/// <summary>A channel that notifications are posted on; the options beyond the four named ones default to off.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance)
{
    public string? Group { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public long[]? VibrationPattern { get; init; }
    /// <summary>0 private, as the lock screen shows it.</summary>
    public int LockScreenVisibility { get; init; }
}
