using static Glimmora.SoundGen.Dsp;

namespace Glimmora.SoundGen;

/// <summary>One clip: file name (without .wav), its samples, and whether the game loops it.</summary>
internal sealed record Clip(string Name, double[] Samples, bool Loop);

/// <summary>Every sound the game plays. Peaks are set per clip so that they sit together: the
/// win jingle is the loudest, the coin tick (ten a second while the credit counts up) and the
/// button click are the quietest; the nudge and the reel loops are played at half volume.</summary>
internal static class Clips
{
    public static IEnumerable<Clip> All()
    {
        yield return new("button", Button(), false);
        yield return new("stop", Stop(), false);
        yield return new("win", Win(), false);
        yield return new("adjust", Adjust(), false);
        yield return new("credit", Credit(), false);
        for (var i = 0; i < ReelStyles.Length; i++)
        {
            yield return new($"reel_{i}", ReelLoop(ReelStyles[i]), true);
        }
    }

    /// <summary>Crisp, soft click: a short band of noise, a falling "tock" and a little body.</summary>
    private static double[] Button()
    {
        var b = new double[Samples(0.06)];
        var noise = new Noise(11);
        Burst(b, 0, 0.012, noise, [Biquad.BandPass(3200, 1.4)], Strike(0.0002, 0.0018));
        Tone(b, 0, t => 1250 + 700 * Math.Exp(-t / 0.006), Strike(0.0004, 0.009, 0.55));
        Tone(b, 0, _ => 380, Strike(0.001, 0.008, 0.3));
        FadeEdges(b, 0.0004, 0.015);
        Normalise(b, 0.55);
        return b;
    }

    /// <summary>Mechanical reel stop: a low thump that drops in pitch, the clack of the brake, a
    /// ringing latch and a smaller bounce just after.</summary>
    private static double[] Stop()
    {
        var b = new double[Samples(0.26)];
        var noise = new Noise(23);
        Tone(b, 0, t => 62 + 70 * Math.Exp(-t / 0.02), Strike(0.0015, 0.045, 0.75));
        Tone(b, 0, t => 400 + 120 * Math.Exp(-t / 0.01), Strike(0.0008, 0.025, 0.45));
        Burst(b, 0, 0.05, noise, [Biquad.BandPass(1300, 1.1)], Strike(0.0003, 0.009, 0.9));
        foreach (var (freq, gain, tau) in new[] { (920.0, 0.35, 0.045), (1480.0, 0.22, 0.03), (2390.0, 0.15, 0.02), (3570.0, 0.1, 0.012) })
        {
            Tone(b, 0.002, _ => freq, Strike(0.0005, tau, gain));
        }
        Burst(b, 0.048, 0.03, noise, [Biquad.BandPass(1700, 1.3)], Strike(0.0003, 0.006, 0.35));
        Tone(b, 0.048, _ => 1010, Strike(0.0005, 0.015, 0.1));
        Tone(b, 0.048, t => 75 + 30 * Math.Exp(-t / 0.015), Strike(0.001, 0.03, 0.3));
        Biquad.LowPass(7500).Process(b);
        FadeEdges(b, 0.0005, 0.05);
        Normalise(b, 0.72);
        return b;
    }

    /// <summary>A struck bell: harmonic partials with a few inharmonic ones that die away faster,
    /// a slightly detuned twin for shimmer, and the tick of the mallet.</summary>
    private static void Bell(double[] b, double start, double freq, double gain, double tau, Noise noise)
    {
        foreach (var (ratio, amp, decay) in new[] { (1.0, 1.0, 1.0), (2.0, 0.42, 0.55), (2.76, 0.22, 0.35), (4.0, 0.12, 0.28), (5.4, 0.07, 0.18) })
        {
            var f = freq * ratio;
            if (f < 16000)
            {
                Tone(b, start, _ => f, Strike(0.002, tau * decay, gain * amp));
            }
        }
        Tone(b, start, _ => freq * 1.0025, Strike(0.002, tau * 0.8, gain * 0.3));
        Burst(b, start, 0.006, noise, [Biquad.HighPass(4000), Biquad.LowPass(12000)], Strike(0.0003, 0.0012, gain * 0.25));
    }

