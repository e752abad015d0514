/*
 * Drives the video interstitial through loading, showing, skipping, failing and being clicked,
 * against a simulated network that moves with the rig's clock. Most tests take a rig from Loaded,
 * hand ShowAd a callback that counts its runs, advance time with Run or Until, and then compare
 * the count with IsLoaded. Nothing is loaded straight after a rig is built, so a test that shows a
 * video first waits for IsLoaded. The last theory goes below VideoAds and calls the network's
 * Initialize directly, with Listener objects recording the answers.
 */
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

public class VideoAdsTests
{
    /// <summary>
    /// Advances a new rig until the video is ready. The caller owns the rig and has to dispose it,
    /// which is why the tests take it with a using declaration.
    /// </summary>
    static AdRig Loaded()
    {
        var rig = new AdRig();
        rig.Until(() => rig.VideoAds.IsLoaded, "the video did not load");
        return rig;
    }

    [Fact]
    public void The_video_is_started_at_creation_and_counts_as_loaded_only_once_initialised()
    {
        using var rig = new AdRig();
        Assert.False(rig.VideoAds.IsLoaded);
        Assert.Equal("Android_Interstitial", rig.VideoAds.AdUnitId);
        rig.Until(() => rig.VideoAds.IsLoaded, "the video did not load");
        Assert.True(rig.Ads.Video.IsInitialized);
        Assert.Equal(rig.VideoAds._androidGameId, rig.Ads.Video.GameId);

        // A placement reported loaded before the SDK says it is initialised does not count.
        using var cold = new AdRig();
        // The report is made by hand before this rig has run a frame, so the network is still
        // starting up. IsLoaded must therefore depend on the initialisation as well as on the
        // report.
        cold.VideoAds.OnAdLoaded("Android_Interstitial");
        Assert.False(cold.Ads.Video.IsInitialized);
        Assert.False(cold.VideoAds.IsLoaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skipped_video_ends_like_a_completed_one_running_the_callback_once_and_loading_again(bool playToEnd)
    {
        using var rig = Loaded();
        int calls = 0;
        rig.VideoAds.ShowAd(() => calls++);
        var video = rig.Ads.Video.Showing!;
        Assert.False(video.SkipButton!.Interactable);
        // The 0.2 seconds carry the clock just past the limit: either the end of the video, where
        // Finished turns true, or the moment skipping is allowed, where it stays false. Enter
        // closes the video in both cases.
        rig.Run(playToEnd ? StandInVideo.VideoSeconds + 0.2 : StandInVideo.SkipAfterSeconds + 0.2);
        Assert.Equal(playToEnd, video.Finished);
        rig.Host.PressKey(Key.Enter);
        Assert.Equal(1, calls);
        // Showing uses up the loaded video, so the flag drops until the next load is reported. The
        // count is read again after that load to prove that reloading does not run the callback a
        // second time.
        Assert.False(rig.VideoAds.IsLoaded);
        rig.Until(() => rig.VideoAds.IsLoaded, "the video was not loaded again");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_report_for_another_placement_leaves_the_callback_pending_and_the_flags_alone()
    {
        using var rig = Loaded();
        int calls = 0;
        rig.VideoAds.ShowAd(() => calls++);
        // One completion and one failure, both with placement names other than
        // Android_Interstitial. If the name were not compared, either would run the callback
        // before the real video was closed.
        rig.VideoAds.OnShowComplete("iOS_Interstitial", ShowCompletionState.Completed);
        rig.VideoAds.OnShowFailure("Android_Rewarded", ShowError.VideoPlayerError, "elsewhere");
        Assert.Equal(0, calls);
        Assert.True(rig.VideoAds.IsLoaded);
        rig.Run(StandInVideo.SkipAfterSeconds + 0.2);
        rig.Host.PressKey(Key.Escape);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_show_before_the_first_report_replaces_the_callback_and_the_first_never_runs()
    {
        using var rig = Loaded();
        int first = 0, second = 0;
        rig.VideoAds.ShowAd(() => first++);
        rig.VideoAds.ShowAd(() => second++); // a video is already on screen: the network reports a failure
        rig.Run(0.1);
        // One callback is held at a time. The second ShowAd overwrites the first, and the failure
        // it causes runs the one now held. Closing the first video later finds nothing left to
        // run, so the counts stay at 0 and 1.
        Assert.Equal((0, 1), (first, second));
        rig.Run(StandInVideo.SkipAfterSeconds + 0.2);
        rig.Host.PressKey(Key.Escape);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_failed_show_runs_the_callback_and_the_placement_still_counts_as_loaded()
    {
        using var rig = Loaded();
        // Set after Loaded has finished, so the load itself is untouched and just the show is made
        // to fail.
        rig.Ads.Outcome = op => op == "video.show" ? true : null;
        int calls = 0;
        rig.VideoAds.ShowAd(() => calls++);
        rig.Run(2);
        Assert.Equal(1, calls);
        Assert.Null(rig.Ads.Video.Showing);
        Assert.True(rig.VideoAds.IsLoaded);
        Assert.Equal(1, rig.Counter("failedToShow"));
    }

    [Fact]
    public void A_click_on_the_video_opens_its_feature_once_the_video_is_over()
    {
        using var rig = Loaded();
        rig.VideoAds.ShowAd(null);
        var video = rig.Ads.Video.Showing!;
        // The click is counted at once, but the same video object stays on screen. What it
        // advertises has to wait for the close.
        rig.Host.Click("VideoStage");
        Assert.Equal(1, rig.Counter("clicked"));
        Assert.Same(video, rig.Ads.Video.Showing);
        // Played to the end, it is closed as ever; then the feature it advertised opens over the machine.
        rig.Until(() => video.Finished, "the video never ended", 30);
        // Reaching the end is not enough to open the feature; the Escape that closes the video is
        // what releases it.
        AdFeatures.NoneOpen(rig);
        rig.Host.PressKey(Key.Escape);
        rig.Run(0.5);
        AdFeatures.Opened(rig, video.Creative.Feature);
        Assert.Empty(rig.Host.Urls.Opened);
    }

    [Theory]
    [InlineData("123456")]
    [InlineData("12345678")]
    [InlineData("12345x7")]
    public void A_game_identifier_not_of_seven_digits_fails_the_initialisation_for_good(string gameId)
    {
        // The three identifiers have six digits, eight digits, and seven characters with a letter
        // among them, so both the length and the characters are covered.
        using var host = TestRun.Host(null);
        var network = new AdStandIns(host.Runtime, AdFill.Fill, 1).Video;
        var first = new Listener();
        var second = new Listener();
        network.Initialize(gameId, false, first);
        // This identifier is well formed, yet the call joins the attempt already running and
        // receives that attempt's failure.
        network.Initialize("1234567", false, second); // while the first is in progress
        host.RunSeconds(1);
        Assert.Equal((InitializationError.InvalidArgument, InitializationError.InvalidArgument), (first.Failed!.Value, second.Failed!.Value));
        var late = new Listener();
        // The failure sticks to the network object: a well-formed identifier sent afterwards is
        // still answered with InvalidArgument.
        network.Initialize("1234567", false, late);
        host.RunSeconds(1);
        Assert.Equal(InitializationError.InvalidArgument, late.Failed);
        Assert.False(network.IsInitialized);
    }

    /// <summary>
    /// Keeps the last failure reported. Failed stays null until then, so reading its Value in the
    /// test also fails if no answer came.
    /// </summary>
    sealed class Listener : IVideoAdsInitializationListener
    {
        public InitializationError? Failed;
        public void OnInitializationComplete() { }
        public void OnInitializationFailed(InitializationError error, string message) => Failed = error;
    }
}
