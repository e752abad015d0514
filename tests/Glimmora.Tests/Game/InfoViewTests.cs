/*
 * Plays the settings panel from opening to closing: its element tree, the sound switch, the
 * buttons that lead elsewhere, the keys, and the ad and review offer on the way out. Most tests
 * build a MachineRig, set the state the panel depends on, and only then open it, because the
 * optional buttons follow from the consent form and the notification permission. Results are read
 * from the scene and from what the host records, such as sounds played and addresses opened. The
 * test of the remembered sound setting uses two hosts in turn over one data folder instead.
 */
using System.Numerics;
using Glimmora.Engine;
using Glimmora.Services;
using Glimmora.Tests.Machine;
using static Glimmora.Tests.Element;
using Glimmora.Tests.Play;

namespace Glimmora.Tests;

/// <summary>The settings panel, played through the headless host.</summary>
public class InfoViewTests
{
    /// <summary>
    /// The panel just opened is the last child of the banner view, so this must run before anything
    /// else is added there.
    /// </summary>
    static GameObject Open(MachineRig rig)
    {
        rig.Host.Click("Setting");
        return rig.Game.bannerView!.Children[^1];
    }

    /// <summary>
    /// Read from the loaded sprite, so the expected size follows the picture when it is replaced.
    /// </summary>
    static Vector2 NativeSize(GameObject o) => new(o.GetComponent<Image>()!.Sprite!.Width, o.GetComponent<Image>()!.Sprite!.Height);

    /// <summary>
    /// Changes only whether a form is available and passes the other two values back as they were.
    /// Call it before Open.
    /// </summary>
    static void SetConsentForm(MachineRig rig, bool available)
    {
        var file = TestRun.Ads(rig.Game).File;
        file.SetConsent(file.ConsentStatus, available, file.PrivacyOptions);
    }

    /// <summary>
    /// The two conditions work in opposite directions: an available form adds Privacy Options,
    /// while a granted permission removes Notifications. Each case therefore shows exactly one of
    /// the two buttons, the first Notifications and the second Privacy Options.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_panel_is_built_as_its_element_tree_with_the_buttons_that_apply(bool formAvailable, bool notificationsAllowed)
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        SetConsentForm(rig, formAvailable);
        if (notificationsAllowed) ((DesktopNotificationService)game.notifications!).SetPermission(PermissionStatus.Allowed);
        var panel = Open(rig);
        // The panel is centred half a banner's height above the safe position.
        var centre = new Vector2(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.BANNER_HEIGHT * 0.5f);
        var close = panel.FindInChildren("Close")!;
        var icon = panel.FindInChildren("Sound Icon")!;
        var star = panel.FindInChildren("Star")!;
        string tint = $"Sliced {Color.White} ColorTint";

