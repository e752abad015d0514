using System.Collections;

namespace Glimmora.Engine;

/// <summary>
/// Something a routine can yield to wait on. The runtime asks once per frame, in the routine phase,
/// whether the routine may go on.
/// </summary>
public interface IWait
{
    /// <summary>Called when the routine yields this wait.</summary>
    void Begin(Runtime runtime) { }
    /// <summary>True when the routine may resume.</summary>
    bool IsOver(Runtime runtime);
}

/// <summary>Waits of the game clock; a routine yielding null waits one frame.</summary>
public static class Wait
{
    public static IWait Seconds(float seconds) => new WaitSeconds(seconds);
    public static IWait Until(Func<bool> condition) => new WaitUntil(condition);
    public static IWait While(Func<bool> condition) => new WaitUntil(() => !condition());

    sealed class WaitSeconds(float seconds) : IWait
    {
        double _until;
        public void Begin(Runtime runtime) => _until = runtime.Clock.Time + seconds;
        // A small tolerance so that 0.1 s at 60 frames a second is six frames, not seven.
        public bool IsOver(Runtime runtime) => runtime.Clock.Time >= _until - 1e-7;
    }

    sealed class WaitUntil(Func<bool> condition) : IWait
    {
        public bool IsOver(Runtime runtime) => condition();
    }
}

/// <summary>A resumable routine: an iterator whose yields say how long to wait.</summary>
public sealed class Routine : IWait
{
    readonly Stack<IEnumerator> _stack = new();
    IWait? _wait;
    Routine? _waitingOn;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }

    bool IWait.IsOver(Runtime runtime) => IsDone;

    public void Stop() => IsDone = true;

    /// <summary>
    /// Disposes what an ended routine left unfinished, so its <c>using</c> and <c>finally</c> blocks run
    /// (a web request is released). Called by the scheduler outside the routine's own step.
    /// </summary>
    internal void Release()
    {
        while (_stack.Count > 0) (_stack.Pop() as IDisposable)?.Dispose();
    }

    /// <summary>Advances the routine if its wait is over; false when it has ended.</summary>
    internal bool Step(Runtime runtime, bool first)
    {
        if (IsDone) return false;
        if (!first)
        {
            if (_waitingOn != null && !_waitingOn.IsDone) return true;
            if (_wait != null && !_wait.IsOver(runtime)) return true;
        }
        _wait = null;
        _waitingOn = null;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (IsDone) return false;
            switch (top.Current)
            {
                case null:
                    return true;
                case Routine other:
                    _waitingOn = other;
                    return true;
                case IWait w:
                    _wait = w;
                    w.Begin(runtime);
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return true; // any other value waits one frame
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>The runtime's set of running routines, resumed once per frame in start order.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime _runtime;
    readonly List<Routine> _running = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _running.Add(r);
        r.Step(_runtime, first: true);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.Stop();
    }

    internal void Resume()
    {
        int count = _running.Count; // routines started during this pass first resume next frame
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            r.Step(_runtime, first: false);
        }
        _running.RemoveAll(static r =>
        {
            if (r.IsDone) r.Release();
            return r.IsDone;
        });
    }
}
