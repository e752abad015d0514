using System.Numerics;
using Glimmora.Engine;
using static Glimmora.Game;

namespace Glimmora;

/// <summary>
/// The free-credits panel and the three bonuses it pays: the hourly, daily and video bonus, each a button
/// that counts down to its next-available time (UTC) and turns collectable when it passes. It owns those
/// times, whether each bonus is ready, and whether the panel is open; the controller keeps the credits,
/// the dialogs and the sounds it uses. Closing goes through an interstitial (none after a video of this
/// opening) and may then offer notifications or the review prompt. Rows are 0 hourly, 1 daily, 2 video.
/// </summary>
public sealed class FreeCreditsPanel(Game game, Runtime runtime)
{
    /// <summary>When each bonus is next available, UTC.</summary>
    internal DateTime hourlyDateTime, dailyDateTime, rewardedAdDateTime;
    /// <summary>Whether each bonus can be collected now; found when the panel opens and changed by its handlers.</summary>
    internal bool isHourly, isDaily, isAdTimed;
    /// <summary>The panel is open.</summary>
    internal bool isFreeView;
    /// <summary>A rewarded video reported its result during this opening.</summary>
    internal bool isAdWatched;

    /// <summary>One opening of the panel, shared by its handlers and dropped with it.</summary>
    sealed class FreeViewRecord
    {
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

    /// <summary>Opens the panel; does nothing while it is open.</summary>
    public void Show()
    {
        if (isFreeView) return;
        isAdWatched = false;
        isFreeView = true;

        var record = new FreeViewRecord();
        var popup = FreeViewCard(record);
        var (hourlyTimer, dailyTimer, videoTimer) = FreeViewRows(record, popup);

        var now = runtime.UtcNow;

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
        var popup = game.OverlayCard(out record.bg, new Vector2(540, 780), loading: true);
        record.popup = popup;

        var title = CreateImage("FreeCreditTitle", "Images/txt_free_credits", Vector2.Zero, Color.White, ImageDrawMode.Simple);
        title.SetParent(popup);
        title.LocalPosition = new Vector3(-10, 390, 0);

        record.keys = PanelClose(record.bg!, popup, 385, () => OnFreeViewClose(record));

        var creditBg = CreateImage("CreditBG", "Images/number_bg_s", new Vector2(253, 55), Color.White, ImageDrawMode.Sliced);
        creditBg.SetParent(popup);
        creditBg.LocalPosition = new Vector3(0, 270, 0);

        var credit = CreateLabel("Credit", NUMBER_FONT, "", 45, DIGIT_COLOR, new Vector2(210, 100), TextAnchor.MiddleRight, 1);
        credit.AddComponent<Outline>(o => o.EffectColor = DIGIT_OUTLINE);
        credit.SetParent(creditBg);
        credit.LocalPosition = new Vector3(0, 5, 0);
        record.credits = credit.AddComponent<Number>();
        record.credits.SetNumber(game._credit);
        record.credits.SetAudio(() => game.PlaySound(game.creditSound, 0.5f, 0));

        var creditLabel = CreateLabel("CreditLabel", COMMON_FONT, "CURRENT CREDITS", 25, game.TEXT_COLOR, new Vector2(200, 100), TextAnchor.MiddleCenter, 1);
        creditLabel.SetParent(creditBg);
        creditLabel.LocalPosition = new Vector3(0, 42, 0);
        return popup;
    }

    /// <summary>The three bonus rows, each a caption and a button holding its countdown and its bonus label; returns their countdowns.</summary>
    (Timer hourly, Timer daily, Timer video) FreeViewRows(FreeViewRecord record, GameObject popup)
    {
        var now = runtime.UtcNow;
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
        var captionLabel = CreateLabel(caption, COMMON_FONT, captionText, 30, game.TEXT_COLOR, new Vector2(500, 100), TextAnchor.MiddleCenter, 1);
        captionLabel.SetParent(popup);
        captionLabel.LocalPosition = new Vector3(0, y, 0);

        var button = CreateButton(buttonName, sprite, new Vector2(350, 70), onClick);
        button.SetParent(popup);
        button.LocalPosition = new Vector3(0, buttonY, 0);

        var timer = CreateLabel(timerName, timerFont, timerText, timerSize, game.FADE_COLOR, timerBox, TextAnchor.MiddleCenter, 1);
        timer.AddComponent<Outline>();
        timer.SetParent(button);
        timer.LocalPosition = new Vector3(0, 5, 0);

        var label = OutlinedLabel(button, labelName, labelText, 35, new Vector2(400, 100), Vector2.Zero);
        return (timer.GetComponent<Label>()!, label, button.GetComponent<Button>()!);
    }