        // The list is compared in order, so it also fixes the order in which the elements are
        // created. Some names occur twice (Leaderboard, LeaderboardButton, LeaderboardLabel), and
        // only order, text and position tell them apart.
        var expected = new List<Element>
        {
            new("BG", "BannerView", "", game.WIN_SIZE, Vector2.Zero, $"Sliced {new Color(0, 0, 0, 0.5f)}"),
            new("Loading", "BG", "Loading...", new(400, 100), centre, Caption(45, Color.White)),
            new("Popup", "BG", "popup_empty", new(540, 840), centre, $"Sliced {Color.White}"),
            new("Close", "Popup", "bt_close", NativeSize(close), new(265, 415), $"Simple {Color.White} ColorTint"),
            new("Sound", "Popup", "bt_green", new(340, 65), new(0, 320), tint),
            new("Sound Icon", "Sound", "icon_sound", NativeSize(icon), new(-120, 3), $"Simple {Color.White}"),
            new("Sound Label", "Sound", "SOUND ON", new(400, 100), new(10, 0), Caption(35, Color.White) + BlackOutline),
            new("Achievement", "Popup", "Check your Achievements!", new(500, 100), new(0, 240), Caption(30, Yellow)),
            new("AcievementButton", "Popup", "bt_blue", new(350, 65), new(0, 180), tint),
            new("AchievementLabel", "AcievementButton", "Achievements", new(400, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
            new("Leaderboard", "Popup", "Check your Total Wins and Rank!", new(500, 100), new(0, 110), Caption(30, Yellow)),
            new("LeaderboardButton", "Popup", "bt_blue", new(350, 65), new(0, 50), tint),
            new("LeaderboardLabel", "LeaderboardButton", "Leaderboard", new(400, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
            new("Review", "Popup", "Please review GLIMMORA!\nYour review encourages us to make GLIMMORA better.", new(450, 100), new(0, -60), Caption(30, Yellow)),
        };
        // Five stars 50 apart, listed from right to left; reversing the numbers would break the
        // comparison even though the picture looks the same.
        foreach (var x in new[] { 100, 50, 0, -50, -100 })
            expected.Add(new("Star", "Popup", "star", NativeSize(star), new(x, -130), $"Simple {Color.White}"));
        expected.AddRange(
        [
            new("ReviewButton", "Popup", "bt_green", new(350, 65), new(0, -190), tint),
            new("ReviewLabel", "ReviewButton", "Write Review", new(400, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
            new("Leaderboard", "Popup", "Check exciting games more!", new(500, 100), new(0, -270), Caption(30, Yellow)),
            new("LeaderboardButton", "Popup", "bt_green", new(350, 65), new(0, -330), tint),
            new("LeaderboardLabel", "LeaderboardButton", "More Games", new(400, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
            new("Version", "Popup", "Ver 1.2.1", new(200, 50), new(150, -390), $"25 {new Color(1, 1, 1, 0.75f)} {TextAnchor.MiddleRight} outline {new Color(0, 0, 0, 0.5f)}"),
        ]);
        if (formAvailable)
            expected.AddRange(
            [
                new("Privacy Options", "Popup", "bt_gray", new(240, 50), new(140, -455), tint),
                new("Privacy Options Label", "Privacy Options", "Privacy Options", new(240, 50), new(0, 3), Caption(30, Color.White) + BlackOutline),
            ]);
        if (!notificationsAllowed)
            expected.AddRange(
            [
                new("Notifications", "Popup", "bt_gray", new(240, 50), new(-135, -455), tint),
                new("Notifications Label", "Notifications", "Notifications", new(240, 50), new(0, 3), Caption(30, Color.White) + BlackOutline),
            ]);
        Assert.Equal(expected, Element.Tree(panel));
        // The entry for the icon above says nothing of an outline, so its colour is checked
        // separately.
        Assert.Equal(new Color(0, 0, 0, 1), icon.GetComponent<Outline>()!.EffectColor);
    }

    /// <summary>
    /// The button's colour, the icon and the label must change together; a switch that updates only
    /// some of them fails here.
    /// </summary>
    static void AssertSoundLook(GameObject panel, bool on)
    {
        Assert.Equal(on ? "bt_green" : "bt_gray", panel.FindInChildren("Sound")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(on ? "icon_sound" : "icon_mute", panel.FindInChildren("Sound Icon")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(on ? "SOUND ON" : "SOUND OFF", panel.FindInChildren("Sound Label")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Both hosts share one folder, and the first is disposed before the second starts, so the
    /// setting can only come back through what was saved.
    /// </summary>
    [Fact]
    public void The_sound_switch_turns_sound_off_silently_turns_it_on_with_a_click_and_is_remembered()
    {
        using var dir = new TempFolder();
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host);
            host.Click("Setting");
            var panel = game.bannerView!.Children[^1];
            AssertSoundLook(panel, on: true);
            // Drops the sounds made while launching and opening the panel, leaving only those of
            // the switch.
            host.Audio.Clear();
            host.Click("Sound");
            Assert.False(game.isSound);
            AssertSoundLook(panel, on: false);
            Assert.Equal("False", SecurityPlayerPrefs.GetString("isSound", ""));
            // Switching off makes no click, while switching on, further down, does: the new state
            // already holds when the click is due.
            Assert.Empty(host.Audio.Events);
            // Every other sound follows at once: the review button's click is not heard either.
            host.Click("ReviewButton");
            Assert.Empty(host.Audio.Events);
        }
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host);
            Assert.False(game.isSound);
            host.Click("Setting");
            var panel = game.bannerView!.Children[^1];
            AssertSoundLook(panel, on: false);
            host.Audio.Clear();
            host.Click("Sound");
            Assert.True(game.isSound);
            AssertSoundLook(panel, on: true);
            Assert.Equal("True", SecurityPlayerPrefs.GetString("isSound", ""));
            Assert.Equal(["button"], host.Audio.Events.Select(e => e.Clip));
        }
    }

    /// <summary>
    /// The loop is already playing when the sound goes off, so muting new sounds is not enough: the
    /// loop still has to be stopped once the reels rest.
    /// </summary>
    [Fact]
    public void The_reel_loop_stops_at_the_last_stop_when_sound_was_turned_off_during_the_spin()
    {
        using var rig = new MachineRig();
        rig.Host.Click("Spin");
        Assert.True(rig.Game.isSpinning);
        Assert.Contains(rig.Host.Audio.Events, e => e.Kind == "loop");
        // The gear works while the reels turn.
        Open(rig);
        rig.Host.Click("Sound");
        Assert.False(rig.Game.isSound);
        rig.Host.PressKey(Key.Escape); // close the panel
        rig.Settle();
        Assert.False(rig.Game.reelSource!.IsPlaying);
        Assert.Equal("stop", rig.Host.Audio.Events.Last(e => e.Clip.StartsWith("reel_")).Kind);

        // The silent spins after play no loop at all.
        int before = rig.Host.Audio.Events.Count;
        rig.Host.Click("Spin");
        rig.Settle();
        Assert.Equal(before, rig.Host.Audio.Events.Count);
    }

    [Fact]
    public void The_buttons_open_the_store_pages_the_platform_screens_and_the_settings()
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        // Without a form the panel has no Privacy Options button to click later in this test.
        SetConsentForm(rig, true);
        var panel = Open(rig);
        var host = rig.Host;

        // More Games alone makes no click.
        host.Audio.Clear();
        // Two buttons share this name. The last one is More Games, so it is picked by position in
        // the tree instead of by name.
        host.ClickAt(HeadlessHost.Center(panel.FindInChildren("Popup")!.Children.Last(c => c.Name == "LeaderboardButton")));
        Assert.Equal(["market://search?q=pub:" + game.Settings.PublisherName], host.Urls.Opened);
        Assert.Empty(host.Audio.Events);

        host.Click("ReviewButton");
        Assert.Equal("market://details?id=" + game.Settings.AppId, host.Urls.Opened[^1]);
        // More Games left the list empty, so the single click here belongs to the review button.
        Assert.Equal(["button"], host.Audio.Events.Select(e => e.Clip));

        // Not signed in: the achievements button asks for the account first.
        host.Click("AcievementButton");
        host.RunSeconds(1);
        Assert.NotNull(((GameServicesStandIn)game.gameServices!).Prompt);
        // Each prompt or form is dismissed and given a second to go before the next button is
        // clicked, since it would otherwise lie over the panel.
        host.PressKey(Key.Escape);
        host.RunSeconds(1);

        host.Click("Privacy Options");
        Assert.True(host.RunUntil(() => host.TryFind("PrivacyOptionsForm") != null, 3));
        host.PressKey(Key.Escape);
        host.RunSeconds(1);

        host.Click("Notifications");
        Assert.NotNull(host.TryFind("NotificationSettings"));
    }

    /// <summary>
    /// Enter must leave the panel open and reach neither the sound switch nor the spin button
    /// behind it, so both states are checked too.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Enter, false)]
    public void Esc_closes_the_panel_and_Enter_presses_nothing(Key key, bool closes)
    {
        using var rig = new MachineRig();
        Open(rig);
        rig.Host.PressKey(key);
        rig.Host.RunFrame();
        Assert.Equal(closes, rig.Host.TryFind("Popup") == null);
        Assert.True(rig.Game.isSound);
        Assert.False(rig.Game.isSpinning);
    }

    /// <summary>
    /// Each refusal changes one condition of the offer. A draw of 4 offers and 5 does not; 51 plays
    /// are enough and 50 are not; a player who has already reviewed is not asked, even on a draw of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(4, 51, false, true)]
    [InlineData(5, 51, false, false)]
    [InlineData(0, 50, false, false)]
    [InlineData(0, 51, true, false)]
    public void Closing_goes_through_the_interstitial_and_may_offer_the_review(int draw, int played, bool reviewed, bool offered)
    {
        using var rig = new MachineRig();
        var game = rig.Game;
        rig.Host.RunSeconds(2); // the interstitial loads
        Open(rig);
        game._play_count = played;
        game.isReview = reviewed;
        // Sets the number the next draw returns, then empties the log of earlier draws, so that
        // the check below sees only the draw made by closing.
        rig.Random.Then(draw);
        rig.Random.Draws.Clear();
        rig.Host.Click("Close");
        Assert.NotNull(rig.Host.TryFind("AdInterstitial"));
        Assert.NotNull(rig.Host.TryFind("Loading"));
        // The ad can be closed only after its delay; the extra 0.2 seconds carry the clock past
        // that point.
        rig.Host.RunSeconds(StandInInterstitialAd.CloseAfterSeconds + 0.2);
        rig.Host.Click("AdClose");
        rig.Host.RunFrame();
        // Exactly one draw is made in every case, even where the play count or an earlier review
        // rules the offer out.
        Assert.Equal([$"0..100={draw}"], rig.Random.Draws);
        Assert.Null(rig.Host.TryFind("Loading"));
        // With no Title in the scene the left side is null, which differs from the review title
        // and counts as not offered.
        Assert.Equal(offered, rig.Host.TryFind("Title")?.GetComponent<Label>()?.Text == Game.REVIEW_TITLE);
    }
}
