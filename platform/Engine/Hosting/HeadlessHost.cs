using System.Globalization;
using System.Numerics;

namespace Glimmora.Engine;

/// <summary>How a headless run is set up.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The data folder; null keeps the store in memory.</summary>
    public string? DataDir { get; init; }
    public required string ResourceRoot { get; init; }
    public ScreenInfo Screen { get; init; } = ScreenInfo.Full(640, 1136, 0);
    public int Seed { get; init; } = 1;
    /// <summary>The random source of the game; when null, one seeded with <see cref="Seed"/>.</summary>
    public Random? Random { get; init; }
    public DateTimeOffset UtcNow { get; init; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo? LocalZone { get; init; }
    public CultureInfo? Culture { get; init; }
    public IWebTransport? Web { get; init; }
    public TextWriter? Errors { get; init; }
    public string SystemLanguage { get; init; } = "English";
}

/// <summary>
/// The game loop without a window: a manual clock at exactly 1/60 s a frame that also moves "now",
/// no drawing, audio recorded as a list. Tests start a scene, click objects by name through the real
/// hit testing, advance time and read what a player or the saved files would see.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    bool _shut;
    readonly FrameLoop _loop;
    readonly ManualFrames _frames;

    public HeadlessHost(HeadlessOptions options)
    {
        Options = options;
        Time = new ManualTimeProvider(options.UtcNow, options.LocalZone);
        Audio = new RecordingAudio();
        Urls = new RecordingUrlOpener();
        Notifier = new RecordingNotifier();
        var errors = options.Errors ?? TextWriter.Null;
        string? prefsFile = options.DataDir != null ? System.IO.Path.Combine(options.DataDir, "prefs.json") : null;
        if (options.DataDir != null) Directory.CreateDirectory(options.DataDir);
        Prefs = new PreferenceStore(prefsFile, errors, () => Time.GetUtcNow().UtcDateTime);
        var dataPath = options.DataDir ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glimmora-headless");
        Runtime = new Runtime(new HostServices
        {
            Screen = options.Screen,
            Device = new DeviceInfo(options.SystemLanguage, "Desktop", dataPath, System.IO.Path.Combine(dataPath, "cache")),
            ResourceBackend = new HeadlessResourceBackend(),
            Audio = Audio,
            Prefs = Prefs,
            ResourceRoot = options.ResourceRoot,
            Time = Time,
            Web = options.Web ?? new OfflineTransport(),
            Urls = Urls,
            Notifier = Notifier,
            Random = options.Random ?? new Random(options.Seed),
            Culture = options.Culture ?? CultureInfo.InvariantCulture,
            Log = new DebugLog { ErrorOut = errors },
            DataDir = options.DataDir,
        });
        Audio.BindClock(() => Runtime.Clock.Time);
        _frames = new ManualFrames(Time);
        _loop = new FrameLoop(Runtime, _frames);
    }

    /// <summary>The headless host's side of a frame: the manual clock, moved by exactly one frame; no input of its own, no drawing.</summary>
    sealed class ManualFrames(ManualTimeProvider time) : IFrameHost
    {
        double _subTicks;

        public Func<bool>? Stop { get; set; }
        public bool EndRequested => Stop?.Invoke() == true;

        public double? BeginFrame(bool last)
        {
            if (last) return null;
            // 1/60 s is not a whole number of 100-ns ticks: carry the remainder so "now" never drifts.
            _subTicks += TimeSpan.TicksPerSecond * FrameSeconds;
            long whole = (long)_subTicks;
            _subTicks -= whole;
            time.Advance(TimeSpan.FromTicks(whole));
            return FrameSeconds;
        }

        public void Draw(bool last) { }
        public void WaitForNextFrame() { }
    }

    public HeadlessOptions Options { get; }
    public Runtime Runtime { get; }
    public ManualTimeProvider Time { get; }
    public RecordingAudio Audio { get; }
    public RecordingUrlOpener Urls { get; }
    /// <summary>The notifications shown on the "desktop" of this run.</summary>
    public RecordingNotifier Notifier { get; }
    public PreferenceStore Prefs { get; }
    public Scene Scene => Runtime.Scene;

    /// <summary>Runs one frame of exactly 1/60 s; "now" moves by the same amount.</summary>
    public void RunFrame()
    {
        Runtime.MakeCurrent();
        _loop.RunFrame();
    }

    /// <summary>
    /// Runs frames as a whole run does, until the game quits, <paramref name="seconds"/> of game time have
    /// passed or <paramref name="stop"/> says so, then ends the run as closing the window does.
    /// </summary>
    public void RunToEnd(double? seconds, Func<bool>? stop = null)
    {
        Runtime.MakeCurrent();
        _frames.Stop = stop;
        new FrameLoop(Runtime, _frames) { Seconds = seconds }.Run();
        Shutdown();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> of game time (rounded to whole frames).</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        int limit = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < limit; i++)
        {
            Runtime.MakeCurrent();
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>The active object with this name, or an exception naming what is missing.</summary>
    public GameObject Find(string name)
    {
        Runtime.MakeCurrent();
        return Scene.Find(name) ?? throw new InvalidOperationException($"No active object named \"{name}\".");
    }

    public GameObject? TryFind(string name)
    {
        Runtime.MakeCurrent();
        return Scene.Find(name);
    }

    /// <summary>The text of the label on the object with this name.</summary>
    public string LabelText(string name) =>
        Find(name).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"\"{name}\" has no label.");

    /// <summary>
    /// Presses and releases the pointer at the centre of the named object, holding it for a few frames
    /// as a real click does. What receives it is decided by the real hit testing, so an overlay over the
    /// object takes the click instead.
    /// </summary>
    public void Click(string name, int holdFrames = 3) => ClickAt(Center(Find(name)), holdFrames);

    public void ClickAt(Vector2 point, int holdFrames = 3)
    {
        PointerDown(point);
        RunFrames(Math.Max(1, holdFrames));
        PointerUp(point);
        RunFrame();
    }

    public void PointerDown(Vector2 point) => Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, point));
    public void PointerUp(Vector2 point) => Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, point));

    public static Vector2 Center(GameObject o)
    {
        var p = o.WorldPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive scrolls up) in one frame.</summary>
    public void Wheel(float notches)
    {
        Runtime.Input.QueueWheel(notches);
        RunFrame();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.QueueKey(key);
        RunFrame();
    }

    /// <summary>
    /// Types <paramref name="text"/> in one frame, as a quick typist's characters arrive between two frames.
    /// As on a keyboard, a letter, a digit or a space also presses its key, and any other character a key
    /// without a name (<see cref="Key.Other"/>).
    /// </summary>
    public void TypeText(string text)
    {
        Runtime.Input.QueueText(text);
        foreach (var ch in text)
        {
            Runtime.Input.QueueKey(char.ToUpperInvariant(ch) switch
            {
                >= 'A' and <= 'Z' and var letter => Key.A + (letter - 'A'),
                >= '0' and <= '9' and var digit => Key.D0 + (digit - '0'),
                ' ' => Key.Space,
                _ => Key.Other,
            });
        }
        RunFrame();
    }

    public void Pause() => Runtime.SetPaused(true);
    public void Resume() => Runtime.SetPaused(false);

    /// <summary>Ends the run as closing the window does: the store is saved.</summary>
    public void Shutdown()
    {
        if (_shut) return;
        _shut = true;
        Runtime.Shutdown();
    }

    public void Dispose() => Shutdown();
}
