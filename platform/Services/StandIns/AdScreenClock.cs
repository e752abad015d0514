using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// Drives a stand-in screen from the game clock: calls <see cref="Tick"/> each frame with the seconds it
/// has been shown, not counting the time it was held (<see cref="Held"/>).
/// </summary>
sealed class AdScreenClock : Component
{
    double _shownAt = double.NaN;
    double _heldAt = double.NaN;

    public Action<float>? Tick { get; set; }

    /// <summary>While true the screen's time stands still (a question over a video): no ticks.</summary>
    public bool Held
    {
        get => !double.IsNaN(_heldAt);
        set
        {
            if (value == Held) return;
            if (value) _heldAt = Runtime.Clock.Time;
            else
            {
                _shownAt += Runtime.Clock.Time - _heldAt;
                _heldAt = double.NaN;
            }
        }
    }

    public float Elapsed => double.IsNaN(_shownAt) ? 0 : (float)((Held ? _heldAt : Runtime.Clock.Time) - _shownAt);

    public override void OnCreate() => _shownAt = Runtime.Clock.Time;

    public override void OnFrame()
    {
        if (!Held) Tick?.Invoke(Elapsed);
    }
}
