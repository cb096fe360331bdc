using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// The menu's music, written here note by note: eight bars in A minor at an easy tempo (a soft pad on the
/// chords, a plucked arpeggio over them, a round bass on the first and third beats, a faint tick on the
/// off-beats). Every note that rings past the end carries on at the start, so the loop has no seam.
/// </summary>
internal static class MusicSounds
{
    private const int Rate = GameSounds.SampleRate;
    private const double BeatsPerMinute = 96;
    private const int BeatsPerBar = 4;

    /// <summary>One chord a bar: its notes as MIDI numbers, the root first.</summary>
    private static readonly int[][] Chords =
    [
        [57, 60, 64], // A minor
        [53, 57, 60], // F
        [48, 52, 55], // C
        [55, 59, 62], // G
        [57, 60, 64], // A minor
        [53, 57, 60], // F
        [50, 53, 57], // D minor
        [52, 56, 59], // E, leading back round
    ];

    /// <summary>The arpeggio's eight eighth notes in a bar, as steps up the chord (3 is the root an octave up).</summary>
    private static readonly int[] Pattern = [0, 1, 2, 3, 4, 3, 2, 1];

    public static AudioClip BuildMenuLoop()
    {
        var beat = 60.0 / BeatsPerMinute;
        var bar = beat * BeatsPerBar;
        var x = new double[(int)Math.Round(Chords.Length * bar * Rate)];

        for (var b = 0; b < Chords.Length; b++)
        {
            var chord = Chords[b];
            var start = b * bar;
            foreach (var note in chord) Pad(x, start, bar, Frequency(note));
            Bass(x, start, beat * 1.6, Frequency(chord[0] - 24));
            Bass(x, start + 2 * beat, beat * 1.6, Frequency(chord[0] - 24));
            for (var step = 0; step < Pattern.Length; step++)
            {
                var degree = Pattern[step];
                var note = chord[degree % 3] + 12 * (degree / 3) + 12;
                Pluck(x, start + step * beat / 2, Frequency(note), step % 2 == 0 ? 0.22 : 0.16);
            }
        }
        var ticks = Ticks(x.Length, beat);
        for (var i = 0; i < x.Length; i++) x[i] += ticks[i];

        Dsp.FilterPeriodic(x, [Biquad.HighPass(45, 0.7071, Rate), Biquad.LowPass(7000, 0.7071, Rate)]);
        Dsp.Scale(x, 0.5 / Dsp.Peak(x));
        return Dsp.ToClip("MenuMusic", x, Rate);
    }

    private static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A soft chord tone over the whole bar: two slightly detuned sines and a quiet octave, swelling in and out.</summary>
    private static void Pad(double[] x, double start, double length, double frequency)
    {
        const double release = 0.6;
        Add(x, start, length + release, (i, t) =>
        {
            var swell = Math.Min(1, t / 0.5) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / release));
            var tone = Sine(frequency * 0.998 * t) + Sine(frequency * 1.002 * t) + 0.25 * Sine(frequency * 2 * t);
            return 0.05 * swell * tone;
        });
    }

    /// <summary>A plucked note: a bright start that rounds off as it decays.</summary>
    private static void Pluck(double[] x, double start, double frequency, double level) =>
        Add(x, start, 0.9, (i, t) =>
        {
            var attack = Math.Min(1, t / 0.004);
            var body = Sine(frequency * t) + 0.35 * Decay(i, 0.08) * Sine(frequency * 2 * t) + 0.12 * Decay(i, 0.04) * Sine(frequency * 3 * t);
            return level * attack * Decay(i, 0.28) * body;
        });

    /// <summary>A round bass note that falls a little in pitch at its start, as a plucked string does.</summary>
    private static void Bass(double[] x, double start, double length, double frequency) =>
        Add(x, start, length, (i, t) =>
        {
            var envelope = Math.Min(1, t / 0.01) * Decay(i, 0.45) * Math.Min(1, (length - t) / 0.05);
            var cycles = frequency * (t + 0.004 * (1 - Decay(i, 0.02)));
            return 0.28 * envelope * (Sine(cycles) + 0.2 * Sine(2 * cycles));
        });

    /// <summary>Short high noise ticks on every off-beat, kept far back.</summary>
    private static double[] Ticks(int length, double beat)
    {
        var noise = Dsp.Noise(length, new SoundRandom(0x5EA50A11), [Biquad.HighPass(6000, 0.7071, Rate)], periodic: true);
        var ticks = new double[length];
        for (var t = beat / 2; t < length / (double)Rate; t += beat)
        {
            var first = (int)(t * Rate);
            for (var i = 0; i < (int)(0.05 * Rate) && first + i < length; i++)
                ticks[first + i] = 0.012 * Math.Exp(-i / (0.012 * Rate)) * noise[first + i];
        }
        return ticks;
    }

    /// <summary>Adds a voice (given the sample and the time since its start) for a while, wrapping past the end to the start.</summary>
    private static void Add(double[] x, double start, double seconds, Func<int, double, double> voice)
    {
        var first = (int)Math.Round(start * Rate);
        var count = (int)(seconds * Rate);
        for (var i = 0; i < count; i++) x[(first + i) % x.Length] += voice(i, (double)i / Rate);
    }

    // Some six million sines and decays go into the loop: from tables they take a tenth of the time, and the
    // tables' error (below a millionth) is far under what a 16-bit output can carry.
    private const int SineSteps = 1 << 14;
    private static readonly double[] SineTable = Enumerable.Range(0, SineSteps + 1).Select(k => Math.Sin(2 * Math.PI * k / SineSteps)).ToArray();
    private const int DecaySteps = 2 * Rate;
    private static readonly double[] ExpTable = Enumerable.Range(0, 4 * DecaySteps + 1).Select(k => Math.Exp(-k / (double)DecaySteps)).ToArray();

    /// <summary>sin(2π·cycles), from the table.</summary>
    private static double Sine(double cycles)
    {
        var at = (cycles - Math.Floor(cycles)) * SineSteps;
        var k = (int)at;
        return SineTable[k] + (SineTable[k + 1] - SineTable[k]) * (at - k);
    }

    /// <summary>e^(−t/τ) at sample i, from the table; nothing left past four time constants' worth of table.</summary>
    private static double Decay(int sample, double tau)
    {
        var at = sample / (tau * Rate) * DecaySteps;
        if (at >= ExpTable.Length - 1) return 0;
        var k = (int)at;
        return ExpTable[k] + (ExpTable[k + 1] - ExpTable[k]) * (at - k);
    }
}