    /// <summary>Win fanfare: a quick rising arpeggio of bells over two octaves of C major, landing on
    /// a ringing chord with a soft bass and a sparkle on top.</summary>
    private static double[] Win()
    {
        var b = new double[Samples(1.5)];
        var noise = new Noise(37);
        double[] run = [523.25, 659.26, 783.99, 1046.50, 1318.51, 1567.98];
        for (var k = 0; k < run.Length; k++)
        {
            Bell(b, k * 0.065, run[k], 0.6, 0.16, noise);
        }
        const double land = 0.42;
        foreach (var f in new[] { 523.25, 659.26, 783.99, 1046.50 })
        {
            Bell(b, land, f, 0.3, 0.5, noise);
        }
        Bell(b, land, 2093.0, 0.22, 0.35, noise);
        Tone(b, land, _ => 261.63, Strike(0.004, 0.4, 0.3));
        Tone(b, land, _ => 523.25, Strike(0.004, 0.25, 0.08));
        double[] sparkle = [2093.0, 2637.02, 3135.96, 4186.01];
        for (var k = 0; k < sparkle.Length; k++)
        {
            Bell(b, land + 0.05 + k * 0.04, sparkle[k], 0.12, 0.09, noise);
        }
        FadeEdges(b, 0.0005, 0.15);
        Normalise(b, 0.89);
        return b;
    }

    /// <summary>Nudge: two quick pawl ticks, the second higher and softer, over a short low slide.</summary>
    private static double[] Adjust()
    {
        var b = new double[Samples(0.09)];
        var noise = new Noise(41);
        Burst(b, 0, 0.01, noise, [Biquad.BandPass(2400, 3)], Strike(0.0002, 0.0016));
        Tone(b, 0, _ => 1150, Strike(0.0005, 0.008, 0.35));
        Burst(b, 0.028, 0.01, noise, [Biquad.BandPass(2900, 3)], Strike(0.0002, 0.0014, 0.6));
        Tone(b, 0.028, _ => 1380, Strike(0.0005, 0.007, 0.25));
        Tone(b, 0, t => 210 - 600 * t, Strike(0.002, 0.02, 0.25));
        FadeEdges(b, 0.0004, 0.02);
        Normalise(b, 0.8);
        return b;
    }

    /// <summary>Coin "ding" for each step of the credit count-up: a bright metal ring that is all but
    /// gone within 100 ms, so ten a second stay distinct.</summary>
    private static double[] Credit()
    {
        var b = new double[Samples(0.1)];
        var noise = new Noise(53);
        const double f0 = 1975.53;
        foreach (var (ratio, amp, tau) in new[] { (1.0, 1.0, 0.038), (2.0, 0.28, 0.022), (2.92, 0.2, 0.016), (4.1, 0.1, 0.01) })
        {
            Tone(b, 0, _ => f0 * ratio, Strike(0.001, tau, amp));
        }
        Tone(b, 0, _ => f0 * 1.004, Strike(0.001, 0.03, 0.3));
        Burst(b, 0, 0.004, noise, [Biquad.HighPass(5000)], Strike(0.0002, 0.0008, 0.25));
        FadeEdges(b, 0.0003, 0.02);
        Normalise(b, 0.42);
        return b;
    }

    /// <summary>How one reel loop sounds. Every periodic part repeats a whole number of times in the
    /// loop: <paramref name="Clicks"/> ratchet ticks, <paramref name="MotorCycles"/> turns of the motor
    /// hum and <paramref name="WobbleCycles"/> slow swells of the drum.</summary>
    internal sealed record ReelStyle(double Seconds, int Clicks, int AccentEvery, double ClickFreq, double ClickQ,
        double MetalFreq, double WhirrFreq, int MotorCycles, int WobbleCycles, double ClickLevel, double WhirrLevel, ulong Seed);

    public static readonly ReelStyle[] ReelStyles =
    [
        // Classic: 20 ticks a second, a strong one every third, a 70 Hz motor.
        new(1.5, 30, 3, 1900, 5, 4200, 700, 105, 3, 1.0, 0.7, 101),
        // Light and quick: 25 ticks a second, alternating, higher pawl, 80 Hz motor.
        new(1.2, 30, 2, 2600, 6, 5200, 1100, 96, 2, 0.9, 0.65, 202),
        // Heavy drum: about 16 ticks a second, low wooden tick, 55 Hz motor.
        new(1.6, 26, 2, 1250, 4, 3100, 450, 88, 2, 1.0, 0.7, 303),
        // Smooth whirr: 24 soft ticks a second under a stronger rush of air, 75 Hz motor.
        new(2.0, 48, 4, 3000, 7, 6100, 850, 150, 4, 0.7, 1.0, 404),
    ];