    // ---- handlers ----

    /// <summary>The row's flag: the bonus can be collected now.</summary>
    bool IsBonusDue(int row) => row switch { 0 => isHourly, 1 => isDaily, _ => isAdTimed };

    void SetBonusDue(int row, bool due)
    {
        if (row == 0) isHourly = due;
        else if (row == 1) isDaily = due;
        else isAdTimed = due;
    }

    /// <summary>True while none of the three bonuses can be collected: the FREE button does not glow.</summary>
    internal bool NoneDue => !isHourly && !isDaily && !isAdTimed;

    static (Label? timer, Label? label, Button? button) BonusRowOf(FreeViewRecord record, int row) => row switch
    {
        0 => (record.hourlyBonusTimer, record.hourlyBonusLabel, record.hourlyButton),
        1 => (record.dailyBonusTimer, record.dailyBonusLabel, record.dailyButton),
        _ => (record.rewardedAdTimer, record.rewardedAdLabel, record.rewardedAdButton),
    };

    /// <summary>
    /// Shows a row as collectable (the bonus label on a working button) or counting down (the countdown
    /// on a button that does nothing), and lets Enter press the first collectable button.
    /// </summary>
    static void SetBonusRow(FreeViewRecord record, Label? timer, Label? label, Button? button, bool due)
    {
        if (timer is { IsDestroyed: false }) timer.Enabled = !due;
        if (label is { IsDestroyed: false }) label.Enabled = due;
        if (button is { IsDestroyed: false }) button.Interactable = due;
        if (record.keys is not { IsDestroyed: false } keys) return;
        keys.Accept = null;
        foreach (var b in new[] { record.hourlyButton, record.dailyButton, record.rewardedAdButton })
            if (b is { IsDestroyed: false, Interactable: true })
            {
                keys.Accept = b;
                break;
            }
    }

    /// <summary>A row's countdown has passed (or had passed at opening): the bonus is ready, and the FREE button glows.</summary>
    void OnBonusDue(FreeViewRecord record, int row)
    {
        SetBonusDue(row, true);
        var (timer, label, button) = BonusRowOf(record, row);
        SetBonusRow(record, timer, label, button, true);
        game.freeCreditBlink?.ResumeBlink();
    }

    /// <summary>A row's countdown starts again towards its next time; when nothing is ready the FREE button stops glowing.</summary>
    void RestartBonusRow(FreeViewRecord record, int row, DateTime next)
    {
        SetBonusDue(row, false);
        var (timer, label, button) = BonusRowOf(record, row);
        SetBonusRow(record, timer, label, button, false);
        if (timer is { IsDestroyed: false }) timer.GameObject.GetComponent<Timer>()?.Reset(next);
        if (NoneDue) game.freeCreditBlink?.PauseBlink();
    }

    /// <summary>The hourly (row 0) or daily (row 1) button: pays the bonus, saves it with its next time, and sets a reminder for that time.</summary>
    void OnCollectBonus(FreeViewRecord record, int row)
    {
        if (!IsBonusDue(row)) return;
        game.PlaySound(game.creditSound, 1, 0.1f);
        game.PlaySound(game.buttonSound, 1, 0);

        bool hourly = row == 0;
        var next = runtime.UtcNow + (hourly ? HOURLY_PERIOD : DAILY_PERIOD);
        if (hourly) hourlyDateTime = next;
        else dailyDateTime = next;
        SecurityPlayerPrefs.SetString(hourly ? "hourly" : "daily", FormatDateTime(next));

        game._credit += hourly ? HOURLY_REWARD : DAILY_REWARD;
        CountCreditsIn(record);
        SecurityPlayerPrefs.SetLong("Credit", game._credit);

        // The reminder fires at the moment the bonus is ready, whatever the clocks do in between.
        long delay = (long)(next - runtime.UtcNow).TotalSeconds;
        if (hourly) game.SendNotification(101, delay, "💎Free Credits🎁 are now available!", "💎Tap to Play!");
        else game.SendNotification(102, delay, string.Format("💎{0} Bonus Credits🎁 are now available!", DAILY_REWARD), "💎Tap to Play!");

        RestartBonusRow(record, row, next);
    }

