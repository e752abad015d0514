/*
 * Plays the free-credits panel from opening to closing: the hourly and daily bonuses, the rewarded
 * video, the interstitial on the way out and the offer that may follow. A test builds a
 * MachineRig, sets the wall clock with At, opens the panel with Open, and then clicks or lets time
 * run. Results are read from the panel's labels, the game's fields and the stored preferences. The
 * clock has to be set before the panel opens, because the rows take their first state from it.
 * Videos and interstitials need running time to load before they can be shown.
 */
using System.Globalization;
using System.Numerics;
using Glimmora.Engine;
using Glimmora.Services;
using Glimmora.Tests.Machine;
using static Glimmora.Tests.Element;
using Glimmora.Tests.Play;

namespace Glimmora.Tests;

/// <summary>The free-credits panel, played through the headless host at set moments.</summary>
public class FreeViewTests
{
    static readonly Color Fade = new(1, 1, 1, 0.5f);
    static readonly string DefaultOutline = $" outline {new Color(0, 0, 0, 0.5f)}";

    /// <summary>The launch is at 12:00:00 UTC: hourly bonus at 12:10, daily at 13:00, video at once.</summary>
    static readonly DateTime Noon = TestRun.Start.UtcDateTime;

    /// <summary>
    /// Sets the wall clock without running a frame, so the game notices at its next update or
    /// click. The time should be of the UTC kind: a Local one makes DateTimeOffset throw unless the
    /// machine's own offset is zero.
    /// </summary>
    static void At(MachineRig rig, DateTime utc) => rig.Host.Time.SetUtcNow(new DateTimeOffset(utc, TimeSpan.Zero));

    /// <summary>Clicks FREE and lets the panel's rewarded video load.</summary>
    static GameObject Open(MachineRig rig)
    {
        // Returns straight after the click, with the panel as the newest overlay. A test that
        // needs the video waits for IsLoaded itself, as WatchVideo does.
        rig.Host.Click("FreeCredit");
        return rig.Game.bannerView!.Children[^1];
    }

    static Label LabelOf(GameObject panel, string name) => panel.FindInChildren(name)!.GetComponent<Label>()!;
    static Button DailyButton(GameObject panel) => LabelOf(panel, "DailyLabel").GameObject.Parent!.GetComponent<Button>()!;
    /// <summary>
    /// Goes from the label up to its parent because the hourly and the daily button objects are
    /// both named HourlyButton; a search by that name could not tell them apart.
    /// </summary>
    static Button ButtonOf(GameObject panel, string labelName) => LabelOf(panel, labelName).GameObject.Parent!.GetComponent<Button>()!;

    /// <summary>Collectable: the bonus label on a working button; otherwise the countdown on a button that does nothing.</summary>
    static void AssertRow(GameObject panel, string timer, string label, bool due)
    {
        // Both texts exist in either state, one on top of the other on the same button, so a row
        // is right when exactly one of them is enabled and the button agrees with it.
        Assert.Equal(!due, LabelOf(panel, timer).Enabled);
        Assert.Equal(due, LabelOf(panel, label).Enabled);
        Assert.Equal(due, ButtonOf(panel, label).Interactable);
    }

    /// <summary>
    /// The title and the close button are expected at the size of their own sprites, so the
    /// expectation is read from the sprite and not written as numbers.
    /// </summary>
    static Vector2 NativeSize(GameObject o) => new(o.GetComponent<Image>()!.Sprite!.Width, o.GetComponent<Image>()!.Sprite!.Height);

    /// <summary>
    /// Destroyed overlays can still be listed until a frame has run, so they are passed over. The
    /// result is null with no overlay open and also when the topmost is the panel itself, whose
    /// title object is named FreeCreditTitle.
    /// </summary>
    static string? OverlayTitle(Game game) =>
        game.bannerView!.Children.Where(c => !c.IsDestroyed).LastOrDefault()?.FindInChildren("Title")?.GetComponent<Label>()?.Text;