    /// <summary>A seamless loop: every layer is built from inputs that repeat with the loop's length,
    /// filtered over three repeats (the first two settle the filters) and taken from the last, so
    /// the last sample leads into the first exactly as any two neighbours do.</summary>
    internal static double[] ReelLoop(ReelStyle s)
    {
        var n = Samples(s.Seconds);
        var noise = new Noise(s.Seed);

        // Ratchet: short noise impulses at the tick times (with a little fixed jitter), rung
        // through a body and a metal resonance.
        var ticks = new double[n];
        var burst = Samples(0.004);
        for (var k = 0; k < s.Clicks; k++)
        {
            var spacing = (double)n / s.Clicks;
            var at = (int)Math.Round((k + 0.5 + noise.Between(-0.04, 0.04)) * spacing);
            var gain = (k % s.AccentEvery == 0 ? 1.0 : 0.6) * noise.Between(0.8, 1.0);
            for (var i = 0; i < burst; i++)
            {
                ticks[(at + i) % n] += gain * noise.Next() * Math.Exp(-Time(i) / 0.0012);
            }
        }
        var body = Periodic(ticks, Biquad.BandPass(s.ClickFreq, s.ClickQ));
        var metal = Periodic(ticks, Biquad.BandPass(s.MetalFreq, s.ClickQ * 1.5));
        var clicks = new double[n];
        for (var i = 0; i < n; i++)
        {
            clicks[i] = body[i] + 0.5 * metal[i];
        }
        // Round off the sharpest peaks so that the ticks sit in the whirr instead of poking out of it.
        Normalise(clicks, 1);
        for (var i = 0; i < n; i++)
        {
            clicks[i] = Math.Tanh(2.5 * clicks[i]);
        }

        // Air rushing past the drum, swelling with each tick, and a low rumble.
        var air = Periodic(White(n, noise), Biquad.BandPass(s.WhirrFreq, 0.6));
        var rumble = Periodic(White(n, noise), Biquad.LowPass(180));
        var motor = new double[n];
        double[] harmonics = [0.5, 0.35, 0.2, 0.12, 0.08];
        for (var i = 0; i < n; i++)
        {
            var x = (double)i / n;
            var wobble = 1 + 0.12 * Math.Sin(2 * Math.PI * s.WobbleCycles * x);
            var swell = 0.55 + 0.45 * (0.5 + 0.5 * Math.Cos(2 * Math.PI * s.Clicks * x));
            air[i] *= swell * wobble;
            rumble[i] *= wobble;
            clicks[i] *= wobble;
            for (var h = 0; h < harmonics.Length; h++)
            {
                motor[i] += harmonics[h] * Math.Sin(2 * Math.PI * (h + 1) * s.MotorCycles * x + h * 0.9);
            }
        }

        var loop = new double[n];
        foreach (var (layer, level) in new[] { (clicks, s.ClickLevel), (air, s.WhirrLevel), (rumble, 0.35), (motor, 0.3) })
        {
            var gain = level / Rms(layer);
            for (var i = 0; i < n; i++)
            {
                loop[i] += layer[i] * gain;
            }
        }
        RemoveMean(loop);
        // A steady level (-17 dBFS rms) with the tick peaks eased under 0.8 by a soft knee.
        var steady = 0.14 / Rms(loop);
        for (var i = 0; i < n; i++)
        {
            loop[i] = SoftLimit(loop[i] * steady, 0.5, 0.3);
        }
        return loop;
    }

    /// <summary>Unchanged up to <paramref name="knee"/>, then bending smoothly towards knee + range.</summary>
    private static double SoftLimit(double x, double knee, double range)
    {
        var a = Math.Abs(x);
        return a <= knee ? x : Math.Sign(x) * (knee + range * Math.Tanh((a - knee) / range));
    }

    private static double[] White(int n, Noise noise)
    {
        var b = new double[n];
        for (var i = 0; i < n; i++)
        {
            b[i] = noise.Next();
        }
        return b;
    }

    /// <summary>The steady-state response of <paramref name="filter"/> to <paramref name="input"/>
    /// repeated for ever: one period of it.</summary>
    private static double[] Periodic(double[] input, Biquad filter)
    {
        var output = new double[input.Length];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < input.Length; i++)
            {
                output[i] = filter.Process(input[i]);
            }
        }
        return output;
    }
}
