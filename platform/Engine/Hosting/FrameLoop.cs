namespace Glimmora.Engine;

/// <summary>What a host puts into the frame loop: its clock, its input and its drawing.</summary>
public interface IFrameHost
{
    /// <summary>True when the host asks the run to end (its window closed, a stop signal).</summary>
    bool EndRequested { get; }

    /// <summary>
    /// Starts a frame: moves the host's clock and, unless it is the <paramref name="last"/> one, queues the
    /// input that came since the frame before. Returns the frame's length in seconds, or null for a frame
    /// whose ticks have already run (the first, run while the host started).
    /// </summary>
    double? BeginFrame(bool last);

    /// <summary>Draws the frame after its ticks; the last frame is drawn too, before the run ends.</summary>
    void Draw(bool last);

    /// <summary>Waits, after the end of a frame, until the next one is due.</summary>
    void WaitForNextFrame();
}

/// <summary>
/// The frame loop of every host. A frame runs the host's clock and input, then the runtime's tick (input
/// events, components started, fixed ticks, frame ticks, routines resumed), then the host's drawing, then
/// the end of the frame (destroys take effect, the store and the stand-ins save what changed). The run
/// ends before a frame when the host asks, the game quits or its time is up; that last frame is drawn
/// (a window shows it, a screenshot is taken of it) but neither ticks nor ends, and the host shuts the
/// runtime down after it.
/// </summary>
public sealed class FrameLoop
{
    readonly Runtime _runtime;
    readonly IFrameHost _host;

    public FrameLoop(Runtime runtime, IFrameHost host)
    {
        _runtime = runtime;
        _host = host;
    }

    /// <summary>Seconds of game time after which the run ends; null for no limit.</summary>
    public double? Seconds { get; init; }

    /// <summary>True when the next frame is the last: the host asks to end, the game quits, or its time is up.</summary>
    public bool Ending => _host.EndRequested || _runtime.QuitRequested || (Seconds is { } s && _runtime.Clock.Time >= s - 1e-9);

    /// <summary>Runs one frame; the <paramref name="last"/> one is drawn and goes no further.</summary>
    public void RunFrame(bool last = false)
    {
        var seconds = _host.BeginFrame(last);
        if (!last && seconds is { } frameSeconds) _runtime.Tick(frameSeconds);
        _host.Draw(last);
        if (last) return;
        _runtime.EndFrame();
        _host.WaitForNextFrame();
    }

    /// <summary>Runs frames until the run ends (see <see cref="Ending"/>).</summary>
    public void Run()
    {
        while (true)
        {
            bool last = Ending;
            RunFrame(last);
            if (last) return;
        }
    }
}
