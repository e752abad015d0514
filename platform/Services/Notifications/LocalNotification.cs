namespace Glimmora.Services;

/// <summary>One notification to post at <see cref="FireTime"/>; what is not named keeps its zero value.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    /// <summary>Name of the app's small icon image ("icon_0").</summary>
    public string SmallIcon { get; init; } = "";
    /// <summary>Name of the image shown beside the text ("icon_1").</summary>
    public string LargeIcon { get; init; } = "";
    /// <summary>Local wall-clock time, to the second.</summary>
    public DateTime FireTime { get; init; }
    /// <summary>
    /// The moment (UTC) of a reminder that fires a time after it was set, whatever the clocks or the zone
    /// do meanwhile; null for one that fires at <see cref="FireTime"/> on the local clock (a greeting's day).
    /// </summary>
    public DateTime? FireTimeUtc { get; init; }
    public TimeSpan? RepeatInterval { get; init; }
    public string? Group { get; init; }
    public string? IntentData { get; init; }
    public bool ShouldAutoCancel { get; init; }
}
