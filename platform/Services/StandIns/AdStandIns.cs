using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The local stand-ins of both ad networks and the consent SDK, as one run of the game sees them. They
/// answer later, after a short seeded delay of game time, always on the main thread (from the frame
/// tick of their own scene object), and draw their screens on a layer of their own over the game.
/// </summary>
public sealed class AdStandIns
{
    /// <summary>Where the house ads' web pages live (a click opens one when the game does not take it).</summary>
    public const string HouseAdSite = "https://glimmora.example/ads/";

    readonly Random _random;

    public AdStandIns(Runtime runtime, AdFill fill, int seed)
    {
        Runtime = runtime;
        Fill = fill;
        _random = new Random(seed);
        File = new AdsFile(runtime.DataDir, runtime.Log, () => runtime.UtcNow);
        BannerLayer = new GameObject(runtime, "AdBannerLayer");
        Layer = new GameObject(runtime, "AdLayer");
        Dispatcher = Layer.AddComponent<AdDispatcher>();
        Network = new StandInAdNetwork(this);
        Consent = new StandInConsent(this);
        Video = new StandInVideoAdNetwork(this);
    }

    public Runtime Runtime { get; }
    public AdFill Fill { get; }
    public AdsFile File { get; }
    /// <summary>The root of the stand-ins' forms; the full-screen ads are roots of their own, drawn over everything.</summary>
    public GameObject Layer { get; }
    /// <summary>
    /// The root of the banner strips. A banner lies over the app but under whatever the app or the system
    /// puts over it: the scene places this layer right above the app's own view, so every panel, dialog,
    /// form and full-screen ad dims the banner with the rest and takes the clicks aimed at it.
    /// </summary>
    public GameObject BannerLayer { get; }
    internal AdDispatcher Dispatcher { get; }
    public StandInAdNetwork Network { get; }
    public StandInConsent Consent { get; }
    public StandInVideoAdNetwork Video { get; }

    /// <summary>Runs <paramref name="action"/> on the main thread after a short delay of game time, seconds.</summary>
    internal void Later(Action action, float minSeconds = 0.15f, float maxSeconds = 0.6f) =>
        Dispatcher.After(minSeconds + (float)_random.NextDouble() * (maxSeconds - minSeconds), action);

    /// <summary>Runs <paramref name="action"/> on the next frame.</summary>
    internal void NextFrame(Action action) => Dispatcher.After(0, action);

    /// <summary>
    /// Decides, in place of the mode, whether an operation fails: given the operation's name (such as
    /// "banner.load", "interstitial.show", "consent.update"), true fails it, false lets it succeed and
    /// null leaves it to the mode. For tests that need one outcome.
    /// </summary>
    public Func<string, bool?>? Outcome { get; set; }

    /// <summary>Whether a load fails: always with no fill, at random when flaky.</summary>
    internal bool LoadFails(string operation) => Outcome?.Invoke(operation) ?? Fill switch
    {
        AdFill.None => true,
        AdFill.Flaky => _random.NextDouble() < 0.35,
        _ => false,
    };

    /// <summary>Whether a show, a consent update or a form load fails (only when flaky).</summary>
    internal bool Flakes(string operation, double chance = 0.2) =>
        Outcome?.Invoke(operation) ?? (Fill == AdFill.Flaky && _random.NextDouble() < chance);

    internal int Next(int min, int max) => _random.Next(min, max);

    /// <summary>
    /// The game's opener of the feature a house ad advertises, given the ad's <see cref="HouseAd.Feature"/>;
    /// true when the game took it. As a phone hands an app's own link to the app, a click on a house ad
    /// goes to the game; without an opener, or for a feature the game refuses, the feature's web page opens.
    /// </summary>
    public Func<string, bool>? FeatureOpener { get; set; }

    /// <summary>Takes the player to what <paramref name="ad"/> advertises; true when the game opened it itself.</summary>
    internal bool OpenFeature(HouseAd ad)
    {
        if (FeatureOpener?.Invoke(ad.Feature) == true) return true;
        Runtime.Urls.Open(HouseAdSite + ad.Feature);
        return false;
    }

    /// <summary>Screen pixels per density-independent pixel; a screen of unknown density counts as 160 dpi.</summary>
    public float Density => Runtime.Screen.Dpi > 0 ? Runtime.Screen.Dpi / 160f : 1f;

    /// <summary>Layout units per screen pixel, as the camera shows them.</summary>
    public float UnitsPerPixel => Runtime.CameraOrthographicSize * 2f / Runtime.Screen.Height;

    /// <summary>The whole window in layout units.</summary>
    public Vector2 WindowSize => new Vector2(Runtime.Screen.Width, Runtime.Screen.Height) * UnitsPerPixel;

    /// <summary>Brings the layer over everything else drawn, for a screen that must be on top.</summary>
    internal void BringToFront() => Layer.SetAsLastSibling();
}
