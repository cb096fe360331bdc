using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Builds the start, running and stop sounds of the car's engine.</summary>
internal static class EngineSounds
{
    private const int Rate = GameSounds.SampleRate;

    /// <summary>Firings in the running loop: an even count, so the loop holds whole engine cycles.</summary>
    public const int LoopFirings = 30;

    /// <summary>
    /// Every clip is cut off here: the loop is played up to six times faster, and anything above
    /// Rate / 12 would fold back as noise; the stop clip may be played at the running pitch too.
    /// </summary>
    private const double Cutoff = 3000;

    // Raw idle pulses peak near 2; this rounds their tips without flattening them.
    private const double Drive = 0.6;
    private const double LoopPeak = 0.8;

    private static readonly Lazy<(double[] Samples, double Gain)> Loop = new(RenderLoop);

    public static AudioClip BuildRunning() => Dsp.ToClip("EngineRunning", Loop.Value.Samples, Rate);

    private static (double[] Samples, double Gain) RenderLoop()
    {
        var random = new SoundRandom(0x7E1A0001);
        var period = Rate / EngineVoice.IdleFiringRate;
        var length = (int)Math.Round(LoopFirings * period);
        var noises = new EngineVoice.Noises(length, random, periodic: true);
        var x = new double[length];
        for (var k = 0; k < LoopFirings; k++)
        {
            var odd = k % 2 == 1;
            var cycles = k + 0.005 * random.Gaussian() + (odd ? 0.008 : 0);
            var strength = (1 + 0.06 * random.Gaussian()) * (odd ? 0.93 : 1);
            var rasp = 1 + 0.25 * random.Gaussian();
            EngineVoice.Add(x, new Firing(cycles / EngineVoice.IdleFiringRate, strength, 1, rasp), noises, wrap: true);
        }
        // A steady breath under the pulses so the gaps between them are not dead.
        for (var i = 0; i < length; i++) x[i] += 0.02 * noises.Intake[i];

        Dsp.Saturate(x, Drive);
        var mean = x.Average();
        for (var i = 0; i < length; i++) x[i] -= mean;
        Dsp.FilterPeriodic(x, Dsp.SteepLowPass(Cutoff, Rate));
        var gain = LoopPeak / Dsp.Peak(x);
        Dsp.Scale(x, gain);
        return (StartAtGentleRisingZero(x), gain);
    }

