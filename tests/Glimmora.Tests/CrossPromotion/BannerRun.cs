using System.Diagnostics;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests.CrossPromotion;

/// <summary>
/// A headless game on a data folder whose settings name a cross-promotion server, with the real HTTP
/// transport. The data folder sits alone in a folder of its own, so a test can see that nothing is
/// written beside it.
/// </summary>
sealed class BannerRun : IDisposable
{
    readonly TempFolder _root = new();
    readonly HttpTransport _web = new();

    public BannerRun(string server, string systemLanguage = "English", ScreenInfo? screen = null)
    {
        Data = Path.Combine(_root.Path, "data");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), $$"""{ "crossPromotionServer": "{{server}}" }""");
        Host = TestRun.Host(Data, web: _web, systemLanguage: systemLanguage, screen: screen);
        Game = TestRun.Launch(Host);
        // The promotion is placed above the ad banner's height, which the banner reports when it has loaded;
        // the fetch below is real and can answer first, so let the banner arrive before any fetch starts.
        for (int frame = 0; frame < 600 && Host.TryFind("AdBanner") == null; frame++) Host.RunFrame();
    }

    public string Data { get; }
    public string Cache => Path.Combine(Data, "cache");
    public HeadlessHost Host { get; }
    public Game Game { get; }

    public GameObject? Banner => Host.TryFind("Banner");

    /// <summary>Starts a fetch as the resume handler does.</summary>
    public void Fetch() => Game.StartRoutine(Game.WWWBannerInfo());

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time have
    /// passed (the requests are real; the game's clock runs at its own pace meanwhile).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Runtime.MakeCurrent();
            if (condition()) return true;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs until every routine has ended: the fetch is over, whichever way it went, and a shown picture is cached.</summary>
    public bool RunUntilFetched(double seconds = 15) =>
        RunUntil(() => Host.Runtime.Routines.Count == 0 || (Banner != null && !Game.isBannerCaching), seconds);

    /// <summary>Every file under the root folder that is not in the cache, relative to the root.</summary>
    public string[] FilesOutsideCache() =>
        Directory.EnumerateFileSystemEntries(_root.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Cache + Path.DirectorySeparatorChar, StringComparison.Ordinal) && f != Cache && f != Data)
            .Select(f => Path.GetRelativePath(_root.Path, f)).Order().ToArray();

    public string[] CacheFiles() =>
        Directory.Exists(Cache) ? Directory.GetFiles(Cache).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    public void Dispose()
    {
        Host.Dispose();
        _web.Dispose();
        _root.Dispose();
    }
}
