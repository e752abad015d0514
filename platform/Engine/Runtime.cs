using System.Globalization;
using System.Numerics;

namespace Glimmora.Engine;

/// <summary>Everything a host hands to the runtime: the outside world as the game may see it.</summary>
public sealed class HostServices
{
    public required ScreenInfo Screen { get; init; }
    public required DeviceInfo Device { get; init; }
    public required IResourceBackend ResourceBackend { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required PreferenceStore Prefs { get; init; }
    public required string ResourceRoot { get; init; }
    public TimeProvider Time { get; init; } = TimeProvider.System;
    public IWebTransport Web { get; init; } = new OfflineTransport();
    public IUrlOpener Urls { get; init; } = new RecordingUrlOpener();
    /// <summary>Where notifications that fall due are shown outside the game.</summary>
    public IDesktopNotifier Notifier { get; init; } = new RecordingNotifier();
    public Random Random { get; init; } = new();
    public CultureInfo Culture { get; init; } = CultureInfo.CurrentCulture;
    public DebugLog Log { get; init; } = new();
    /// <summary>The data folder, where the stand-ins of the outside services keep their files; null keeps them in memory.</summary>
    public string? DataDir { get; init; }
}

/// <summary>
/// The engine: the scene, the clock, the services, and the frame loop. A frame runs, in this order:
/// input events, components started, fixed ticks (whole steps of <see cref="Clock.FixedStep"/>),
/// components started, frame ticks, routines resumed; then the host draws and calls
/// <see cref="EndFrame"/>, which destroys what was destroyed during the frame and saves the store.
/// </summary>
public sealed class Runtime
{
    static readonly AsyncLocal<Runtime?> _current = new();

    readonly List<Component> _components = new();
    // The components whose type has a frame tick or a fixed tick of its own, in creation order: the
    // loop calls only these, so the many components without ticks cost nothing per frame.
    readonly List<Component> _frameTickers = new();
    readonly List<Component> _fixedTickers = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool frame, bool fixedTick)> _hooks = new();
    readonly List<Component> _toStart = new();
    readonly List<GameObject> _toDestroy = new();
    double _fixedTime;
    GameObject? _pressObject, _clickObject, _hoverObject;
    readonly List<Action> _savers = new();

    public Runtime(HostServices services)
    {
        Services = services;
        Log = services.Log;
        Resources = new Resources(services.ResourceRoot, services.ResourceBackend, Log);
        Web = new WebClient(services.Web, Resources);
        Routines = new RoutineScheduler(this);
        MakeCurrent();
    }

    /// <summary>The runtime of the code running now (set by its host around every call into the game).</summary>
    public static Runtime Current
    {
        get => _current.Value ?? throw new InvalidOperationException("No runtime is current.");
        set => _current.Value = value;
    }

    public static bool HasCurrent => _current.Value != null;

    /// <summary>Makes this runtime current for the calling flow, with its culture.</summary>
    public void MakeCurrent()
    {
        _current.Value = this;
        CultureInfo.CurrentCulture = Services.Culture;
    }

    public HostServices Services { get; }
    public Scene Scene { get; } = new();
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public Resources Resources { get; }
    public WebClient Web { get; }
    public DebugLog Log { get; }
    public IAudioBackend Audio => Services.Audio;
    public PreferenceStore Prefs => Services.Prefs;
    public ScreenInfo Screen => Services.Screen;
    public DeviceInfo Device => Services.Device;
    public IUrlOpener Urls => Services.Urls;
    public IDesktopNotifier Notifier => Services.Notifier;
    public Random Random => Services.Random;
    /// <summary>
    /// The platform's Java side, which the system shortcuts call into; given by the wiring with the scene.
    /// Null in a run without one, whose shortcuts fail as a missing class would.
    /// </summary>
    public IJavaBridge? Java { get; set; }
    public TimeProvider TimeProvider => Services.Time;
    /// <summary>The data folder of the run, or null when its files live in memory (tests).</summary>
    public string? DataDir => Services.DataDir;

    /// <summary>Current UTC time from the host.</summary>
    public DateTime UtcNow => Services.Time.GetUtcNow().UtcDateTime;
    /// <summary>Current local wall-clock time from the host.</summary>
    public DateTime LocalNow => Services.Time.GetLocalNow().DateTime;

