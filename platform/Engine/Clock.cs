namespace Glimmora.Engine;

/// <summary>
/// The game clock, read once per frame: every component sees the same time within a frame.
/// The host feeds it; the runtime never reads a real clock.
/// </summary>
public sealed class Clock
{
    float _fixedStep = 0.02f;

    /// <summary>Seconds of game time since the game started.</summary>
    public double Time { get; internal set; }
    /// <summary>Length of the last frame, seconds.</summary>
    public float FrameTime { get; internal set; }
    /// <summary>Frames run so far.</summary>
    public long Frame { get; internal set; }
    /// <summary>True while fixed ticks run; <see cref="DeltaTime"/> is then the fixed step.</summary>
    public bool InFixedTick { get; internal set; }
    /// <summary>The length of the current tick: the fixed step inside a fixed tick, else the frame time.</summary>
    public float DeltaTime => InFixedTick ? FixedStep : FrameTime;
    /// <summary>True when the last frame had to drop fixed ticks because it was too long.</summary>
    public bool SlowFrame { get; internal set; }

    /// <summary>Length of one fixed tick, seconds.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
    }

    /// <summary>Frames per second the host aims for; 0 or less lets it run free.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The most fixed ticks one frame may run; beyond this backlog, ticks are dropped.</summary>
    public int MaxFixedTicksPerFrame { get; set; } = 50;
}
