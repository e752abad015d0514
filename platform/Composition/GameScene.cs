using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Composition;

/// <summary>
/// Builds the game's one scene, as a scene file would: the camera, the two root containers
/// "GameView" and "BannerView", and the controller object carrying <see cref="Game"/> with its clips.
/// </summary>
public static class GameScene
{
    public const int ReelLoops = 4;

    /// <summary>The machine's exact figures, worked out once a bet and credit for every scene of the process.</summary>
    static readonly Desktop.Simulation.ExactAnalysis Analysis = new();

    public static Game Build(Runtime runtime, Options? options = null)
    {
        runtime.MakeCurrent();
        var settings = GameSettings.For(runtime);
        _ = new GameObject(runtime, "Main Camera");
        var gameView = new GameObject(runtime, "GameView");
        _ = new GameObject(runtime, "BannerView");
        // After the two containers, so the platform's screens draw over everything of the game.
        var services = new GameObject(runtime, "GameServices").AddComponent<GameServicesStandIn>(s =>
        {
            s.Catalog = GameServicesSetup.Catalog;
            s.Server = settings.GameServicesServer;
        });
        var ads = BuildAdStandIns(runtime, options);
        // The banner lies over the machine and under every panel, dialog, form and full-screen ad.
        ads.BannerLayer.SetSiblingIndex(gameView.SiblingIndex + 1);
        var controller = new GameObject(runtime, "Game");
        var res = runtime.Resources;
        var notifications = new DesktopNotificationService(runtime, runtime.Notifier, Path.Combine(runtime.Services.ResourceRoot, "Images"));
        runtime.Java = new DesktopJavaBridge(Utilities.mainActivityClassName, settings.AppId, Game.PROJECT_NAME, notifications.OpenSettingsScreen);
        var adMob = controller.AddComponent<GoogleMobileAdsScript>(a =>
        {
            a.Ads = ads.Network;
            a.Consent = ads.Consent;
        });
        var videoAds = controller.AddComponent<VideoAdsScript>(v => v.Sdk = ads.Video);
        var game = controller.AddComponent<Game>(g =>
        {
            g.Settings = settings;
            g._adMob = adMob;
            g._videoAds = videoAds;
            g.buttonSound = res.LoadClip("Audio/button");
            g.stopSound = res.LoadClip("Audio/stop");
            g.winSound = res.LoadClip("Audio/win");
            g.adjustSound = res.LoadClip("Audio/adjust");
            g.creditSound = res.LoadClip("Audio/credit");
            g.reelSound = Enumerable.Range(0, ReelLoops).Select(i => res.LoadClip($"Audio/reel_{i}")).ToArray();
            g.gameServices = services;
            g.notifications = notifications;
            g.permissions = notifications;
            g.analysis = Analysis;
        });
        ads.FeatureOpener = game.OpenAdvertisedFeature;
        if (options?.Autoplay is { } spins) controller.AddComponent<Autoplay>(a => { a.Spins = spins; a.Game = game; });
        return game;
    }

    /// <summary>
    /// The ad networks' and consent stand-ins, in the run's --ads mode. Their random source is their own,
    /// seeded from --seed, so that ads never change the spins a seed gives; a run without options (tests)
    /// fills every request on a fixed seed.
    /// </summary>
    static AdStandIns BuildAdStandIns(Runtime runtime, Options? options)
    {
        var fill = options?.Ads switch
        {
            AdsMode.None => AdFill.None,
            AdsMode.Flaky => AdFill.Flaky,
            _ => AdFill.Fill,
        };
        int seed = options == null ? 0 : options.Seed ?? Random.Shared.Next();
        return new AdStandIns(runtime, fill, seed);
    }
}
