using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Builds the sounds of the course around the engine: the tyres at their limit and a cone struck.</summary>
internal static class RaceSounds
{
    private const int Rate = GameSounds.SampleRate;

    /// <summary>
    /// Rubber scrubbing over tarmac at the grip limit, as a seamless loop: a narrow, slightly wavering band of noise
    /// around 1.1 kHz with a softer one an octave up. The wavering is whole cycles of the loop, so the wrap is unheard.
    /// </summary>
    public static AudioClip BuildTyreSqueal()
    {
        var random = new SoundRandom(0x7E5C0001);
        var length = Rate;
        var low = Dsp.Noise(length, random, [Biquad.BandPass(1100, 9, Rate), Biquad.BandPass(1100, 9, Rate)], periodic: true);
        var high = Dsp.Noise(length, random, [Biquad.BandPass(2300, 7, Rate), Biquad.BandPass(2300, 7, Rate)], periodic: true);
        var x = new double[length];
        for (var i = 0; i < length; i++)
        {
            var cycle = (double)i / length;
            var waver = 1 + 0.25 * Math.Sin(2 * Math.PI * 7 * cycle) + 0.15 * Math.Sin(2 * Math.PI * 13 * cycle + 1.3);
            x[i] = waver * (low[i] + 0.45 * high[i]);
        }
        Dsp.Saturate(x, 0.6);
        Dsp.Scale(x, 0.7 / Dsp.Peak(x));
        return Dsp.ToClip("TyreSqueal", x, Rate);
    }

    /// <summary>A hollow plastic knock: a short thud with the cone's ring over it, gone within a quarter second.</summary>
    public static AudioClip BuildConeKnock()
    {
        var random = new SoundRandom(0xC0DE0001);
        var x = new double[(int)(0.25 * Rate)];
        var scuff = Dsp.Noise(x.Length, random, [Biquad.BandPass(1800, 1.2, Rate)], periodic: false);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Rate;
            var v = 0.8 * Math.Exp(-t / 0.018) * Math.Sin(2 * Math.PI * 190 * t);
            v += 0.45 * Math.Exp(-t / 0.035) * Math.Sin(2 * Math.PI * 430 * t + 0.4);
            v += 0.2 * Math.Exp(-t / 0.05) * Math.Sin(2 * Math.PI * 960 * t + 1.1);
            v += 0.3 * Math.Exp(-t / 0.004) * scuff[i];
            x[i] = v;
        }
        Dsp.Filter(x, [Biquad.HighPass(90, 0.7071, Rate)]);
        Dsp.Scale(x, 0.85 / Dsp.Peak(x));
        Dsp.FadeEnds(x, (int)(0.001 * Rate), (int)(0.03 * Rate));
        return Dsp.ToClip("ConeKnock", x, Rate);
    }
}
