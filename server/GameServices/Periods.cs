namespace Glimmora.GameServices;

/// <summary>The periods a leaderboard keeps a best for, as the read names them.</summary>
public enum Period { Daily, Weekly, All }

/// <summary>Where each period begins, in UTC: midnight of the day, midnight of the week's Monday, the beginning of time.</summary>
public static class Periods
{
    public static readonly Period[] Every = [Period.Daily, Period.Weekly, Period.All];

    public static string Name(Period p) => p switch
    {
        Period.Daily => "daily",
        Period.Weekly => "weekly",
        _ => "all",
    };

    public static Period? Parse(string? s) => s switch
    {
        "daily" => Period.Daily,
        "weekly" => Period.Weekly,
        "all" => Period.All,
        _ => null,
    };

    /// <summary>The start of the period holding <paramref name="utc"/>, in Unix milliseconds (0 for all time).</summary>
    public static long Start(Period p, DateTimeOffset utc)
    {
        if (p == Period.All) return 0;
        var day = utc.UtcDateTime.Date;
        if (p == Period.Weekly) day = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        return new DateTimeOffset(day, TimeSpan.Zero).ToUnixTimeMilliseconds();
    }
}
