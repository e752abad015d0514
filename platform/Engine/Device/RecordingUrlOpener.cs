namespace Glimmora.Engine;

/// <summary>
/// Records the URLs it is asked to open and opens nothing (headless runs and tests). The links that
/// <see cref="Unopenable"/> holds true for fail as on a desktop where no program takes them: their failure
/// comes back at the next <see cref="TakeFailure"/>.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly Queue<string> _failures = new();

    public List<string> Opened { get; } = new();

    public Func<string, bool>? Unopenable { get; set; }

    public bool Open(string url)
    {
        if (!IUrlOpener.IsAllowed(url)) return false;
        Opened.Add(url);
        if (Unopenable?.Invoke(url) == true) _failures.Enqueue(url);
        return true;
    }

    public string? TakeFailure() => _failures.TryDequeue(out var url) ? url : null;
}
