namespace Glimmora.Desktop.Simulation;

/// <summary>
/// A random source whose draws are given in advance, so that one chosen path of a spin's decision can
/// be run through the game's own code. Every draw is recorded with its range; a draw past the end of
/// the script gets the lowest value of its range and marks the run as having asked for more.
/// </summary>
sealed class ScriptedRandom : Random
{
    const int MaxDraws = 32;
    readonly int[] _script = new int[MaxDraws];
    readonly (int Min, int Max)[] _ranges = new (int, int)[MaxDraws];
    int _length, _taken;

    /// <summary>Draws asked for since the last <see cref="Load(ReadOnlySpan{int})"/>.</summary>
    public int Taken => _taken;

    /// <summary>Whether the code asked for more draws than the script holds.</summary>
    public bool RanOut => _taken > _length;

    /// <summary>The range [Min, Max) of draw <paramref name="i"/> of the last run.</summary>
    public (int Min, int Max) Range(int i) => _ranges[i];

    public void Load(ReadOnlySpan<int> script)
    {
        if (script.Length > MaxDraws) throw new ArgumentException("script too long", nameof(script));
        script.CopyTo(_script);
        _length = script.Length;
        _taken = 0;
    }

    public override int Next() => Take(0, int.MaxValue);
    public override int Next(int maxValue) => Take(0, maxValue);
    public override int Next(int minValue, int maxValue) => Take(minValue, maxValue);

    int Take(int min, int max)
    {
        if (_taken >= MaxDraws) throw new InvalidOperationException("a spin asked for more draws than any of its paths makes");
        int i = _taken++;
        _ranges[i] = (min, max);
        if (i >= _length) return min;
        int v = _script[i];
        if (v < min || v >= max)
            throw new InvalidOperationException($"draw {i} of the spin is in [{min}, {max}), not the range the outcome tables expect");
        return v;
    }

    // The spin draws whole numbers only; anything else means its draws are no longer what the tables follow.
    protected override double Sample() => throw Unexpected();
    public override double NextDouble() => throw Unexpected();
    public override long NextInt64() => throw Unexpected();
    public override long NextInt64(long maxValue) => throw Unexpected();
    public override long NextInt64(long minValue, long maxValue) => throw Unexpected();
    public override float NextSingle() => throw Unexpected();
    public override void NextBytes(byte[] buffer) => throw Unexpected();
    public override void NextBytes(Span<byte> buffer) => throw Unexpected();

    static InvalidOperationException Unexpected() => new("the spin drew something other than a whole number in a range");
}
