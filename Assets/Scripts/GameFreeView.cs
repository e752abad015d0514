namespace Glimmora;

// The free-credits panel's entry points on the controller: opening it, and the bonuses' times and flags,
// which the panel owns (FreeCreditsPanel) and the start-up, the notifications and the frame tick read.
public partial class Game
{
    /// <summary>How long after collecting each bonus is next available.</summary>
    internal static readonly TimeSpan HOURLY_PERIOD = TimeSpan.FromHours(1), DAILY_PERIOD = TimeSpan.FromDays(1), AD_PERIOD = TimeSpan.FromMinutes(1);

    FreeCreditsPanel? _freeCredits;

    /// <summary>The free-credits panel with the state of the three bonuses; made at its first use.</summary>
    internal FreeCreditsPanel FreeCredits => _freeCredits ??= new FreeCreditsPanel(this, Runtime);

    /// <summary>
    /// A next-available time read from the store, but never further ahead of <paramref name="now"/> than
    /// its own <paramref name="period"/>: a date read in a locale other than the one that wrote it (day
    /// and month swapped) would otherwise hold the bonus back for weeks.
    /// </summary>
    internal static DateTime WithinPeriod(DateTime next, DateTime now, TimeSpan period) => next > now + period ? now + period : next;

    /// <summary>Opens the free-credits panel; does nothing while it is open.</summary>
    public void ShowFreeView() => FreeCredits.Show();

    /// <summary>When the hourly bonus is next available, UTC.</summary>
    public DateTime hourlyDateTime { get => FreeCredits.hourlyDateTime; set => FreeCredits.hourlyDateTime = value; }
    /// <summary>When the daily bonus is next available, UTC.</summary>
    public DateTime dailyDateTime { get => FreeCredits.dailyDateTime; set => FreeCredits.dailyDateTime = value; }
    /// <summary>When the rewarded-video bonus is next available, UTC.</summary>
    public DateTime rewardedAdDateTime { get => FreeCredits.rewardedAdDateTime; set => FreeCredits.rewardedAdDateTime = value; }

    /// <summary>The hourly bonus can be collected now.</summary>
    public bool isHourly { get => FreeCredits.isHourly; set => FreeCredits.isHourly = value; }
    /// <summary>The daily bonus can be collected now.</summary>
    public bool isDaily { get => FreeCredits.isDaily; set => FreeCredits.isDaily = value; }
    /// <summary>The rewarded-video bonus can be collected now.</summary>
    public bool isAdTimed { get => FreeCredits.isAdTimed; set => FreeCredits.isAdTimed = value; }

    /// <summary>The free-credits panel is open.</summary>
    public bool isFreeView { get => FreeCredits.isFreeView; set => FreeCredits.isFreeView = value; }
    /// <summary>A rewarded video was watched while the free-credits panel was open.</summary>
    public bool isAdWatched { get => FreeCredits.isAdWatched; set => FreeCredits.isAdWatched = value; }
}