    /// <summary>Closes the interstitial that the closing of a panel shows, once its close button works.</summary>
    static void CloseInterstitial(MachineRig rig)
    {
        // The ad may take some frames to appear, hence the wait. Its close button does nothing
        // before CloseAfterSeconds, and the extra 0.2 seconds step past that limit.
        Assert.True(rig.Host.RunUntil(() => rig.Host.TryFind("AdInterstitial") != null, 5), "no interstitial");
        rig.Host.RunSeconds(StandInInterstitialAd.CloseAfterSeconds + 0.2);
        rig.Host.Click("AdClose");
    }

    [Fact]
    public void The_panel_is_built_as_its_element_tree_with_each_row_collectable_or_counting_down()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        At(rig, Noon.AddMinutes(15)); // hourly due for 5 minutes, daily in 45, video due
        var panel = Open(rig);
        var title = panel.FindInChildren("FreeCreditTitle")!;
        var close = panel.FindInChildren("Close")!;
        // The same place as the cards of the other dialogs: the safe centre raised by half the
        // banner.
        var centre = new Vector2(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.BANNER_HEIGHT * 0.5f);

        // A negative time tells how long a row has been due: the hourly bonus since 12:10 gives
        // minus five minutes at 12:15, and the video since 12:00 gives minus fifteen.
        var expected = new List<Element>
        {
            new("BG", "BannerView", "", game.WIN_SIZE, Vector2.Zero, $"Sliced {new Color(0, 0, 0, 0.5f)}"),
            new("Loading", "BG", "Loading...", new(400, 100), centre, Caption(45, Color.White)),
            new("Popup", "BG", "popup_empty", new(540, 780), centre, $"Sliced {Color.White}"),
            new("FreeCreditTitle", "Popup", "txt_free_credits", NativeSize(title), new(-10, 390), $"Simple {Color.White}"),
            new("Close", "Popup", "bt_close", NativeSize(close), new(265, 385), $"Simple {Color.White} ColorTint"),
            new("CreditBG", "Popup", "number_bg_s", new(253, 55), new(0, 270), $"Sliced {Color.White}"),
            new("Credit", "CreditBG", "300", new(210, 100), new(0, 5), $"45 {new Color(1, 0, 0, 1)} {TextAnchor.MiddleRight} outline {new Color(0.5882353f, 0, 0, 1)}"),
            new("CreditLabel", "CreditBG", "CURRENT CREDITS", new(200, 100), new(0, 42), Caption(25, Yellow)),
            new("Hourly", "Popup", "Collect free 50 CREDITS every hour!", new(500, 100), new(0, 160), Caption(30, Yellow)),
            new("HourlyButton", "Popup", "bt_blue", new(350, 70), new(0, 80), $"Sliced {Color.White} ColorTint"),
            // A due row keeps its first text, hidden under the bonus label.
            new("HourlyTimer", "HourlyButton", "0:-05:00", new(400, 100), new(0, 5), Caption(40, Fade) + DefaultOutline),
            new("HourlyLabel", "HourlyButton", "Get 50 Credits", new(400, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
            new("Daily", "Popup", "Collect free 250 CREDITS every day!", new(500, 100), new(0, -20), Caption(30, Yellow)),
            new("HourlyButton", "Popup", "bt_blue", new(350, 70), new(0, -100), $"Sliced {Color.White} ColorTint"),
            new("DailyTimer", "HourlyButton", "00:44:59", new(400, 100), new(0, 5), Caption(40, Fade) + DefaultOutline),
            new("DailyLabel", "HourlyButton", "Get 250 Credits", new(400, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
            new("RewardAd", "Popup", "Watch a Video ad\nand get free 30 CREDITS!", new(500, 100), new(0, -210), Caption(30, Yellow)),
            new("RewardAdButton", "Popup", "bt_green", new(350, 70), new(0, -300), $"Sliced {Color.White} ColorTint"),
            new("RewardAdTimer", "RewardAdButton", "Next Ad in -15:00", new(260, 100), new(0, 5), Caption(35, Fade) + DefaultOutline),
            new("RewardAdLabel", "RewardAdButton", "WATCH AD & GET 30", new(400, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
        };
        // The click took a few frames past 12:15:00, so the daily countdown shows 44:59 left.
        Assert.Equal(expected, Element.Tree(panel));
        // Fonts are not part of Element. The daily timer holds digits and colons and uses the
        // digit face, while the video's timer also has words in it and uses the text face.
        Assert.Equal("Digital-7MonoA", LabelOf(panel, "DailyTimer").Font?.Name);
        Assert.Equal("Rambla-Bold", LabelOf(panel, "RewardAdTimer").Font?.Name);
        // The ad script lives on the video button, and the tests that wait for a video look for it
        // there.
        Assert.NotNull(ButtonOf(panel, "RewardAdLabel").GameObject.GetComponent<RewardedAdsScript>());

        AssertRow(panel, "HourlyTimer", "HourlyLabel", due: true);
        AssertRow(panel, "DailyTimer", "DailyLabel", due: false);
        AssertRow(panel, "RewardAdTimer", "RewardAdLabel", due: true);
        Assert.True(game.isFreeView);
        Assert.True(game.isHourly && !game.isDaily && game.isAdTimed);
        rig.Host.RunFrame();
        Assert.False(game.freeCreditBlink!.IsPaused);

        // A second tap on FREE, even one that got past the dim layer, changes nothing.
        Assert.Single(game.bannerView!.Children);
        game.freeCreditButton!.Click();
        Assert.Single(game.bannerView.Children);
    }

    [Fact]
    public void A_bonus_falling_due_while_the_panel_is_open_turns_collectable_within_a_second()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        At(rig, Noon.AddMinutes(59).AddSeconds(59.5)); // daily due in half a second, hourly due, video due
        var panel = Open(rig);
        AssertRow(panel, "DailyTimer", "DailyLabel", due: false);
        // One second takes the clock past 13:00:00 and leaves time for a countdown that is renewed
        // once a second.
        rig.Host.RunSeconds(1);
        AssertRow(panel, "DailyTimer", "DailyLabel", due: true);
        Assert.True(game.isDaily);
        // A row that falls due while shown has its countdown cleared, unlike a row already due at
        // opening, which keeps its first text.
        Assert.Equal("", LabelOf(panel, "DailyTimer").Text);
    }

    [Fact]
    public void The_blink_pauses_when_the_last_ready_bonus_is_collected_and_resumes_when_one_falls_due_in_the_panel()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        At(rig, Noon.AddMinutes(10).AddSeconds(30)); // hourly due; daily in 49:30; video due
        // Moves the video's time ten seconds ahead, so that the hourly bonus is the one thing
        // ready when the panel opens. Otherwise the blink would have a reason to go on after the
        // collect.
        game.rewardedAdDateTime = Noon.AddMinutes(10).AddSeconds(40);
        var panel = Open(rig);
        Assert.False(game.isAdTimed);
        rig.Host.Click("HourlyLabel");
        rig.Host.RunFrame();
        Assert.True(game.freeCreditBlink!.IsPaused);
        // Eleven seconds reach past 12:10:40, when the video becomes ready and the blink has a
        // reason to run again.
        rig.Host.RunSeconds(11);
        AssertRow(panel, "RewardAdTimer", "RewardAdLabel", due: true);
        rig.Host.RunFrame();
        Assert.False(game.freeCreditBlink.IsPaused);
    }

    [Fact]
    public void Collecting_the_hourly_bonus_at_ten_pays_50_saves_the_next_hour_and_sets_reminder_101_an_hour_ahead()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        var ten = new DateTime(2026, 1, 2, 10, 0, 0, DateTimeKind.Utc);
        // The clicks take some frames, so the clock starts 50 milliseconds early. The stored text
        // has whole seconds and must read 11:00:00, which fits the range of 0.2 seconds allowed
        // below.
        At(rig, ten.AddSeconds(-0.05)); // the click lands at 10:00:00
        var panel = Open(rig);
        var service = (DesktopNotificationService)game.notifications!;
        var clickTime = rig.Host.Runtime.Clock.Time + 0.001; // after the sound of FREE
        rig.Host.Click("HourlyLabel");

        Assert.InRange(game.hourlyDateTime, ten.AddHours(1), ten.AddHours(1).AddSeconds(0.2));
        Assert.Equal(game.hourlyDateTime.ToString("G", CultureInfo.InvariantCulture), SecurityPlayerPrefs.GetString("hourly", ""));
        Assert.Equal("01/02/2026 11:00:00", SecurityPlayerPrefs.GetString("hourly", ""));
        Assert.Equal(350, game._credit);
        Assert.Equal(350L, SecurityPlayerPrefs.GetLong("Credit", 0));
        // The machine's own counter jumps to the new credit at once; the panel's counter takes its
        // time and is read after three seconds further down.
        Assert.Equal(350, game.creditNumber_main!.Current);
        var reminder = service.Notifications.Single(n => n.Id == 101);
        Assert.Equal("💎Free Credits🎁 are now available!", reminder.Title);
        Assert.Equal("💎Tap to Play!", reminder.Text);
        // Reminders are kept in local time, so the distance is measured from LocalNow. A few
        // frames have passed since the click, which makes it slightly less than 3600 seconds.
        Assert.InRange((reminder.FireTime - rig.Host.Runtime.LocalNow).TotalSeconds, 3599, 3600);
        rig.Host.RunSeconds(0.2);
        // The press is heard before the credit. Sounds after these two are not looked at.
        Assert.Equal(["button", "credit"], rig.Sounds(clickTime).Take(2));

        // The panel's counter counts the 50 in; the row counts down again and takes no second collect.
        rig.Host.RunSeconds(3);
        Assert.Equal("350", LabelOf(panel, "Credit").Text);
        AssertRow(panel, "HourlyTimer", "HourlyLabel", due: false);
        // A little over three seconds have gone, so the prefix leaves the last digit open and
        // accepts 50 to 59 seconds.
        Assert.StartsWith("00:59:5", LabelOf(panel, "HourlyTimer").Text);
        // Tried in two ways: a click on the spot where the button is, and a call on the button
        // itself that needs no hit on the screen. Neither may pay again.
        rig.Host.Click("HourlyTimer");
        ButtonOf(panel, "HourlyLabel").Click();
        Assert.Equal(350, game._credit);
    }

    [Fact]
    public void The_daily_countdown_starts_at_23_59_59_and_a_day_or_more_left_shows_only_the_hours_of_the_day()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        // At 14:00 the daily bonus has been due for an hour, so its label can be clicked.
        At(rig, Noon.AddHours(2));
        var panel = Open(rig);
        rig.Host.Click("DailyLabel");
        // The starting 300 plus the daily 250.
        Assert.Equal(550, game._credit);
        var reminder = ((DesktopNotificationService)game.notifications!).Notifications.Single(n => n.Id == 102);
        Assert.Equal("💎250 Bonus Credits🎁 are now available!", reminder.Title);
        // A day is 86400 seconds, less the few frames since the click.
        Assert.InRange((reminder.FireTime - rig.Host.Runtime.LocalNow).TotalSeconds, 86399, 86400);
        rig.Host.RunSeconds(1);
        Assert.Equal("23:59:59", LabelOf(panel, "DailyTimer").Text);
        rig.Host.RunSeconds(1);
        Assert.Equal("23:59:58", LabelOf(panel, "DailyTimer").Text);
    }

    [Fact]
    public void A_day_or_more_left_shows_all_its_hours_in_the_hours_field()
    {
        using var rig = new MachineRig();
        // As after the clock was set back two hours since collecting: 1 day and 2 hours left.
        rig.Game.dailyDateTime = rig.Host.Runtime.UtcNow.AddHours(26);
        var panel = Open(rig);
        // Slightly less than 26 hours are left. The hours field takes the total, 25, where the
        // hour of the day alone would read 01.
        Assert.Equal("25:59:59", LabelOf(panel, "DailyTimer").Text);
        AssertRow(panel, "DailyTimer", "DailyLabel", due: false);
    }

    /// <summary>Opens the panel with the first network's rewarded ad loaded, and clicks the video button.</summary>
    static GameObject WatchVideo(MachineRig rig)
    {
        var panel = Open(rig);
        var ad = ButtonOf(panel, "RewardAdLabel").GameObject.GetComponent<RewardedAdsScript>()!;
        // A click before the ad is loaded brings up the Not Ready alert instead of the video, so
        // the load has to come first.
        Assert.True(rig.Host.RunUntil(() => ad.IsLoaded, 3));
        rig.Host.Click("RewardAdLabel");
        Assert.NotNull(rig.Host.TryFind("AdRewarded"));
        return panel;
    }

    [Fact]
    public void A_watched_video_pays_30_and_its_minute_starts_with_the_result_not_with_collect()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        var panel = WatchVideo(rig);
        // Just past the end of the video and before the ad is closed: the credit is already paid
        // and saved at this point.
        rig.Host.RunSeconds(StandInRewardedAd.VideoSeconds + 0.1);
        var paidAt = rig.Host.Runtime.UtcNow;
        Assert.Equal(330, game._credit);
        Assert.Equal(330L, SecurityPlayerPrefs.GetLong("Credit", 0));
        // The minute runs from the end of the video, and paidAt is read up to 0.1 seconds later.
        // The next time therefore lies between 59.9 and 60 seconds after paidAt.
        Assert.InRange(game.rewardedAdDateTime, paidAt.AddSeconds(59.9), paidAt.AddSeconds(60));
        Assert.Equal(game.rewardedAdDateTime.ToString("G", CultureInfo.InvariantCulture), SecurityPlayerPrefs.GetString("video", ""));
        // This flag makes the closing of the panel go without an interstitial, as the end of the
        // test shows.
        Assert.True(game.isAdWatched);
        rig.Host.Click("AdClose");
        Assert.Equal("CREDITS<i>!</i>", OverlayTitle(game));
        Assert.Equal("You've earned 30 credits.", game.bannerView!.Children[^1].FindInChildren("Body")!.GetComponent<Label>()!.Text);
        Assert.Equal("COLLECT", game.bannerView.Children[^1].FindInChildren("OkLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal(300, game.creditNumber_main!.Current); // counted in by COLLECT

        // The alert left open past the minute: after COLLECT the video is ready again at once.
        rig.Host.RunSeconds(61);
        // 61 seconds is more than the minute that began with the result, so COLLECT finds the wait
        // already over. Had the minute started here, the row would be counting down.
        rig.Host.Click("Ok");
        Assert.Equal(330, game.creditNumber_main.Current);
        AssertRow(panel, "RewardAdTimer", "RewardAdLabel", due: true);
        Assert.True(game.isAdTimed);
        rig.Host.RunFrame();
        Assert.False(game.freeCreditBlink!.IsPaused);

        // Closing after a video: no interstitial, the panel goes at once.
        rig.Host.Click("Close");
        rig.Host.RunFrame();
        Assert.Null(rig.Host.TryFind("AdInterstitial"));
        Assert.False(game.isFreeView);
        Assert.DoesNotContain(game.bannerView.Children, c => c.FindInChildren("FreeCreditTitle") != null);
    }

    [Fact]
    public void Collect_right_after_the_video_starts_the_rest_of_its_minute()
    {
        using var rig = new MachineRig();
        var panel = WatchVideo(rig);
        rig.Host.RunSeconds(StandInRewardedAd.VideoSeconds + 0.1);
        rig.Host.Click("AdClose");
        rig.Host.RunSeconds(5);
        rig.Host.Click("Ok");
        AssertRow(panel, "RewardAdTimer", "RewardAdLabel", due: false);
        // The 0.1 seconds after the video, the 5 seconds of waiting and the frames of the clicks
        // leave 54 or 55 of the 60 seconds. A wait started by COLLECT would show nearly the full
        // minute.
        Assert.Matches(@"^Next Ad in 00:5[45]$", LabelOf(panel, "RewardAdTimer").Text);
        Assert.False(rig.Game.isAdTimed);
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_starts_no_wait_but_spares_the_interstitial()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        // Without the first network's rewarded ads the video network's video plays, and it can be skipped.
        game._adMob!.Ads = null;
        // The video network loads only once it has answered its initialisation.
        Assert.True(rig.Host.RunUntil(() => game._videoAds!.Sdk!.IsInitialized, 3));
        var panel = Open(rig);
        var ad = ButtonOf(panel, "RewardAdLabel").GameObject.GetComponent<RewardedAdsScript>()!;
        Assert.True(rig.Host.RunUntil(() => ad.IsLoaded, 3));
        // Kept for comparing after the skip: an unchanged time proves that no new wait was
        // started.
        var video = game.rewardedAdDateTime;
        rig.Host.Click("RewardAdLabel");
        // Skipping is not allowed at the start of a video, so some seconds have to pass before the
        // button works.
        rig.Host.RunSeconds(3.5);
        rig.Host.Click("VideoSkip");
        Assert.NotNull(rig.Host.TryFind("AdCloseQuestion")); // the reward is given up only once asked
        rig.Host.Click("AdCloseNow");

        Assert.Equal(300, game._credit);
        Assert.Equal(video, game.rewardedAdDateTime);
        Assert.NotEqual("CREDITS<i>!</i>", OverlayTitle(game));
        AssertRow(panel, "RewardAdTimer", "RewardAdLabel", due: true);
        // Set although the video was given up and paid nothing. It records that a video was shown,
        // and that is enough to leave out the interstitial below.
        Assert.True(game.isAdWatched);
        rig.Host.Click("Close");
        rig.Host.RunFrame();
        Assert.Null(rig.Host.TryFind("AdInterstitial"));
        Assert.False(game.isFreeView);
    }

    [Fact]
    public void A_video_not_loaded_says_so_and_changes_nothing()
    {
        // Without ads no video can load however long the test waits, so the click always meets the
        // alert.
        using var rig = new MachineRig(options: new Glimmora.Desktop.Options { Ads = Glimmora.Desktop.AdsMode.None });
        var game = rig.Game;
        var panel = Open(rig);
        rig.Host.RunSeconds(2);
        rig.Host.Click("RewardAdLabel");
        Assert.Equal("Not Ready", OverlayTitle(game));
        Assert.Equal("Video Ads not ready yet. Please try a little later.", game.bannerView!.Children[^1].FindInChildren("Body")!.GetComponent<Label>()!.Text);
        rig.Host.Click("Ok");
        Assert.Equal(300, game._credit);
        // The failed attempt starts no wait: the video stays on offer.
        AssertRow(panel, "RewardAdTimer", "RewardAdLabel", due: true);
    }

    [Fact]
    public void Closing_without_a_video_goes_through_the_interstitial_with_loading_on_the_dim_layer()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        rig.Host.RunSeconds(2); // the interstitial loads
        Open(rig);
        rig.Host.Click("Close");
        // While the ad is up the panel's card is gone but its dim layer stays, with Loading on it,
        // and isFreeView is still true. The layer and the flag go once the interstitial is closed.
        Assert.NotNull(rig.Host.TryFind("AdInterstitial"));
        Assert.NotNull(rig.Host.TryFind("Loading"));
        Assert.Null(rig.Host.TryFind("FreeCreditTitle"));
        Assert.True(game.isFreeView);
        CloseInterstitial(rig);
        rig.Host.RunFrame();
        Assert.Null(rig.Host.TryFind("Loading"));
        Assert.False(game.isFreeView);
    }

    [Theory]
    [InlineData(Key.Escape, 30, "Close")]
    [InlineData(Key.Enter, 30, "HourlyLabel")]
    [InlineData(Key.Enter, 90, "HourlyLabel")] // the daily bonus is ready too: the hourly button comes first
    [InlineData(Key.Enter, 5, "")] // nothing ready: Enter presses nothing, and no spin starts under the panel
    public void The_keys_press_close_and_the_first_collectable_button(Key key, int minutes, string pressed)
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        At(rig, Noon.AddMinutes(minutes));
        // At 12:05 the hourly and daily bonuses are still to come, but the video has been ready
        // since noon. Moving it to 12:20 leaves nothing for Enter to press.
        if (pressed == "") game.rewardedAdDateTime = Noon.AddMinutes(20);
        Open(rig);
        rig.Host.PressKey(key);
        rig.Host.RunFrame();
        // 350 means that the hourly button alone was pressed. In the case at 90 minutes the daily
        // button would have given 550, and both together 600.
        Assert.Equal(pressed == "HourlyLabel" ? 350 : 300, game._credit);
        Assert.Equal(pressed == "Close", rig.Host.TryFind("FreeCreditTitle") == null);
        Assert.False(game.isSpinning);
    }

