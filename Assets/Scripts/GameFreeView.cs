using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The free-credits panel: the hourly, daily and video bonuses, each a button that counts down to its
// next-available time and turns collectable when it passes. Closing goes through an interstitial
// (none after a video of this opening) and may then offer notifications or the review prompt.
public partial class Game
{
    /// <summary>How long after collecting each bonus is next available.</summary>
    internal static readonly TimeSpan HOURLY_PERIOD = TimeSpan.FromHours(1), DAILY_PERIOD = TimeSpan.FromDays(1), AD_PERIOD = TimeSpan.FromMinutes(1);

    internal const string NOTIFICATION_PERMISSION = "android.permission.POST_NOTIFICATIONS";

    /// <summary>Red of the panel's credit digits, and their outline.</summary>
    static readonly Color FREE_DIGIT_COLOR = new(1, 0, 0, 1), FREE_DIGIT_OUTLINE = new(0.5882353f, 0, 0, 1);

    /// <summary>One opening of the free-credits panel, shared by its handlers and dropped with it.</summary>
    sealed class FreeViewRecord
    {
        public required Game game;
        public GameObject? popup;
        public GameObject? bg;
        public Label? hourlyBonusTimer;
        public Label? hourlyBonusLabel;
        public Button? hourlyButton;
        public Number? credits;
        public Label? dailyBonusTimer;
        public Label? dailyBonusLabel;
        public Button? dailyButton;
        public Label? rewardedAdTimer;
        public Label? rewardedAdLabel;
        public Button? rewardedAdButton;
        public RewardedAdsScript? rewardedAd;
        public OverlayKeys? keys;
    }

    /// <summary>True when the player lets the app post notifications.</summary>
    bool IsNotificationPermitted() => permissions?.HasUserAuthorizedPermission(NOTIFICATION_PERMISSION) ?? false;

    /// <summary>
    /// A next-available time read from the store, but never further ahead of <paramref name="now"/> than
    /// its own <paramref name="period"/>: a date read in a locale other than the one that wrote it (day
    /// and month swapped) would otherwise hold the bonus back for weeks.
    /// </summary>
    internal static DateTime WithinPeriod(DateTime next, DateTime now, TimeSpan period) => next > now + period ? now + period : next;

    partial void ShowFreeView()
    {
        if (isFreeView) return;
        isAdWatched = false;
        isFreeView = true;

        var record = new FreeViewRecord { game = this };
        var popup = FreeViewCard(record);
        var (hourlyTimer, dailyTimer, videoTimer) = FreeViewRows(record, popup);

        var now = Runtime.UtcNow;

        hourlyTimer.SetTimer(hourlyDateTime, record.hourlyBonusTimer, () => OnBonusDue(record, 0), "", @"hh\:mm\:ss");
        // Due when not in the future, as the countdown itself decides.
        isHourly = hourlyDateTime <= now;
        SetBonusRow(record, record.hourlyBonusTimer, record.hourlyBonusLabel, record.hourlyButton, isHourly);

        dailyTimer.SetTimer(dailyDateTime, record.dailyBonusTimer, () => OnBonusDue(record, 1), "", @"hh\:mm\:ss");
        isDaily = dailyDateTime <= now;
        SetBonusRow(record, record.dailyBonusTimer, record.dailyBonusLabel, record.dailyButton, isDaily);

        videoTimer.SetTimer(rewardedAdDateTime, record.rewardedAdTimer, () => OnBonusDue(record, 2), "Next Ad in ", @"mm\:ss");
        record.rewardedAd = record.rewardedAdButton!.GameObject.AddComponent<RewardedAdsScript>().LoadAd();
        isAdTimed = rewardedAdDateTime <= now;
        SetBonusRow(record, record.rewardedAdTimer, record.rewardedAdLabel, record.rewardedAdButton, isAdTimed);
    }

    /// <summary>The dim layer, the "Loading..." text behind the card, the card with its title, close button and credit window.</summary>
    GameObject FreeViewCard(FreeViewRecord record)
    {
        var bg = CreateImage("BG", "", WIN_SIZE, DIM_COLOR, ImageDrawMode.Sliced);
        bg.SetParent(bannerView);
        bg.LocalPosition = Vector3.Zero;
        record.bg = bg;

        var centre = new Vector3(SAFE_POSITION.X, SAFE_POSITION.Y + BANNER_HEIGHT * 0.5f, 0);
        var loading = CreateLabel("Loading", COMMON_FONT, "Loading...", 45, Color.White, new Vector2(400, 100), TextAnchor.MiddleCenter, 1);
        loading.SetParent(bg);
        loading.LocalPosition = centre;

        var popup = CreateImage("Popup", "Images/popup_empty", new Vector2(540, 780), Color.White, ImageDrawMode.Sliced);
        popup.SetParent(bg);
        popup.LocalPosition = centre;
        record.popup = popup;

        var title = CreateImage("FreeCreditTitle", "Images/txt_free_credits", Vector2.Zero, Color.White, ImageDrawMode.Simple);
        title.SetParent(popup);
        title.LocalPosition = new Vector3(-10, 390, 0);

        var close = CreateButton("Close", "Images/bt_close", Vector2.Zero, () => OnFreeViewClose(record));
        close.SetParent(popup);
        close.LocalPosition = new Vector3(265, 385, 0);
        record.keys = bg.AddComponent<OverlayKeys>(k => k.Cancel = close.GetComponent<Button>());

        var creditBg = CreateImage("CreditBG", "Images/number_bg_s", new Vector2(253, 55), Color.White, ImageDrawMode.Sliced);
        creditBg.SetParent(popup);
        creditBg.LocalPosition = new Vector3(0, 270, 0);

        var credit = CreateLabel("Credit", NUMBER_FONT, "", 45, FREE_DIGIT_COLOR, new Vector2(210, 100), TextAnchor.MiddleRight, 1);
        credit.AddComponent<Outline>(o => o.EffectColor = FREE_DIGIT_OUTLINE);
        credit.SetParent(creditBg);
        credit.LocalPosition = new Vector3(0, 5, 0);
        record.credits = credit.AddComponent<Number>();
        record.credits.SetNumber(_credit);
        record.credits.SetAudio(() => PlaySound(creditSound, 0.5f, 0));

        var creditLabel = CreateLabel("CreditLabel", COMMON_FONT, "CURRENT CREDITS", 25, TEXT_COLOR, new Vector2(200, 100), TextAnchor.MiddleCenter, 1);
        creditLabel.SetParent(creditBg);
        creditLabel.LocalPosition = new Vector3(0, 42, 0);
        return popup;
    }

