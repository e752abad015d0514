using System.Globalization;

namespace Glimmora;

/// <summary>
/// The greetings of holidays whose day moves from year to year, made by the rule that fixes each day,
/// for the years after the listed rows: id (year - 2000) × 100 + the holiday's number (2601 is the Lunar
/// New Year of 2026), a one-day date row, and the listed rows' texts.
/// </summary>
public static class DatedGreetings
{
    /// <summary>The first year made by rule; the years before it are the listed rows of the table.</summary>
    public const int FIRST_YEAR = 2026;

    /// <summary>The holidays by number: 1 Lunar New Year, 2 Easter, 3 Mother's Day, 4 Father's Day, 5 Thanksgiving.</summary>
    internal static readonly (int number, string title, string body)[] HOLIDAYS =
    [
        (1, "Happy Lunar New Year🎆 with 💎GLIMMORA🎰!", "🎰Tap to Play 💎GLIMMORA!"),
        (2, "Happy Easter🐣!", "Now open and play 💎GLIMMORA🎰!"),
        (3, "💐Happy Mother's Day!!", "Let's make big luck with 💎GLIMMORA🎰!"),
        (4, "👔Happy Father's Day!!", "Your dream will come true with 💎GLIMMORA🎰!"),
        (5, "Happy Thanksgiving🎁!", "Come and play 💎GLIMMORA🎰!"),
    ];

    static readonly ChineseLunisolarCalendar Lunar = new();

    /// <summary>
    /// The rows of the year before <paramref name="year"/> (so that one shown last year is cleared, as a
    /// listed row is), of the year itself and of the next, leaving out the years of the listed rows.
    /// </summary>
    public static IEnumerable<(int id, string date, string title, string body)> RowsAround(int year)
    {
        for (int y = Math.Max(FIRST_YEAR, year - 1); y <= year + 1 && y <= 9998; y++)
            foreach (var (number, title, body) in HOLIDAYS)
                if (DayOf(number, y) is { } day)
                    yield return (IdOf(number, y), day.ToString("yyyy'-'MM'-'dd", CultureInfo.InvariantCulture), title, body);
    }

    /// <summary>
    /// The id of holiday <paramref name="number"/> in <paramref name="year"/>: the year's last two digits
    /// and the number up to 2099, and from 2100 on the years past 2000 in full, so that no id is ever
    /// that of another notification (2101 would otherwise give 101, the hourly reminder).
    /// </summary>
    public static int IdOf(int number, int year) => (year - 2000) * 100 + number;

    /// <summary>The day of holiday <paramref name="number"/> in <paramref name="year"/>, or null where the rule gives none.</summary>
    public static DateTime? DayOf(int number, int year) => number switch
    {
        1 => LunarNewYear(year),
        2 => Easter(year),
        3 => NthWeekday(year, 5, DayOfWeek.Sunday, 2),
        4 => NthWeekday(year, 6, DayOfWeek.Sunday, 3),
        5 => NthWeekday(year, 11, DayOfWeek.Thursday, 4),
        _ => null,
    };

    /// <summary>The first day of the first month of the lunisolar year that begins in <paramref name="year"/>; null beyond the calendar's range.</summary>
    static DateTime? LunarNewYear(int year)
    {
        if (year <= Lunar.MinSupportedDateTime.Year || year > Lunar.MaxSupportedDateTime.Year) return null;
        try { return Lunar.ToDateTime(year, 1, 1, 0, 0, 0, 0); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>Western Easter Sunday by the Gregorian computus.</summary>
    static DateTime Easter(int year)
    {
        int a = year % 19, b = year / 100, c = year % 100, d = b / 4, e = b % 4;
        int f = (b + 8) / 25, g = (b - f + 1) / 3, h = (19 * a + b - d - g + 15) % 30;
        int i = c / 4, k = c % 4, l = (32 + 2 * e + 2 * i - h - k) % 7;
        int m = (a + 11 * h + 22 * l) / 451;
        int month = (h + l - 7 * m + 114) / 31, day = (h + l - 7 * m + 114) % 31 + 1;
        return new DateTime(year, month, day);
    }

    /// <summary>The <paramref name="n"/>th <paramref name="weekday"/> of the month.</summary>
    static DateTime NthWeekday(int year, int month, DayOfWeek weekday, int n)
    {
        var first = new DateTime(year, month, 1);
        int toFirst = ((int)weekday - (int)first.DayOfWeek + 7) % 7;
        return first.AddDays(toFirst + 7 * (n - 1));
    }
}
