using System.Globalization;

namespace Glimmora.Desktop;

/// <summary>
/// Readies the current culture's dates and times on a worker while the window opens and the scene is built:
/// the controller's start reads and writes its stored moments in that culture's general date-and-time text,
/// and the first such formatting and parsing in a process loads the culture's calendar data and builds its
/// tables for parsing (some 40 ms, which would otherwise fall in the game's first tick). The local time zone
/// is read there too. The culture caches what is made, so the game then finds it ready.
/// </summary>
static class CultureWarmUp
{
    public static void Start(CultureInfo culture) => _ = Task.Run(() =>
    {
        const DateTimeStyles utc = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        var text = DateTime.UnixEpoch.AddYears(56).ToString("G", culture);
        _ = DateTime.TryParse(text, culture, utc, out _);
        _ = TimeZoneInfo.Local;
    });
}
