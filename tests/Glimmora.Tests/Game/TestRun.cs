using System.Globalization;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests;

/// <summary>A temporary data folder, removed at the end of the test.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glimmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Headless game runs on a data folder, at a fixed "now", culture and time zone (UTC unless told).</summary>
static class TestRun
{
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The zones the time tests run in: one with daylight saving, one west and one east of UTC.</summary>
    public static readonly string[] Zones = ["Europe/Berlin", "America/New_York", "Asia/Tokyo"];

    public static TimeZoneInfo Zone(string id) => TimeZoneInfo.FindSystemTimeZoneById(id);

    /// <summary>The moment at which the wall clock of <paramref name="zone"/> shows <paramref name="local"/> (the first such, in a repeated hour).</summary>
    public static DateTimeOffset At(TimeZoneInfo zone, DateTime local)
    {
        var offset = zone.IsAmbiguousTime(local) ? zone.GetAmbiguousTimeOffsets(local).Max() : zone.GetUtcOffset(local);
        return new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset);
    }

    /// <summary>The wall-clock time of <paramref name="zone"/> at <paramref name="moment"/>, to the second.</summary>
    public static DateTime LocalOf(TimeZoneInfo zone, DateTimeOffset moment) =>
        TimeZoneInfo.ConvertTimeFromUtc(moment.UtcDateTime, zone);

    public static HeadlessHost Host(string? dataDir, CultureInfo? culture = null, ScreenInfo? screen = null,
        TextWriter? errors = null, DateTimeOffset? utcNow = null, string? resourceRoot = null,
        IWebTransport? web = null, string systemLanguage = "English", TimeZoneInfo? zone = null, Random? random = null) =>
        new(new HeadlessOptions
        {
            DataDir = dataDir,
            ResourceRoot = resourceRoot ?? DataFolder.Resources,
            Screen = screen ?? ScreenInfo.Full(640, 1136, 0),
            Culture = culture ?? CultureInfo.InvariantCulture,
            LocalZone = zone ?? TimeZoneInfo.Utc,
            UtcNow = utcNow ?? Start,
            Errors = errors,
            Web = web,
            SystemLanguage = systemLanguage,
            Random = random,
        });

    /// <summary>
    /// Builds the scene and runs the first frame, so the controller has started; then, unless told
    /// otherwise, answers the prompts of the start-up as a player who only wants to play. A scripted
    /// random source is held while the game starts, so that its script steers the spins and not the
    /// start-up's own draws (the greetings' times). Unless <paramref name="consentGiven"/> is false, the
    /// player has answered the consent form in an earlier run, so no form covers the machine.
    /// </summary>
    public static Game Launch(HeadlessHost host, bool answerPrompts = true, Options? options = null, bool consentGiven = true)
    {
        var scripted = host.Runtime.Random as Machine.ScriptedRandom;
        bool held = scripted?.Paused ?? false;
        if (scripted != null) scripted.Paused = true;
        var game = GameScene.Build(host.Runtime, options);
        if (consentGiven) SkipConsentForm(game);
        host.RunFrame();
        if (answerPrompts) AnswerPrompts(host);
        if (scripted != null) scripted.Paused = held;
        return game;
    }

    /// <summary>Before the first frame: stores consent as an earlier run's answer would, so the consent form stays away.</summary>
    public static void SkipConsentForm(Game game)
    {
        if (Ads(game).Consent.ConsentStatus != ConsentStatus.Obtained) Ads(game).Consent.GiveConsent();
    }

    /// <summary>The ad stand-ins the scene gave the controller.</summary>
    public static AdStandIns Ads(Game game) => ((StandInAdNetwork)game._adMob!.Ads!).StandIns;

    /// <summary>
    /// Dismisses whatever covers the machine (the permission prompt, ...) until nothing does, but for
    /// the overlay named <paramref name="keep"/>.
    /// </summary>
    public static void AnswerPrompts(HeadlessHost host, string? keep = null)
    {
        for (int i = 0; i < 10; i++)
        {
            var overlay = host.Runtime.LiveComponents.OfType<OverlayKeys>().LastOrDefault(k => k.IsShown && k.GameObject.Name != keep);
            if (overlay == null) break;
            overlay.Dismiss();
            host.RunFrame();
        }
    }
}
