namespace Glimmora.Tests.Machine;

/// <summary>
/// A random source that answers from a script, then from a seeded generator, and records every draw
/// as "lo..hi=value" (hi exclusive), so a test can both steer a spin and see which draws it made.
/// </summary>
sealed class ScriptedRandom(params int[] script) : Random(7)
{
    readonly Queue<int> _script = new(script);
    public readonly List<string> Draws = new();

    public void Then(params int[] values)
    {
        foreach (var v in values) _script.Enqueue(v);
    }

    public int Left => _script.Count;

    /// <summary>While set, draws come from the seeded generator and are neither scripted nor recorded (the start-up's).</summary>
    public bool Paused { get; set; }

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next(int minValue, int maxValue)
    {
        if (Paused) return base.Next(minValue, maxValue);
        int v = _script.Count > 0 ? _script.Dequeue() : base.Next(minValue, maxValue);
        if (v < minValue || v >= maxValue)
            throw new InvalidOperationException($"scripted {v} is outside the draw {minValue}..{maxValue}");
        Draws.Add($"{minValue}..{maxValue}={v}");
        return v;
    }
}
