/*
 * Measures the game's sound clips by their samples, with no playback. The clips come from static
 * properties of GameSounds, and theory rows name them so that Clip can look them up. Lengths,
 * peaks and edges are checked directly; the engine loop's rhythm goes through FundamentalPeriod
 * and its high frequencies through HighPassedPeriodic, which chains HighPass sections. Energy and
 * Rms supply the loudness figures that the limits are set against.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class GameSoundTests
{
    /// <summary>
    /// Each row holds a clip's name and its shortest and longest length in seconds.
    /// </summary>
    public static TheoryData<string, double, double> Clips => new()
    {
        { nameof(GameSounds.EngineStart), 1.2, 1.8 },
        { nameof(GameSounds.EngineRunning), 0.5, 1.0 },
        { nameof(GameSounds.EngineStop), 0.8, 1.2 },
        { nameof(GameSounds.MenuClick), 0.03, 0.07 },
        { nameof(GameSounds.TyreSqueal), 0.5, 1.5 },
        { nameof(GameSounds.ConeKnock), 0.1, 0.3 },
        { nameof(GameSounds.MenuMusic), 15, 25 },
    };

    /// <summary>
    /// An unknown name throws, so a new clip needs an arm here as well as a row above.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        nameof(GameSounds.EngineStart) => GameSounds.EngineStart,
        nameof(GameSounds.EngineRunning) => GameSounds.EngineRunning,
        nameof(GameSounds.EngineStop) => GameSounds.EngineStop,
        nameof(GameSounds.MenuClick) => GameSounds.MenuClick,
        nameof(GameSounds.TyreSqueal) => GameSounds.TyreSqueal,
        nameof(GameSounds.ConeKnock) => GameSounds.ConeKnock,
        nameof(GameSounds.MenuMusic) => GameSounds.MenuMusic,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_has_a_plausible_length_and_a_healthy_level(string name, double shortest, double longest)
    {
        var clip = Clip(name);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        // The tiny margin forgives rounding when a clip is exactly as long as its upper limit.
        Assert.InRange(clip.Length, shortest, longest + 1e-9);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The peak must be loud enough to hear and must not pass 1, which is full scale.
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.3f, 1f);
        // Asking twice must give the same object, so a clip is made once and then kept.
        Assert.Same(clip, Clip(name));
    }

    /// <summary>
    /// A clip that starts or stops far from zero makes the output jump, which is heard as a click.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameSounds.EngineStart))]
    [InlineData(nameof(GameSounds.EngineStop))]
    [InlineData(nameof(GameSounds.MenuClick))]
    [InlineData(nameof(GameSounds.ConeKnock))]
    public void One_time_clips_begin_and_end_on_silence(string name)
    {
        var s = Clip(name).Samples;
        Assert.InRange(Math.Abs(s[0]), 0f, 0.02f);
        Assert.InRange(Math.Abs(s[^1]), 0f, 0.02f);
    }

    [Theory]
    [InlineData(nameof(GameSounds.EngineRunning))]
    [InlineData(nameof(GameSounds.TyreSqueal))]
    [InlineData(nameof(GameSounds.MenuMusic))]
    public void The_loops_wrap_without_a_click(string name)
    {
        var s = Clip(name).Samples;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // This is the jump from the last sample back to the first, which playback makes on each
        // lap and which is not among the steps collected above.
        var wrap = Math.Abs(s[0] - s[^1]);
        // After sorting, the index at nine tenths gives the 90th percentile: with 1000 steps it is
        // element 900. The seam may be no larger than that.
        Assert.True(wrap <= steps[steps.Length * 9 / 10], $"wrap step {wrap} is larger than nine in ten steps inside the loop");
    }

    [Fact]
    public void The_running_loop_fires_in_the_idle_band_and_holds_whole_firing_cycles()
    {
        var s = GameSounds.EngineRunning.Samples;
        var rate = GameSounds.SampleRate;
        // The lags searched run from a hundredth to a tenth of a second, that is from 100 Hz down
        // to 10 Hz, well beyond the band accepted below on both sides.
        var period = FundamentalPeriod(s, rate / 100, rate / 10);
        var frequency = (double)rate / period;
        Assert.InRange(frequency, 25, 40);
        var cycles = (double)s.Length / period;
        // A loop that cut a cycle short would stumble at the seam. A count of 15.03 passes and
        // 15.4 fails.
        Assert.True(Math.Abs(cycles - Math.Round(cycles)) < 0.05, $"{cycles} firing cycles in the loop");
    }

    [Fact]
    public void The_running_loop_has_little_above_what_pitch_six_can_carry()
    {
        // At pitch 6 anything above the output's Nyquist / 6 folds back.
        var s = GameSounds.EngineRunning.Samples;
        var rate = GameSounds.SampleRate;
        // Nyquist is rate / 2, and a sixth of it is rate / 12. Six times faster playback lifts
        // that frequency exactly to the limit.
        var high = HighPassedPeriodic(s, rate / 12.0, rate);
        var ratio = Energy(high) / Energy(s.Select(v => (double)v).ToArray());
        // A ratio of 1e-3 means that the high part lies at least 30 dB below the whole loop.
        Assert.True(ratio < 1e-3, $"energy above {rate / 12} Hz is {ratio:P3} of the loop");
    }

    [Fact]
    public void The_start_clip_settles_at_the_loudness_of_the_running_loop()
    {
        var start = GameSounds.EngineStart.Samples;
        var running = GameSounds.EngineRunning.Samples;
        // The window starts 0.4 s before the end and lasts 0.3 s, so the last tenth of a second is
        // left out.
        var idle = start.AsSpan(start.Length - GameSounds.SampleRate * 4 / 10, GameSounds.SampleRate * 3 / 10).ToArray();
        var ratio = Rms(idle) / Rms(running);
        // These limits allow about 3 dB either way, so the change from start clip to loop is not
        // heard as a jump in volume.
        Assert.InRange(ratio, 0.7, 1.4);
    }

    [Fact]
    public void The_stop_clip_dies_away_to_silence()
    {
        var s = GameSounds.EngineStop.Samples;
        var rate = GameSounds.SampleRate;
        // The first fifth of a second must be audible, so that a clip silent throughout cannot
        // pass the check on its last tenth.
        Assert.True(Rms(s.AsSpan(0, rate / 5).ToArray()) > 0.05);
        Assert.True(Rms(s.AsSpan(s.Length - rate / 10).ToArray()) < 0.002);
    }

    [Fact]
    public void The_menu_click_is_over_almost_at_once()
    {
        var s = GameSounds.MenuClick.Samples;
        var early = s.AsSpan(0, GameSounds.SampleRate * 25 / 1000).ToArray();
        // The first 25 ms must hold more than 97% of the clip's energy.
        Assert.True(Energy(early.Select(v => (double)v).ToArray()) > 0.97 * Energy(s.Select(v => (double)v).ToArray()));
    }

    /// <summary>The lag of the strongest circular autocorrelation peak in a range; near-equal later peaks lose to the first.</summary>
    private static int FundamentalPeriod(float[] s, int minLag, int maxLag)
    {
        var n = s.Length;
        // The array is indexed by the lag itself; entries below minLag stay zero and are skipped
        // when the maximum is taken.
        var r = new double[maxLag + 1];
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            var sum = 0.0;
            // The index wraps round because the samples are a loop, so each lag sums over the same
            // number of products.
            for (var i = 0; i < n; i++) sum += s[i] * s[(i + lag) % n];
            r[lag] = sum;
        }
        var best = r.Skip(minLag).Max();
        // Twice the period matches almost as well as the period itself: a period of 300 also peaks
        // at 600. Taking the first local peak within 90% of the best avoids reporting a multiple.
        // The range stops short of both ends so that each lag has two neighbours.
        for (var lag = minLag + 1; lag < maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return lag;
        // With no such peak inside the range, the strongest lag is returned, which may lie on its
        // edge.
        return Array.IndexOf(r, best);
    }

    /// <summary>A fourth-order Butterworth high-pass run over the loop twice, keeping the settled second lap.</summary>
    private static double[] HighPassedPeriodic(float[] s, double frequency, int rate)
    {
        // ToArray is essential: Select is lazy, and without it each sample would run through newly
        // built sections with empty memory.
        var sections = new[] { 0.5412, 1.3066 }.Select(q => new HighPass(frequency, q, rate)).ToArray();
        var output = new double[s.Length];
        // The sections keep their memory from one lap to the next, and the second lap overwrites
        // the output of the first, start-up transient included.
        for (var lap = 0; lap < 2; lap++)
            for (var i = 0; i < s.Length; i++)
            {
                double v = s[i];
                foreach (var section in sections) v = section.Process(v);
                output[i] = v;
            }
        return output;
    }

    /// <summary>
    /// This sum grows with length, while Rms divides by the length and so can compare windows of
    /// different sizes.
    /// </summary>
    private static double Energy(double[] x) => x.Sum(v => v * v);

    private static double Rms(float[] x) => Math.Sqrt(x.Sum(v => (double)v * v) / x.Length);

    private sealed class HighPass
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        /// <summary>
        /// The last two inputs and outputs are the filter's memory, so an instance serves one
        /// section of one signal.
        /// </summary>
        private double _x1, _x2, _y1, _y2;

        public HighPass(double frequency, double q, int rate)
        {
            var w = 2 * Math.PI * frequency / rate;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            var a0 = 1 + alpha;
            // Dividing by a0 here lets Process leave it out. The three b values add up to zero, so
            // a constant input dies away to nothing.
            _b0 = (1 + cos) / 2 / a0;
            _b1 = -(1 + cos) / a0;
            _b2 = _b0;
            _a1 = -2 * cos / a0;
            _a2 = (1 - alpha) / a0;
        }

        public double Process(double x)
        {
            // The output must be computed from the old history before the tuple below shifts it by
            // one sample.
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }

    /// <summary>Music under the menu, not a wall of sound: quieter than the click, and never silent for long.</summary>
    [Fact]
    public void The_menu_music_stays_soft_and_keeps_playing_through_its_loop()
    {
        var s = GameSounds.MenuMusic.Samples;
        Assert.InRange(s.Max(Math.Abs), 0.3f, 0.55f);
        var window = GameSounds.SampleRate / 4;
        // The windows lie end to end without overlap, and a remainder shorter than a quarter of a
        // second is not measured.
        for (var start = 0; start + window <= s.Length; start += window)
        {
            var rms = Math.Sqrt(s.Skip(start).Take(window).Sum(v => (double)v * v) / window);
            Assert.True(rms > 0.02, $"the quarter second from {start / (double)GameSounds.SampleRate:0.00} s is all but silent ({rms:0.000})");
        }
    }
}