    /// <summary>
    /// Turns the loop so it begins where it crosses zero upwards most gently; the turn moves no
    /// sample, so the wrap is as smooth as any step inside the loop.
    /// </summary>
    private static double[] StartAtGentleRisingZero(double[] x)
    {
        var n = x.Length;
        var best = 0;
        var bestStep = double.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var previous = x[(i + n - 1) % n];
            if (previous >= 0 || x[i] < 0) continue;
            var step = x[i] - previous;
            if (step < bestStep) (best, bestStep) = (i, step);
        }
        var turned = new double[n];
        for (var i = 0; i < n; i++) turned[i] = x[(best + i) % n];
        return turned;
    }

    public static AudioClip BuildStart()
    {
        var random = new SoundRandom(0x57A27001);
        var x = new double[(int)(1.6 * Rate)];
        var noises = new EngineVoice.Noises(x.Length, random, periodic: false);

        AddSolenoid(x, 0.004);
        double[] compressions = [0.13, 0.27, 0.41];
        AddStarter(x, 0.03, 0.60, compressions, noises.Rasp);
        // Compression strokes against the starter: slow, soft, unlit pulses.
        foreach (var c in compressions) EngineVoice.Add(x, new Firing(c, 0.5, 0.38, 0.6), noises, wrap: false);
        // The engine catches: two tentative firings, then it runs and the throttle blips.
        EngineVoice.Add(x, new Firing(0.50, 0.55, 0.55, 1.4), noises, wrap: false);
        EngineVoice.Add(x, new Firing(0.585, 0.8, 0.7, 1.2), noises, wrap: false);
        const double blip = 0.86;
        var running = EngineVoice.Sequence(0.64, x.Length / (double)Rate,
            t => t < blip ? 18 + 70 * EngineVoice.SmoothStep(0.64, blip, t) : EngineVoice.IdleFiringRate + 58 * Math.Exp(-(t - blip) / 0.12),
            t =>
            {
                // Throttle open on the way up; shut after the peak, so the pulses weaken then recover at idle.
                var shut = 1 - 0.45 * Math.Exp(-Math.Max(0, t - blip) / 0.18);
                return 1.25 + (shut - 1.25) * EngineVoice.SmoothStep(blip - 0.04, blip + 0.04, t);
            },
            t => 1 + 0.8 * EngineVoice.SmoothStep(blip, blip + 0.08, t) * Math.Exp(-Math.Max(0, t - blip) / 0.2),
            random);
        foreach (var f in running) EngineVoice.Add(x, f, noises, wrap: false);

        Finish(x, fadeIn: 0.001, fadeOut: 0.04);
        return Dsp.ToClip("EngineStart", x, Rate);
    }

    public static AudioClip BuildStop()
    {
        var random = new SoundRandom(0x5709F001);
        var x = new double[(int)(1.0 * Rate)];
        var noises = new EngineVoice.Noises(x.Length, random, periodic: false);

        // Ignition off: the last firings slow and weaken, some miss.
        const double lastFiring = 0.36;
        var dying = EngineVoice.Sequence(0, lastFiring,
            t => EngineVoice.IdleFiringRate * Math.Exp(-t / 0.5),
            t => 1 - 0.6 * EngineVoice.SmoothStep(0, lastFiring, t),
            _ => 1.2, random, timingJitter: 0.03, strengthJitter: 0.15);
        foreach (var f in dying)
        {
            var missed = f.Time > 0.1 && random.NextDouble() < 0.3;
            EngineVoice.Add(x, missed ? f with { Strength = f.Strength * 0.35 } : f, noises, wrap: false);
        }
        // Then only compressions as it coasts to a halt, and one last cough among them.
        var coasting = EngineVoice.Sequence(lastFiring + 0.02, 0.62,
            t => 14 - 9 * EngineVoice.SmoothStep(lastFiring, 0.62, t), _ => 0.22, _ => 0.5, random);
        foreach (var f in coasting) EngineVoice.Add(x, f with { Scale = Math.Max(f.Scale, 0.4) }, noises, wrap: false);
        EngineVoice.Add(x, new Firing(0.575, 0.85, 0.5, 2.5), noises, wrap: false);
        AddShudder(x, 0.64, random);

        Finish(x, fadeIn: 0.003, fadeOut: 0.1);
        return Dsp.ToClip("EngineStop", x, Rate);
    }

    /// <summary>Saturates, band-limits and levels a one-time clip with the loop's own gain, so idle sounds the same in each.</summary>
    private static void Finish(double[] x, double fadeIn, double fadeOut)
    {
        Dsp.Saturate(x, Drive);
        Dsp.Filter(x, [Biquad.HighPass(18, 0.7071, Rate), .. Dsp.SteepLowPass(Cutoff, Rate)]);
        Dsp.Scale(x, Loop.Value.Gain);
        var peak = Dsp.Peak(x);
        if (peak > 0.92) Dsp.Scale(x, 0.92 / peak);
        Dsp.FadeEnds(x, (int)(fadeIn * Rate), (int)(fadeOut * Rate));
    }

    /// <summary>The starter's solenoid slamming in: a metallic clack over a dull thunk.</summary>
    private static void AddSolenoid(double[] x, double at)
    {
        var first = (int)(at * Rate);
        for (var n = 0; n < (int)(0.04 * Rate) && first + n < x.Length; n++)
        {
            var t = (double)n / Rate;
            var v = 0.35 * Math.Exp(-t / 0.0025) * Math.Sin(2 * Math.PI * 1400 * t);
            v += 0.2 * Math.Exp(-t / 0.0015) * Math.Sin(2 * Math.PI * 2350 * t);
            v += 0.3 * EngineVoice.Hump(t, 0.004);
            x[first + n] += v;
        }
    }

    /// <summary>
    /// The starter motor's whine: it spins up, slows and strains at each compression, and once
    /// the engine fires it is thrown out and whirs down.
    /// </summary>
    private static void AddStarter(double[] x, double from, double to, double[] compressions, double[] brushNoise)
    {
        var phase = 0.0;
        var end = Math.Min(x.Length, (int)((to + 0.12) * Rate));
        for (var i = (int)(from * Rate); i < end; i++)
        {
            var t = (double)i / Rate;
            var spin = 1 - Math.Exp(-(t - from) / 0.05);
            var load = 0.0;
            foreach (var c in compressions)
            {
                var d = (t - c + 0.015) / 0.03;
                load += Math.Exp(-d * d);
            }
            var frequency = 380 * spin * (1 - 0.2 * load);
            var amplitude = 0.13 * spin * (0.7 + 0.9 * load);
            if (t > to)
            {
                var after = (t - to) / 0.12;
                frequency *= 1 + 0.25 * after;
                amplitude *= (1 - after) * (1 - after);
            }
            phase += 2 * Math.PI * frequency / Rate;
            var v = Math.Sin(phase) + 0.55 * Math.Sin(2 * phase) + 0.35 * Math.Sin(3 * phase) + 0.2 * Math.Sin(4 * phase) + 0.12 * Math.Sin(6 * phase);
            x[i] += amplitude * (0.6 * v + 0.35 * brushNoise[i]);
        }
    }

    /// <summary>The engine rocking back on its mounts as it stops, and a few loose parts settling.</summary>
    private static void AddShudder(double[] x, double at, SoundRandom random)
    {
        var first = (int)(at * Rate);
        for (var n = 0; n < (int)(0.25 * Rate) && first + n < x.Length; n++)
        {
            var t = (double)n / Rate;
            x[first + n] += 0.2 * Math.Exp(-t / 0.045) * Math.Sin(2 * Math.PI * 48 * t) * Math.Min(1, t / 0.005);
        }
        for (var k = 0; k < 6; k++)
        {
            var start = first + (int)((0.01 + 0.16 * random.NextDouble()) * Rate);
            var frequency = 900 + 700 * random.NextDouble();
            var level = 0.07 * (1 - k / 7.0);
            for (var n = 0; n < (int)(0.01 * Rate) && start + n < x.Length; n++)
            {
                var t = (double)n / Rate;
                x[start + n] += level * Math.Exp(-t / 0.0012) * Math.Sin(2 * Math.PI * frequency * t);
            }
        }
    }
}
