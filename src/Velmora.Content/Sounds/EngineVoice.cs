namespace Velmora.Content;

/// <summary>
/// One combustion event. <see cref="Scale"/> squeezes the pulse in time (2 plays it twice as fast),
/// the way the running loop is squeezed by pitch, so revs sound alike in every clip.
/// </summary>
internal readonly record struct Firing(double Time, double Strength, double Scale, double Rasp);

/// <summary>The exhaust pulse shared by every engine clip, and the rendering of firing sequences.</summary>
internal static class EngineVoice
{
    /// <summary>Firings per second at idle: a twin at 1800 rpm, so pitch 6 is 10800 rpm.</summary>
    public const double IdleFiringRate = 30;

    private const double PulseSeconds = 0.075;

    /// <summary>Noises that firings colour: a rasp for the exhaust and a lower breath for the intake.</summary>
    public sealed class Noises(int length, SoundRandom random, bool periodic)
    {
        public readonly double[] Rasp = Dsp.Noise(length, random, [Biquad.BandPass(700, 0.6, GameSounds.SampleRate), Biquad.LowPass(1800, 0.7, GameSounds.SampleRate)], periodic);
        public readonly double[] Intake = Dsp.Noise(length, random, [Biquad.BandPass(300, 1.1, GameSounds.SampleRate), Biquad.LowPass(1200, 0.7, GameSounds.SampleRate)], periodic);
    }

    /// <summary>
    /// The pressure wave of one firing at idle time scale, from its onset: a sharp push and a slower
    /// suction give the thump and the low harmonics, decaying pipe resonances the body, a short crack
    /// the edge, and a valve-train tick halfway to the next firing.
    /// </summary>
    public static double Shape(double t)
    {
        if (t < 0) return 0;
        var v = (1 - Math.Exp(-t / 0.00035)) * Math.Exp(-t / 0.0022) - 0.45 * Hump(t - 0.002, 0.006);
        v += 0.50 * Math.Exp(-t / 0.011) * Math.Sin(2 * Math.PI * 160 * t);
        v += 0.45 * Math.Exp(-t / 0.0035) * Math.Sin(2 * Math.PI * 460 * t + 0.4);
        v += 0.22 * Math.Exp(-t / 0.002) * Math.Sin(2 * Math.PI * 820 * t + 1.0);
        v += 0.12 * Math.Exp(-t / 0.0012) * Math.Sin(2 * Math.PI * 1350 * t);
        var tick = t - 0.0155;
        if (tick > 0) v += 0.05 * Math.Exp(-tick / 0.0007) * Math.Sin(2 * Math.PI * 1700 * tick);
        return v;
    }

    /// <summary>Adds a firing; with <paramref name="wrap"/> its tail carries on at the start of the buffer.</summary>
    public static void Add(double[] target, Firing f, Noises noises, bool wrap)
    {
        var rate = GameSounds.SampleRate;
        var length = target.Length;
        var onset = f.Time * rate;
        var first = (int)Math.Ceiling(onset);
        var count = (int)(PulseSeconds / f.Scale * rate) + 1;
        for (var n = 0; n < count; n++)
        {
            var i = first + n;
            if (wrap) i = ((i % length) + length) % length;
            else if (i < 0 || i >= length) continue;
            var t = (first + n - onset) / rate * f.Scale;
            var v = f.Strength * Shape(t);
            v += f.Rasp * 0.22 * Math.Exp(-t / 0.004) * noises.Rasp[i];
            v += f.Rasp * 0.07 * Math.Exp(-t / 0.012) * noises.Intake[i];
            target[i] += v;
        }
    }

    /// <summary>
    /// Firing times for a varying rate, from a phase that counts firings; each firing is nudged by
    /// a little timing and strength jitter, as no two combustions are alike.
    /// </summary>
    public static List<Firing> Sequence(double from, double to, Func<double, double> firingRate, Func<double, double> strength,
        Func<double, double> rasp, SoundRandom random, double timingJitter = 0.005, double strengthJitter = 0.07)
    {
        var list = new List<Firing>();
        const double dt = 1.0 / 4000;
        var phase = 0.999;
        var cylinder = 0;
        for (var t = from; t < to; t += dt)
        {
            var r = firingRate(t);
            phase += r * dt;
            if (phase < 1) continue;
            phase -= 1;
            // The two cylinders differ slightly, as real ones do; the pair is the engine's true cycle.
            var odd = cylinder++ % 2 == 1;
            var time = t - phase / r + (timingJitter * random.Gaussian() + (odd ? 0.008 : 0)) / r;
            var s = strength(t) * (1 + strengthJitter * random.Gaussian()) * (odd ? 0.93 : 1);
            list.Add(new Firing(time, s, r / IdleFiringRate, rasp(t) * (1 + 0.25 * random.Gaussian())));
        }
        return list;
    }

    public static double Hump(double t, double width) => t <= 0 ? 0 : t / width * Math.Exp(1 - t / width);

    public static double SmoothStep(double a, double b, double t)
    {
        var x = Math.Clamp((t - a) / (b - a), 0, 1);
        return x * x * (3 - 2 * x);
    }
}
