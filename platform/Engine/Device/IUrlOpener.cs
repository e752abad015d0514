namespace Glimmora.Engine;

/// <summary>Opens a URL outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the system to open <paramref name="url"/>; false when it was refused or could not be started.</summary>
    bool Open(string url);

    /// <summary>
    /// A link that was to be opened but that no program opened (the opener is missing, or it found nothing
    /// that takes the link), oldest first; null when there is none. Read on the main thread, once a frame:
    /// the opener's answer comes some time after <see cref="Open"/>.
    /// </summary>
    string? TakeFailure();

    /// <summary>Whether the game may hand <paramref name="url"/> to the opener: http, https and market links only.</summary>
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "market";
}