    /// <summary>Half the height of what the camera shows, in world (layout) units.</summary>
    public float CameraOrthographicSize { get; set; } = 568;
    /// <summary>World gravity; stored for the game, used by nothing.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<Component> LiveComponents => _components;

    internal void Register(Component c)
    {
        _components.Add(c);
        var (frame, fixedTick) = _hooks.GetOrAdd(c.GetType(), static t => (Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnFixedTick))));
        if (frame) _frameTickers.Add(c);
        if (fixedTick) _fixedTickers.Add(c);
        _toStart.Add(c);
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> up to (not including) drawing.</summary>
    public void Tick(double frameSeconds)
    {
        MakeCurrent();
        Clock.Frame++;
        Clock.FrameTime = (float)frameSeconds;
        Clock.Time += frameSeconds;

        DispatchInput();
        StartPending();
        RunFixedTicks();
        StartPending();
        var count = _frameTickers.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _frameTickers[i];
            if (c.Started && c.IsLive) c.OnFrame();
        }
        Routines.Resume();
        Audio.Update();
    }

    /// <summary>Ends the frame: queued destroys take effect and the store writes what changed.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < _toDestroy.Count; i++) DestroyImmediate(_toDestroy[i]);
        _toDestroy.Clear();
        if (_components.Exists(static c => c.IsDestroyed))
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _frameTickers.RemoveAll(static c => c.IsDestroyed);
            _fixedTickers.RemoveAll(static c => c.IsDestroyed);
        }
        Input.EndFrame();
        Prefs.FlushIfDirty();
        SaveOthers();
    }

    /// <summary>
    /// Registers a save of a stand-in's own file: it runs, after the store's, at the end of every frame,
    /// at pause and when the run ends, and writes only what changed.
    /// </summary>
    public void AddSaver(Action save) => _savers.Add(save);

    void SaveOthers()
    {
        for (int i = 0; i < _savers.Count; i++) _savers[i]();
    }

    void StartPending()
    {
        if (_toStart.Count == 0) return;
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.IsDestroyed) { _toStart.RemoveAt(i--); continue; }
            if (!c.IsLive) continue; // starts once its object is active
            _toStart.RemoveAt(i--);
            c.Started = true;
            c.OnStart();
        }
    }

    void RunFixedTicks()
    {
        double step = Clock.FixedStep;
        int ran = 0;
        Clock.SlowFrame = false;
        Clock.InFixedTick = true;
        try
        {
            while (_fixedTime + step <= Clock.Time + 1e-9)
            {
                if (ran >= Clock.MaxFixedTicksPerFrame)
                {
                    _fixedTime = Clock.Time; // drop the backlog of a stalled frame
                    Clock.SlowFrame = true;
                    break;
                }
                _fixedTime += step;
                ran++;
                var count = _fixedTickers.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = _fixedTickers[i];
                    if (c.Started && c.IsLive) c.OnFixedTick();
                }
            }
        }
        finally { Clock.InFixedTick = false; }
    }

    static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>Tells every component that the app was paused or resumed; pausing saves the store.</summary>
    public void SetPaused(bool paused)
    {
        MakeCurrent();
        if (IsPaused == paused) return;
        IsPaused = paused;
        var count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) c.OnAppPause(paused);
        }
        if (paused)
        {
            Prefs.Save();
            SaveOthers();
        }
    }

    /// <summary>
    /// Ends the run as leaving the app does: the components hear that it quits (once), then that it is
    /// paused, unless it already is; then the store and the stand-ins write what changed.
    /// </summary>
    public void Shutdown()
    {
        MakeCurrent();
        if (!HasQuit)
        {
            HasQuit = true;
            foreach (var c in _components.ToArray())
                if (c.Started && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) c.OnAppQuit();
        }
        SetPaused(true);
        Prefs.Save();
        SaveOthers();
    }

    /// <summary>True once <see cref="Shutdown"/> has told the components that the run ends.</summary>
    bool HasQuit { get; set; }

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(GameObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _toDestroy.Add(o);
    }

    /// <summary>Destroys the object and its subtree now.</summary>
    public void DestroyImmediate(GameObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o.Parent != null) o.Parent.RemoveChild(o);
        else Scene.RemoveRoot(o);
        o.ClearParent();
        MarkDestroyed(o);
    }

    void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            Routines.StopAll(c);
            c.OnDestroyed();
        }
        foreach (var child in o.Children) MarkDestroyed(child);
        if (o == _pressObject) _pressObject = null;
        if (o == _clickObject) _clickObject = null;
        if (o == _hoverObject) _hoverObject = null;
    }

    // ---- input ----

    /// <summary>
    /// Sees every pointer press before the scene does; returning true uses it up, so that nothing is
    /// pressed or clicked by it. Null for none.
    /// </summary>
    public Func<PointerEvent, bool>? InterceptPointerDown { get; set; }

    /// <summary>
    /// The button under the pointer that a click would work now: the nearest button of the topmost hit
    /// target, interactable and live. Null when the pointer is over nothing clickable.
    /// </summary>
    public Button? HoveredButton
    {
        get
        {
            if (!_hoverObject.Exists() || !_hoverObject!.ActiveInHierarchy) return null;
            var b = _hoverObject.GetComponent<Button>();
            return b is { IsDestroyed: false, Enabled: true, Interactable: true } ? b : null;
        }
    }

    void DispatchInput()
    {
        var pending = Input.Pending;
        bool moved = false;
        for (int i = 0; i < pending.Count; i++)
        {
            DispatchPointer(pending[i]);
            moved |= pending[i].Kind == PointerEventKind.Move;
        }
        pending.Clear();
        // What lies under a pointer that stood still may have changed (a panel opened over it, a button
        // went away): the hover follows the scene, not only the pointer.
        if (!moved && _pointerSeen) UpdateHover(SceneWalker.HitTest(Scene, Input.PointerPosition)?.GameObject);
    }

    bool _pointerSeen;

    void UpdateHover(GameObject? hit)
    {
        var hover = Nearest<IPointerHoverHandler>(hit);
        if (hover == _hoverObject) return;
        if (_hoverObject.Exists())
            foreach (var c in _hoverObject!.Components)
                if (c is IPointerHoverHandler h) h.OnPointerExit();
        _hoverObject = hover;
        if (hover != null)
            foreach (var c in hover.Components)
                if (c is IPointerHoverHandler h) h.OnPointerEnter();
    }

    /// <summary>
    /// Offers a pointer event to the topmost hit target. The down and up go to the nearest object,
    /// from the target up through its parents, that handles them; a click follows when the pointer
    /// goes up over the same object it went down on.
    /// </summary>
    void DispatchPointer(PointerEvent e)
    {
        Input.PointerPosition = e.Position;
        _pointerSeen = true;
        if (e.Kind == PointerEventKind.Down && InterceptPointerDown is { } intercept && intercept(e))
        {
            _pressObject = _clickObject = null;
            return;
        }
        var hit = SceneWalker.HitTest(Scene, e.Position)?.GameObject;
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                _pressObject = Nearest<IPointerDownHandler>(hit);
                _clickObject = Nearest<IPointerClickHandler>(hit);
                if (_pressObject != null)
                    foreach (var c in _pressObject.Components.ToArray())
                        if (c is IPointerDownHandler h && !c.IsDestroyed) h.OnPointerDown(e);
                break;
            case PointerEventKind.Up:
                var pressed = _pressObject;
                var clickTarget = _clickObject;
                _pressObject = _clickObject = null;
                if (pressed.Exists())
                    foreach (var c in pressed!.Components.ToArray())
                        if (c is IPointerUpHandler h && !c.IsDestroyed) h.OnPointerUp(e);
                if (clickTarget.Exists() && Nearest<IPointerClickHandler>(hit) == clickTarget && clickTarget!.ActiveInHierarchy)
                    foreach (var c in clickTarget.Components.ToArray())
                        if (c is IPointerClickHandler h && !c.IsDestroyed) h.OnPointerClick(e);
                break;
            case PointerEventKind.Move:
                UpdateHover(hit);
                break;
        }
    }

    static GameObject? Nearest<T>(GameObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && !components[i].IsDestroyed && components[i].Enabled) return o;
        }
        return null;
    }
}
