/*
 * Tests the rewarded video from loading to the single true or false its result callback hears. The
 * component can be filled by two networks: the first network's ad is preferred, and the second
 * network's placement stands in when that one is missing. Tests pick the network by making the
 * other's load fail, then play, skip or close the video by advancing time and pressing keys.
 * Closing early raises a question that holds the video, and the answer decides between playing on
 * and giving up the reward.
 */
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

public class RewardedTests
{
    /// <summary>
    /// A rewarded video component on a button of its own, as the free-credits panel makes one, loaded;
    /// unless <paramref name="early"/>, once the video network has been initialised, as it is when a player opens the panel.
    /// </summary>
    static RewardedAdsScript Watch(AdRig rig, bool early = false)
    {
        if (!early) rig.Until(() => rig.Ads.Video.IsInitialized, "the video network was not initialised");
        var button = new GameObject(rig.Host.Runtime, "WatchVideo");
        // LoadAd returns the component itself, so the caller gets it with its loading already
        // started.
        return button.AddComponent<RewardedAdsScript>().LoadAd();
    }

    // Every row of the outcome table: how the video ends, and what the result callback hears.
    [Theory]
    [InlineData("first network: reward earned", null, "true")]
    [InlineData("second network: completed", "rewarded.load", "true")]
    [InlineData("nothing loaded", "rewarded.load video.load", "false")]
    [InlineData("first network: failed to show", "rewarded.show", "false")]
    [InlineData("second network: failed to show", "rewarded.load video.show", "false")]
    [InlineData("second network: skipped", "rewarded.load", "false")]
    [InlineData("first network: closed before the reward", null, "")]
    public void The_result_callback_reports_whether_the_reward_was_earned(string row, string? failing, string heard)
    {
        // A row may name several failures separated by spaces: "rewarded.load video.load" becomes
        // two entries and leaves both networks empty. A null row passes null, so nothing fails.
        using var rig = new AdRig(fails: failing?.Split(' '));
        var ad = Watch(rig);
        bool nothing = row == "nothing loaded";
        // In this row IsLoaded would never come true, so a fixed time is run instead of waiting
        // for it.
        if (nothing) rig.Run(3);
        else rig.Until(() => ad.IsLoaded, "no rewarded video loaded");
        rig.Run(1.5); // both sources have answered
        var results = new List<bool>();
        ad.ShowAd(results.Add);
        if (nothing)
        {
            // The callback has already run when ShowAd returns, with no time advanced in between.
            Assert.Equal([false], results);
            Assert.Null(OverlayKeys.Topmost(rig.Host.Runtime));
            return;
        }
        switch (row)
        {
            case "first network: reward earned":
                Assert.NotNull(rig.Host.TryFind("AdRewarded"));
                rig.Run(StandInRewardedAd.VideoSeconds + 0.2);
                Assert.Equal([true], results); // earned at the end of the video, before the close
                rig.Host.PressKey(Key.Enter);
                Assert.Null(rig.Host.TryFind("AdRewarded"));
                Assert.Equal(1, rig.Counter("rewarded"));
                Assert.Equal(2, rig.Network.RewardedRequests); // the close starts a new load
                break;
            case "second network: completed":
                Assert.NotNull(rig.Host.TryFind("VideoAd"));
                rig.Run(StandInVideo.VideoSeconds + 0.2);
                // The second network differs from the first here: at the end of the video nothing
                // has been reported yet, and the true arrives only after the close.
                Assert.Empty(results);
                rig.Host.PressKey(Key.Enter);
                Assert.Equal(1, rig.Counter("rewarded"));
                rig.Until(() => rig.Ads.Video.IsPlacementLoaded("Android_Rewarded"), "the placement was not loaded again");
                break;
            case "second network: skipped":
                rig.Run(StandInVideo.SkipAfterSeconds + 0.2);
                rig.Host.PressKey(Key.Escape); // asks first
                Assert.Equal(StandInRewardedAd.CloseQuestionText, rig.Host.LabelText("AdCloseText"));
                rig.Host.PressKey(Key.Escape);
                rig.Run(2);
                // IsLoaded and the placement disagree after a skip: the component still says
                // loaded although the placement has been used up.
                Assert.True(ad.IsLoaded); // only a failed load clears it
                Assert.False(rig.Ads.Video.IsPlacementLoaded("Android_Rewarded")); // and no new load started
                break;
            case "first network: closed before the reward":
                rig.Run(1);
                rig.Host.PressKey(Key.Escape); // asks first
                Assert.NotNull(rig.Host.TryFind("AdCloseQuestion"));
                rig.Host.PressKey(Key.Escape); // and closes
                Assert.Null(rig.Host.TryFind("AdRewarded"));
                Assert.Equal(0, rig.Counter("rewarded"));
                break;
            // Serves the two rows that fail to show: no video needs playing, only a moment for the
            // failure to arrive.
            default:
                rig.Run(0.1);
                break;
        }
        rig.Run(0.1);
        // The last column has three meanings: "true" and "false" are each heard exactly once,
        // while the blank one stands for a callback that is not called at all.
        Assert.Equal(heard.Length == 0 ? [] : new[] { bool.Parse(heard) }, results);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("keys")]
    public void Closing_the_video_before_its_end_asks_first_holding_the_video_and_resume_plays_it_on_to_its_reward(string how)
    {
        using var rig = new AdRig();
        var ad = Watch(rig);
        rig.Until(() => ad.IsLoaded, "no rewarded video loaded");
        rig.Run(1.5);
        var results = new List<bool>();
        ad.ShowAd(results.Add);
        rig.Run(2);
        // Asks to close in the way the row names, so the same steps run for the mouse and for the
        // keyboard.
        void Close() { if (how == "click") rig.Host.Click("AdClose"); else rig.Host.PressKey(Key.Escape); }
        Close();
        Assert.Equal(StandInRewardedAd.CloseQuestionText, rig.Host.LabelText("AdCloseText"));
        Assert.Equal(("Resume", "Close"), (rig.Host.LabelText("AdResumeLabel"), rig.Host.LabelText("AdCloseNowLabel")));
        string status = rig.Host.LabelText("AdRewardStatus");
        // This is the length of a whole video, so one that kept running would have ended and paid
        // out by now.
        rig.Run(StandInRewardedAd.VideoSeconds); // held: the video does not run out under the question
        Assert.Equal(status, rig.Host.LabelText("AdRewardStatus"));
        Assert.Empty(results);

        // While the question is up Enter resumes, whereas a second Escape would close the video
        // for good.
        if (how == "click") rig.Host.Click("AdResume"); else rig.Host.PressKey(Key.Enter);
        Assert.Null(rig.Host.TryFind("AdCloseQuestion"));
        Assert.NotNull(rig.Host.TryFind("AdRewarded"));
        // Two seconds were played before the question, so this stops 0.3 short of the end; the 0.6
        // that follows carries it 0.3 past.
        rig.Run(StandInRewardedAd.VideoSeconds - 2 - 0.3);
        Assert.Empty(results); // the held time did not count
        rig.Run(0.6);
        Assert.Equal([true], results);
        Close(); // once earned, the close closes at once
        Assert.Null(rig.Host.TryFind("AdRewarded"));
        Assert.Equal(1, rig.Counter("rewarded"));
    }

