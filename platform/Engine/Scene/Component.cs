using System.Collections;

namespace Glimmora.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks at fixed moments of the frame:
/// <see cref="OnCreate"/> when added, <see cref="OnStart"/> before the first tick, then
/// <see cref="OnFixedTick"/> and <see cref="OnFrame"/> every tick, <see cref="OnAppPause"/> when the app
/// loses or regains the foreground, <see cref="OnAppQuit"/> once when the run ends (before its last
/// pause), and <see cref="OnDestroyed"/> when the object goes.
/// Components of inactive objects are not ticked.
/// </summary>
public abstract class Component
{
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Runtime Runtime => GameObject.Runtime;
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool Started { get; set; }

    internal void Attach(GameObject o) => _gameObject = o;

    /// <summary>True when the runtime should tick this component now.</summary>
    internal bool IsLive => !IsDestroyed && Enabled && GameObject.ActiveInHierarchy;

    public virtual void OnCreate() { }
    public virtual void OnStart() { }
    public virtual void OnFrame() { }
    public virtual void OnFixedTick() { }
    public virtual void OnAppPause(bool paused) { }
    /// <summary>The run is ending: called once, before the pause that leaving is and the last save.</summary>
    public virtual void OnAppQuit() { }
    public virtual void OnDestroyed() { }

    /// <summary>
    /// Starts a resumable routine owned by this component. It runs at once up to its first wait and then
    /// resumes in the routine phase of later frames; it ends with the component.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
}

/// <summary>Receives the pointer going down on the object (or on an element under it that catches touches).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives the pointer going up after it went down on the object.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Receives a click: down and up on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Receives the pointer entering and leaving the object.</summary>
public interface IPointerHoverHandler { void OnPointerEnter(); void OnPointerExit(); }
