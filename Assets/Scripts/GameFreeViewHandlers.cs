using Glimmora.Engine;

namespace Glimmora;

// The free-credits panel's handlers: the bonuses falling due, collecting them, the rewarded video and
// its result, and the closing with its interstitial and follow-up. Rows are 0 hourly, 1 daily, 2 video.
public partial class Game
{
    /// <summary>The row's flag: the bonus can be collected now.</summary>
    bool IsBonusDue(int row) => row switch { 0 => isHourly, 1 => isDaily, _ => isAdTimed };

    void SetBonusDue(int row, bool due)
    {
        if (row == 0) isHourly = due;
        else if (row == 1) isDaily = due;
        else isAdTimed = due;
    }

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
        freeCreditBlink?.ResumeBlink();
    }

    /// <summary>A row's countdown starts again towards its next time; when nothing is ready the FREE button stops glowing.</summary>
    void RestartBonusRow(FreeViewRecord record, int row, DateTime next)
    {
        SetBonusDue(row, false);
        var (timer, label, button) = BonusRowOf(record, row);
        SetBonusRow(record, timer, label, button, false);
        if (timer is { IsDestroyed: false }) timer.GameObject.GetComponent<Timer>()?.Reset(next);
        if (!isHourly && !isDaily && !isAdTimed) freeCreditBlink?.PauseBlink();
    }

    /// <summary>The hourly (row 0) or daily (row 1) button: pays the bonus, saves it with its next time, and sets a reminder for that time.</summary>
    void OnCollectBonus(FreeViewRecord record, int row)
    {
        if (!IsBonusDue(row)) return;
        PlaySound(creditSound, 1, 0.1f);
        PlaySound(buttonSound, 1, 0);

        bool hourly = row == 0;
        var next = Runtime.UtcNow + (hourly ? HOURLY_PERIOD : DAILY_PERIOD);
        if (hourly) hourlyDateTime = next;
        else dailyDateTime = next;
        SecurityPlayerPrefs.SetString(hourly ? "hourly" : "daily", FormatDateTime(next));

        _credit += hourly ? HOURLY_REWARD : DAILY_REWARD;
        creditNumber_main?.SetNumber(_credit);
        record.credits?.SetNumberWithAnimation(_credit, null, () => PlaySound(creditSound, 1, 0));
        SecurityPlayerPrefs.SetLong("Credit", _credit);

        // The reminder fires at the moment the bonus is ready, whatever the clocks do in between.
        long delay = (long)(next - Runtime.UtcNow).TotalSeconds;
        if (hourly) SendNotification(101, delay, "💎Free Credits🎁 are now available!", "💎Tap to Play!");
        else SendNotification(102, delay, string.Format("💎{0} Bonus Credits🎁 are now available!", DAILY_REWARD), "💎Tap to Play!");

        RestartBonusRow(record, row, next);
    }

    /// <summary>The video button: shows a rewarded video when one is ready, else says that none is.</summary>
    void OnWatchAd(FreeViewRecord record)
    {
        if (!isAdTimed) return;
        PlaySound(buttonSound, 1, 0);
        if (record.rewardedAd is not { IsDestroyed: false, IsLoaded: true } ad)
        {
            ShowAlert("Not Ready", "Video Ads not ready yet. Please try a little later.", "OK", null, true, "");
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
        _credit += AD_REWARD;
        SecurityPlayerPrefs.SetLong("Credit", _credit);
        rewardedAdDateTime = Runtime.UtcNow + AD_PERIOD;
        SecurityPlayerPrefs.SetString("video", FormatDateTime(rewardedAdDateTime));
        ShowAlert("CREDITS<i>!</i>", string.Format("You've earned {0} credits.", AD_REWARD), "COLLECT",
            () => OnCollectAdCredits(record), true, "Images/icon_cherry");
    }

    /// <summary>The credits alert's COLLECT: counts the paid credits in, and the video row waits out what is left of its minute.</summary>
    void OnCollectAdCredits(FreeViewRecord record)
    {
        PlaySound(creditSound, 1, 0.1f);
        creditNumber_main?.SetNumber(_credit);
        record.credits?.SetNumberWithAnimation(_credit, null, () => PlaySound(creditSound, 1, 0));
        RestartBonusRow(record, 2, rewardedAdDateTime);
    }

    /// <summary>Close: the card goes at once; the dim layer with "Loading..." stays through the interstitial, which a video of this opening spares.</summary>
    void OnFreeViewClose(FreeViewRecord record)
    {
        PlaySound(buttonSound, 1, 0);
        Runtime.Destroy(record.popup);
        creditNumber_main?.SetNumber(_credit);
        if (isAdWatched)
        {
            CloseFreeView(record);
        }
        else
        {
            ShowInterstitial(() => CloseFreeView(record));
        }
        isAdWatched = false;
    }

    void CloseFreeView(FreeViewRecord record)
    {
        FreeViewFollowUp();
        Runtime.Destroy(record.bg);
        isFreeView = false;
    }

    /// <summary>
    /// After closing, at most one of: the offer to turn notifications on (a third of the time, while a
    /// bonus still counts down and notifications are not allowed), or the review prompt (a tenth of the
    /// time, for a player who has not answered it and has played more than 50 spins).
    /// </summary>
    void FreeViewFollowUp()
    {
        if (!(isDaily && isHourly) && Runtime.Random.Next(0, 100) <= 32 && !IsNotificationPermitted())
        {
            ShowConfirm("Free Credits Alarm<i>!</i>", "You can get notified when the next Free Credits are available.", "TURN ON", "CLOSE",
                on => { if (on) Utilities.OpenNotificationSettings(); }, true, "Images/icon_alarm");
            return;
        }
        if (isReview || Runtime.Random.Next(0, 100) > 9) ShowReview(false);
        else ShowReview(SecurityPlayerPrefs.GetInt("PlayCount", 0) > 50);
    }
}