    /// <summary>The main counter shows the credits at once; the panel's counts up to them with the coin sound.</summary>
    void CountCreditsIn(FreeViewRecord record)
    {
        game.creditNumber_main?.SetNumber(game._credit);
        record.credits?.SetNumberWithAnimation(game._credit, null, () => game.PlaySound(game.creditSound, 1, 0));
    }

    /// <summary>The video button: shows a rewarded video when one is ready, else says that none is.</summary>
    void OnWatchAd(FreeViewRecord record)
    {
        if (!isAdTimed) return;
        game.PlaySound(game.buttonSound, 1, 0);
        if (record.rewardedAd is not { IsDestroyed: false, IsLoaded: true } ad)
        {
            game.ShowAlert("Not Ready", "Video Ads not ready yet. Please try a little later.", "OK", null, true, "");
            return;
        }
        ad.ShowAd(earned => OnAdResult(record, earned));
    }

    /// <summary>
    /// The video's result. Only a video watched to its reward pays the 30 credits and starts the minute's
    /// wait; a failed or skipped one changes nothing, but still spares the player the interstitial on closing.
    /// </summary>
    void OnAdResult(FreeViewRecord record, bool earned)
    {
        isAdWatched = true;
        if (!earned) return;
        game._credit += AD_REWARD;
        SecurityPlayerPrefs.SetLong("Credit", game._credit);
        rewardedAdDateTime = runtime.UtcNow + AD_PERIOD;
        SecurityPlayerPrefs.SetString("video", FormatDateTime(rewardedAdDateTime));
        game.ShowAlert("CREDITS<i>!</i>", string.Format("You've earned {0} credits.", AD_REWARD), "COLLECT",
            () => OnCollectAdCredits(record), true, "Images/icon_cherry");
    }

    /// <summary>The credits alert's COLLECT: counts the paid credits in, and the video row waits out what is left of its minute.</summary>
    void OnCollectAdCredits(FreeViewRecord record)
    {
        game.PlaySound(game.creditSound, 1, 0.1f);
        CountCreditsIn(record);
        RestartBonusRow(record, 2, rewardedAdDateTime);
    }

    /// <summary>Close: the card goes at once; the dim layer with "Loading..." stays through the interstitial, which a video of this opening spares.</summary>
    void OnFreeViewClose(FreeViewRecord record)
    {
        game.PlaySound(game.buttonSound, 1, 0);
        runtime.Destroy(record.popup);
        game.creditNumber_main?.SetNumber(game._credit);
        if (isAdWatched)
        {
            CloseFreeView(record);
        }
        else
        {
            game.ShowInterstitial(() => CloseFreeView(record));
        }
        isAdWatched = false;
    }

    void CloseFreeView(FreeViewRecord record)
    {
        FreeViewFollowUp();
        runtime.Destroy(record.bg);
        isFreeView = false;
    }

    /// <summary>
    /// After closing, at most one of: the offer to turn notifications on (a third of the time, while a
    /// bonus still counts down and notifications are not allowed), or the review prompt (a tenth of the
    /// time, for a player who has not answered it and has played more than 50 spins).
    /// </summary>
    void FreeViewFollowUp()
    {
        if (!(isDaily && isHourly) && runtime.Random.Next(0, 100) <= 32 && !game.IsNotificationPermitted())
        {
            game.ShowConfirm("Free Credits Alarm<i>!</i>", "You can get notified when the next Free Credits are available.", "TURN ON", "CLOSE",
                on => { if (on) Utilities.OpenNotificationSettings(); }, true, "Images/icon_alarm");
            return;
        }
        if (game.isReview || runtime.Random.Next(0, 100) > 9) game.ShowReview(false);
        else game.ShowReview(SecurityPlayerPrefs.GetInt("PlayCount", 0) > 50);
    }
}
