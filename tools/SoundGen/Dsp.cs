namespace Glimmora.SoundGen;

/// <summary>A small, seeded noise source (xorshift64*): the same seed gives the same samples on
/// every machine and runtime.</summary>
internal sealed class Noise(ulong seed)
{
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return ((_state * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Uniform white noise in [-1, 1).</summary>
    public double Next() => Unit() * 2 - 1;

    public double Between(double low, double high) => low + (high - low) * Unit();
}

/// <summary>Second-order filter section (the usual audio-cookbook designs), transposed direct form II.</summary>
internal sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    private static (double Cos, double Alpha) Prewarp(double freq, double q)
    {
        var w = 2 * Math.PI * freq / Wav.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(double freq, double q = 0.7071)
    {
        var (cos, alpha) = Prewarp(freq, q);
        return new((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double freq, double q = 0.7071)
    {
        var (cos, alpha) = Prewarp(freq, q);
        return new((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band pass with 0 dB gain at the centre; higher q rings longer.</summary>
    public static Biquad BandPass(double freq, double q)
    {
        var (cos, alpha) = Prewarp(freq, q);
        return new(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Process(Span<double> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }
}

/// <summary>Buffer helpers shared by the clips.</summary>
internal static class Dsp
{
    public static int Samples(double seconds) => (int)Math.Round(seconds * Wav.Rate);

    public static double Time(int sample) => sample / (double)Wav.Rate;

    /// <summary>A sine whose frequency follows <paramref name="freq"/> (Hz, by time in seconds),
    /// shaped by <paramref name="amp"/>, added into the buffer from <paramref name="start"/> seconds.</summary>
    public static void Tone(double[] buffer, double start, Func<double, double> freq, Func<double, double> amp, double phase = 0)
    {
        var first = Samples(start);
        for (var i = Math.Max(0, first); i < buffer.Length; i++)
        {
            var t = Time(i - first);
            var a = amp(t);
            buffer[i] += a * Math.Sin(2 * Math.PI * phase);
            phase += freq(t) / Wav.Rate;
            if (a < 1e-6 && t > 0.05)
            {
                break;
            }
        }
    }

    /// <summary>Filtered noise, shaped by <paramref name="amp"/>, added from <paramref name="start"/> seconds.</summary>
    public static void Burst(double[] buffer, double start, double seconds, Noise noise, Biquad[] filters, Func<double, double> amp)
    {
        var first = Samples(start);
        var n = Samples(seconds);
        for (var i = 0; i < n && first + i < buffer.Length; i++)
        {
            var x = noise.Next();
            foreach (var f in filters)
            {
                x = f.Process(x);
            }
            if (first + i >= 0)
            {
                buffer[first + i] += x * amp(Time(i));
            }
        }
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/> after a linear attack.</summary>
    public static Func<double, double> Strike(double attack, double tau, double gain = 1) =>
        t => gain * (t < attack ? t / attack : Math.Exp(-(t - attack) / tau));

    /// <summary>Raised-cosine fade in over the first and fade out over the last seconds.</summary>
    public static void FadeEdges(double[] buffer, double fadeIn, double fadeOut)
    {
        var a = Math.Min(Samples(fadeIn), buffer.Length);
        for (var i = 0; i < a; i++)
        {
            buffer[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / a);
        }
        var b = Math.Min(Samples(fadeOut), buffer.Length);
        for (var i = 0; i < b; i++)
        {
            buffer[buffer.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / b);
        }
    }

    public static void RemoveMean(double[] buffer)
    {
        var mean = buffer.Average();
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= mean;
        }
    }

    public static double Peak(ReadOnlySpan<double> buffer)
    {
        var peak = 0.0;
        foreach (var s in buffer)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    public static double Rms(ReadOnlySpan<double> buffer)
    {
        var sum = 0.0;
        foreach (var s in buffer)
        {
            sum += s * s;
        }
        return buffer.Length == 0 ? 0 : Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="peak"/> (linear, below 1).</summary>
    public static void Normalise(double[] buffer, double peak)
    {
        var current = Peak(buffer);
        if (current <= 0)
        {
            throw new InvalidOperationException("silent clip");
        }
        var gain = peak / current;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    public static double Decibels(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);
}
