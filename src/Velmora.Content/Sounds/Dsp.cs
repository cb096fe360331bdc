using Velmora.Engine;

namespace Velmora.Content;

/// <summary>A seeded generator of our own, so that the clips are the same on every runtime.</summary>
internal sealed class SoundRandom(ulong seed)
{
    private ulong _state = seed;

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [−1, 1).</summary>
    public double Signed() => 2 * NextDouble() - 1;

    /// <summary>Roughly normal with unit deviation: the sum of four uniforms.</summary>
    public double Gaussian() => (Signed() + Signed() + Signed() + Signed()) * 0.866;

    private ulong Next()
    {
        // SplitMix64.
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>A second-order filter section (transposed direct form II).</summary>
internal sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Biquad LowPass(double frequency, double q, int sampleRate)
    {
        var (cos, alpha) = Prewarp(frequency, q, sampleRate);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double frequency, double q, int sampleRate)
    {
        var (cos, alpha) = Prewarp(frequency, q, sampleRate);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with unit gain at the centre.</summary>
    public static Biquad BandPass(double frequency, double q, int sampleRate)
    {
        var (cos, alpha) = Prewarp(frequency, q, sampleRate);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    private static (double Cos, double Alpha) Prewarp(double frequency, double q, int sampleRate)
    {
        var w = 2 * Math.PI * frequency / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}

internal static class Dsp
{
    // Section Qs of an eighth-order Butterworth response.
    private static readonly double[] Butterworth8 = [0.5098, 0.6013, 0.9000, 2.5629];

    public static Biquad[] SteepLowPass(double frequency, int sampleRate) =>
        Butterworth8.Select(q => Biquad.LowPass(frequency, q, sampleRate)).ToArray();

    public static void Filter(double[] x, Biquad[] chain)
    {
        for (var i = 0; i < x.Length; i++)
        {
            var v = x[i];
            foreach (var s in chain) v = s.Process(v);
            x[i] = v;
        }
    }

    /// <summary>
    /// Filters a signal that repeats: one lap settles the filter state on the signal's own tail, so
    /// the second lap, which is kept, carries on seamlessly across the wrap.
    /// </summary>
    public static void FilterPeriodic(double[] x, Biquad[] chain)
    {
        for (var i = 0; i < x.Length; i++)
        {
            var v = x[i];
            foreach (var s in chain) v = s.Process(v);
        }
        Filter(x, chain);
    }

    /// <summary>White noise shaped by a filter chain, its level scaled back to unit deviation.</summary>
    public static double[] Noise(int length, SoundRandom random, Biquad[] chain, bool periodic)
    {
        var x = new double[length];
        for (var i = 0; i < length; i++) x[i] = random.Signed();
        if (periodic) FilterPeriodic(x, chain);
        else Filter(x, chain);
        var rms = Math.Sqrt(x.Sum(v => v * v) / Math.Max(1, length));
        if (rms > 0) for (var i = 0; i < length; i++) x[i] /= rms;
        return x;
    }

    /// <summary>Rounds peaks off gently: about linear below 1 / drive, never above 1.</summary>
    public static void Saturate(double[] x, double drive)
    {
        for (var i = 0; i < x.Length; i++) x[i] = Math.Tanh(drive * x[i]);
    }

    public static double Peak(double[] x) => x.Length == 0 ? 0 : x.Max(Math.Abs);

    public static void Scale(double[] x, double gain)
    {
        for (var i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>Linear fades at both ends so a one-time clip starts and ends on silence.</summary>
    public static void FadeEnds(double[] x, int fadeIn, int fadeOut)
    {
        for (var i = 0; i < Math.Min(fadeIn, x.Length); i++) x[i] *= (double)i / fadeIn;
        for (var i = 0; i < Math.Min(fadeOut, x.Length); i++) x[x.Length - 1 - i] *= (double)i / fadeOut;
    }

    public static AudioClip ToClip(string name, double[] x, int sampleRate)
    {
        var samples = new float[x.Length];
        for (var i = 0; i < x.Length; i++) samples[i] = (float)x[i];
        return new AudioClip(name, samples, sampleRate);
    }
}
