namespace Glimmora.Engine;

/// <summary>One notification as the desktop shows it: the title, the text and the icons as image files.</summary>
/// <param name="SmallIcon">An image file for the app's icon, or null.</param>
/// <param name="LargeIcon">An image file shown beside the text, or null.</param>
public sealed record DesktopNotice(int Id, string Title, string Text, string? SmallIcon, string? LargeIcon);

/// <summary>Shows notifications on the desktop, outside the game's window.</summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Shows <paramref name="notice"/>. Completes with null once the desktop has taken it, or with the
    /// reason, on one line, why nothing was shown (no session bus, no notification server, ...). Never throws.
    /// </summary>
    Task<string?> ShowAsync(DesktopNotice notice);
}
