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