    [Fact]
    public void Skipping_the_second_networks_rewarded_video_asks_the_same_and_resume_plays_it_on_to_its_reward()
    {
        // With the first network's load failing, IsLoaded can only come from the second network's
        // placement.
        using var rig = new AdRig(fails: ["rewarded.load"]);
        var ad = Watch(rig);
        rig.Until(() => ad.IsLoaded, "the placement did not load");
        rig.Run(1.5);
        var results = new List<bool>();
        ad.ShowAd(results.Add);
        rig.Run(StandInVideo.SkipAfterSeconds + 0.2);
        rig.Host.Click("VideoSkip");
        Assert.Equal(StandInRewardedAd.CloseQuestionText, rig.Host.LabelText("AdCloseText"));
        string time = rig.Host.LabelText("VideoTime");
        rig.Run(StandInVideo.VideoSeconds);
        Assert.Equal(time, rig.Host.LabelText("VideoTime")); // held
        rig.Host.Click("AdResume");
        Assert.Null(rig.Host.TryFind("AdCloseQuestion"));
        // With the skip time and 0.2 already played, this brings the total to the video's length
        // plus 0.2, so it has reached its end.
        rig.Run(StandInVideo.VideoSeconds - StandInVideo.SkipAfterSeconds);
        rig.Host.Click("VideoSkip"); // at the end: closes at once
        Assert.Null(rig.Host.TryFind("VideoAd"));
        rig.Run(0.1);
        Assert.Equal([true], results);
    }

    [Fact]
    public void With_both_networks_ready_the_first_networks_ad_is_shown()
    {
        using var rig = new AdRig();
        var ad = Watch(rig);
        // IsLoaded alone does not tell which network answered, so the placement and the first
        // network's request are checked as well; the time run next lets that request be answered.
        rig.Until(() => ad.IsLoaded && rig.Ads.Video.IsPlacementLoaded("Android_Rewarded") && rig.Network.RewardedRequests == 1, "not both loaded");
        rig.Run(1.5);
        // A null callback is accepted; this test looks only at which video opens.
        ad.ShowAd(null);
        Assert.NotNull(rig.Host.TryFind("AdRewarded"));
        Assert.Null(rig.Ads.Video.Showing);
    }

    [Fact]
    public void A_callback_left_pending_by_a_closed_video_is_dropped_by_the_next_show()
    {
        using var rig = new AdRig();
        var ad = Watch(rig);
        rig.Until(() => ad.IsLoaded, "no rewarded video loaded");
        var first = new List<bool>();
        var second = new List<bool>();
        // This callback stays pending, because closing before the reward reports nothing to it.
        ad.ShowAd(first.Add);
        rig.Run(1);
        rig.Host.PressKey(Key.Escape); // closed early, once asked: nothing reported
        rig.Host.PressKey(Key.Escape);
        // The early close starts a second request, and waiting for it ensures the next show gets a
        // new ad.
        rig.Until(() => rig.Network.RewardedRequests == 2 && ad.IsLoaded, "no new rewarded ad");
        rig.Run(1.5);
        ad.ShowAd(second.Add);
        rig.Run(StandInRewardedAd.VideoSeconds + 0.2);
        rig.Host.PressKey(Key.Enter);
        // Had the pending callback survived, the reward of the second video would have reached it
        // too.
        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void The_second_networks_placement_loads_only_once_its_sdk_is_initialised()
    {
        // The first network is ruled out, so whether the component is loaded depends on the
        // placement alone.
        using var rig = new AdRig(fails: ["rewarded.load"]);
        // Made on the very first frames, before the video network has answered its initialisation.
        var early = Watch(rig, early: true);
        rig.Run(3);
        // Passes as long as the two are not both true, which holds when either the placement or
        // the early component is not loaded.
        Assert.False(rig.Ads.Video.IsPlacementLoaded("Android_Rewarded") && early.IsLoaded);
        // Called without early, Watch first waits for the initialisation, so this component's
        // LoadAd comes late enough to succeed.
        var later = Watch(rig);
        rig.Until(() => later.IsLoaded, "the placement did not load once initialised");
    }
}
