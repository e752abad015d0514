using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>Delivers the stand-ins' results at their time of game time, from its frame tick: always on the main thread.</summary>
sealed class AdDispatcher : Component
{
    readonly List<(double due, long order, Action action)> _queue = new();
    long _order;

    public void After(float seconds, Action action) =>
        _queue.Add((Runtime.Clock.Time + Math.Max(0, seconds), _order++, action));

    /// <summary>Reports waiting to be delivered.</summary>
    public int Pending => _queue.Count;

    public override void OnFrame()
    {
        if (_queue.Count == 0) return;
        double now = Runtime.Clock.Time;
        // Most frames nothing is due (the banner's next refresh is a minute away): find that out without allocating.
        if (AnyDue(now)) DeliverDue(now);
    }

    void DeliverDue(double now)
    {
        // What a report schedules for "now" goes out on a later frame, as a real SDK's would.
        var due = _queue.Where(q => q.due <= now + 1e-9).OrderBy(q => q.due).ThenBy(q => q.order).ToList();
        _queue.RemoveAll(q => q.due <= now + 1e-9);
        foreach (var q in due) q.action();
    }

    bool AnyDue(double now)
    {
        for (int i = 0; i < _queue.Count; i++)
            if (_queue[i].due <= now + 1e-9) return true;
        return false;
    }
}
