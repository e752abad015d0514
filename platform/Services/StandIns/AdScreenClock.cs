using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>Drives a stand-in screen from the game clock: calls <see cref="Tick"/> each frame with the seconds since it was shown.</summary>
sealed class AdScreenClock : Component
{
    double _shownAt = double.NaN;

    public Action<float>? Tick { get; set; }

    public float Elapsed => double.IsNaN(_shownAt) ? 0 : (float)(Runtime.Clock.Time - _shownAt);

    public override void OnCreate() => _shownAt = Runtime.Clock.Time;

    public override void OnFrame() => Tick?.Invoke(Elapsed);
}