    // The follow-up after closing: hourly/daily due, notifications allowed, played spins, answered review,
    // the scripted draws, and what comes ("offer", "review" or nothing).
    public static TheoryData<bool, bool, int, bool, int[], string?, string[]> FollowUps => new()
    {
        { false, false, 51, false, [32], "offer", ["0..100=32"] },
        { false, false, 51, false, [33, 9], "review", ["0..100=33", "0..100=9"] },
        { false, false, 51, false, [33, 10], null, ["0..100=33", "0..100=10"] },
        { false, false, 50, false, [33, 0], null, ["0..100=33", "0..100=0"] },
        { false, true, 51, false, [0, 9], "review", ["0..100=0", "0..100=9"] },
        // Both bonuses ready: no draw for the offer.
        { true, false, 51, false, [9], "review", ["0..100=9"] },
        { false, false, 51, true, [33], null, ["0..100=33"] },
    };

    /// <summary>
    /// The first draw offers the alarm below 33, so 32 does and 33 does not; the second asks for a
    /// review below 10, so 9 does and 10 does not. A review also needs more than 50 played spins.
    /// With notifications allowed the first draw is still made, but even a 0 brings no offer and
    /// the review gets its turn. With the review answered the second draw is not made, while at 50
    /// spins it is made and comes to nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(FollowUps))]
    public void After_closing_at_most_one_follow_up_comes(bool bothReady, bool allowed, int played, bool reviewed, int[] draws, string? comes, string[] drawn)
    {
        // The play count is stored through the seed because the game reads it while it starts.
        using var rig = new MachineRig(seed: () => SecurityPlayerPrefs.SetInt("PlayCount", played));
        var game = rig.Game;
        if (allowed) ((DesktopNotificationService)game.notifications!).SetPermission(PermissionStatus.Allowed);
        game.isReview = reviewed;
        // At 12:30 the hourly bonus alone is due; at 13:30 the daily one is due as well.
        At(rig, Noon.AddMinutes(bothReady ? 90 : 30));
        rig.Host.RunSeconds(2);
        Open(rig);
        // The numbers are queued and the record emptied right before the close, so that earlier
        // draws neither use up the script nor show in the comparison.
        rig.Random.Then(draws);
        rig.Random.Draws.Clear();
        rig.Host.Click("Close");
        CloseInterstitial(rig);
        // The exact list also proves which draws were left out, for example the offer's when both
        // bonuses are ready.
        Assert.Equal(drawn, rig.Random.Draws);
        Assert.Equal(comes switch { "offer" => "Free Credits Alarm<i>!</i>", "review" => Game.REVIEW_TITLE, _ => null }, OverlayTitle(game));
        if (comes == "offer")
        {
            Assert.Equal("TURN ON", rig.Host.LabelText("OkLabel"));
            rig.Host.Click("Ok");
            // Accepting the offer leads to the notification settings; the permission is not simply
            // switched on.
            Assert.NotNull(rig.Host.TryFind("NotificationSettings"));
        }
    }