    /// <summary>The three bonus rows, each a caption and a button holding its countdown and its bonus label; returns their countdowns.</summary>
    (Timer hourly, Timer daily, Timer video) FreeViewRows(FreeViewRecord record, GameObject popup)
    {
        var now = Runtime.UtcNow;
        string Clock(DateTime next)
        {
            var left = next - now;
            return string.Format("{0}:{1}:{2}", left.Hours, left.Minutes.ToString("D2"), left.Seconds.ToString("D2"));
        }

        var hourly = BonusRow(popup, "Hourly", string.Format("Collect free {0} CREDITS every hour!", HOURLY_REWARD), 160,
            "HourlyButton", "Images/bt_blue", 80, () => OnCollectBonus(record, 0),
            "HourlyTimer", NUMBER_FONT, 40, new Vector2(400, 100), Clock(hourlyDateTime),
            "HourlyLabel", string.Format("Get {0} Credits", HOURLY_REWARD));
        (record.hourlyBonusTimer, record.hourlyBonusLabel, record.hourlyButton) = hourly;

        var daily = BonusRow(popup, "Daily", string.Format("Collect free {0} CREDITS every day!", DAILY_REWARD), -20,
            "HourlyButton", "Images/bt_blue", -100, () => OnCollectBonus(record, 1),
            "DailyTimer", NUMBER_FONT, 40, new Vector2(400, 100), Clock(dailyDateTime),
            "DailyLabel", string.Format("Get {0} Credits", DAILY_REWARD));
        (record.dailyBonusTimer, record.dailyBonusLabel, record.dailyButton) = daily;

        var videoLeft = rewardedAdDateTime - now;
        var video = BonusRow(popup, "RewardAd", string.Format("Watch a Video ad\nand get free {0} CREDITS!", AD_REWARD), -210,
            "RewardAdButton", "Images/bt_green", -300, () => OnWatchAd(record),
            "RewardAdTimer", COMMON_FONT, 35, new Vector2(260, 100),
            string.Format("Next Ad in {0}:{1}", videoLeft.Minutes, videoLeft.Seconds.ToString("D2")),
            "RewardAdLabel", string.Format("WATCH AD & GET {0}", AD_REWARD));
        (record.rewardedAdTimer, record.rewardedAdLabel, record.rewardedAdButton) = video;

        return (hourly.timer.GameObject.AddComponent<Timer>(), daily.timer.GameObject.AddComponent<Timer>(), video.timer.GameObject.AddComponent<Timer>());
    }

    /// <summary>A caption at <paramref name="y"/> and its button at <paramref name="buttonY"/> with the countdown and the bonus label.</summary>
    (Label timer, Label label, Button button) BonusRow(GameObject popup, string caption, string captionText, float y,
        string buttonName, string sprite, float buttonY, Action onClick,
        string timerName, string timerFont, int timerSize, Vector2 timerBox, string timerText,
        string labelName, string labelText)
    {
        var captionLabel = CreateLabel(caption, COMMON_FONT, captionText, 30, TEXT_COLOR, new Vector2(500, 100), TextAnchor.MiddleCenter, 1);
        captionLabel.SetParent(popup);
        captionLabel.LocalPosition = new Vector3(0, y, 0);

        var button = CreateButton(buttonName, sprite, new Vector2(350, 70), onClick);
        button.SetParent(popup);
        button.LocalPosition = new Vector3(0, buttonY, 0);

        var timer = CreateLabel(timerName, timerFont, timerText, timerSize, FADE_COLOR, timerBox, TextAnchor.MiddleCenter, 1);
        timer.AddComponent<Outline>();
        timer.SetParent(button);
        timer.LocalPosition = new Vector3(0, 5, 0);

        var label = CreateLabel(labelName, COMMON_FONT, labelText, 35, Color.White, new Vector2(400, 100), TextAnchor.MiddleCenter, 1);
        label.AddComponent<Outline>(o => o.EffectColor = BUTTON_OUTLINE);
        label.SetParent(button);
        label.LocalPosition = Vector3.Zero;
        return (timer.GetComponent<Label>()!, label.GetComponent<Label>()!, button.GetComponent<Button>()!);
    }
}
