using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Builds the interface sounds.</summary>
internal static class UiSounds
{
    private const int Rate = GameSounds.SampleRate;

    /// <summary>
    /// A switch-like click: a bright tick with a little body under it, a faint release just after,
    /// and no low end so it stays crisp on small speakers.
    /// </summary>
    public static AudioClip BuildClick()
    {
        var random = new SoundRandom(0xC11C0001);
        var x = new double[(int)(0.05 * Rate)];
        var snap = Dsp.Noise(x.Length, random, [Biquad.HighPass(2500, 0.7071, Rate)], periodic: false);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Rate;
            var v = 0.9 * Math.Exp(-t / 0.0018) * Math.Sin(2 * Math.PI * 3100 * t);
            v += 0.5 * Math.Exp(-t / 0.0045) * Math.Sin(2 * Math.PI * 1250 * t);
            v += 0.35 * Math.Exp(-t / 0.0006) * snap[i];
            var release = t - 0.014;
            if (release > 0) v += 0.22 * Math.Exp(-release / 0.0012) * Math.Sin(2 * Math.PI * 4200 * release);
            x[i] = v;
        }
        Dsp.Filter(x, [Biquad.HighPass(400, 0.7071, Rate), Biquad.LowPass(9000, 0.7071, Rate)]);
        Dsp.Scale(x, 0.8 / Dsp.Peak(x));
        Dsp.FadeEnds(x, 0, (int)(0.008 * Rate));
        return Dsp.ToClip("MenuClick", x, Rate);
    }
}