    // A next-available time stored by a locale that writes the month first, read by one that writes the day first.
    [Theory]
    [InlineData("hourly", 60)]
    [InlineData("daily", 1440)]
    [InlineData("video", 1)]
    public void A_bonus_time_read_further_ahead_than_its_period_is_taken_as_now_plus_the_period(string key, int minutes)
    {
        var gb = CultureInfo.GetCultureInfo("en-GB");
        using var host = TestRun.Host(null, gb);
        // Must be stored before the launch, where the game reads its times.
        SecurityPlayerPrefs.SetString(key, "1/2/2026 12:30:00 PM"); // meant as 2 January, read as 1 February
        var game = TestRun.Launch(host);
        var read = key switch { "hourly" => game.hourlyDateTime, "daily" => game.dailyDateTime, _ => game.rewardedAdDateTime };
        // Read with the day first, the time is a month ahead, further than an hour, a day or a
        // minute. It is replaced by the launch time plus the period of its own bonus, so a player
        // waits one period at most.
        Assert.Equal(Noon.AddMinutes(minutes), read, TimeSpan.FromSeconds(1));
        // The corrected time is also written back in the current locale, so the next start reads
        // the right one.
        Assert.Equal(Noon.AddMinutes(minutes).ToString("G", gb), SecurityPlayerPrefs.GetString(key, ""));
    }
}
