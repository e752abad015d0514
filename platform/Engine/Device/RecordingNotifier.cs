namespace Glimmora.Engine;

/// <summary>Records the notifications it is asked to show and shows nothing (headless runs and tests).</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    public List<DesktopNotice> Shown { get; } = new();

    /// <summary>When set, nothing is recorded and every notice fails with this reason, as on a desktop without a notification server.</summary>
    public string? FailWith { get; set; }

    public Task<string?> ShowAsync(DesktopNotice notice)
    {
        if (FailWith != null) return Task.FromResult<string?>(FailWith);
        Shown.Add(notice);
        return Task.FromResult<string?>(null);
    }
}
