using System.Diagnostics;

namespace Glimmora.Engine;

/// <summary>The screen as the device reports it: pixels, the safe area and the density.</summary>
/// <param name="SafeArea">In pixels, (X, Y) the lower-left corner with the origin at the screen's lower left.</param>
public sealed record ScreenInfo(int Width, int Height, RectF SafeArea, float Dpi)
{
    public static ScreenInfo Full(int width, int height, float dpi) => new(width, height, new RectF(0, 0, width, height), dpi);
}

/// <summary>Facts of the device and the app's folders.</summary>
/// <param name="SystemLanguage">The system language's English name ("German", "Japanese"), with Chinese as "ChineseSimplified" or "ChineseTraditional".</param>
public sealed record DeviceInfo(string SystemLanguage, string DeviceKind, string DataPath, string TemporaryCachePath)
{
    /// <summary>The system language of <paramref name="culture"/> as <see cref="SystemLanguage"/> names it.</summary>
    public static string LanguageOf(System.Globalization.CultureInfo culture)
    {
        if (culture.TwoLetterISOLanguageName == "zh")
            return culture.Name is "zh-TW" or "zh-HK" or "zh-MO" || culture.Name.StartsWith("zh-Hant", StringComparison.Ordinal)
                ? "ChineseTraditional" : "ChineseSimplified";
        // "German (Germany)" is German; the invariant culture's name is no language and reads as English.
        return culture.Name.Length == 0 ? "English" : culture.EnglishName.Split(' ')[0];
    }
}

/// <summary>Opens a URL outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the system to open <paramref name="url"/>; false when it was refused.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens http, https and market links with the desktop's opener, passing the URL as one argument
/// and never through a shell. Any other scheme is refused.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public string Opener { get; init; } = "xdg-open";
    public List<string> Opened { get; } = new();

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "market";

    public bool Open(string url)
    {
        if (!IsAllowed(url)) return false;
        Opened.Add(url);
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>Records the URLs it is asked to open and opens nothing (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!DesktopUrlOpener.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}
