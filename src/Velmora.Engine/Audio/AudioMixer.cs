namespace Velmora.Engine;

/// <summary>
/// Mixes audio sources into a mono float buffer at the output rate, resampling each clip by its
/// source's pitch, and moves their playback on. Runs on the game thread, so it may stop sources
/// whose clip ended.
/// </summary>
public sealed class AudioMixer
{
    public AudioMixer(int outputRate)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    /// <summary>Replaces <paramref name="output"/> with the mix of the sources.</summary>
    public void Mix(IReadOnlyList<AudioSource> sources, Span<float> output, float masterVolume = 1f)
    {
        output.Clear();
        if (output.IsEmpty) return;
        foreach (var source in sources)
        {
            if (!source.Audible) continue;
            var gain = source.Mute ? 0f : source.Volume * masterVolume;
            if (source.IsPlaying && source.Clip is { } clip)
            {
                var startGain = source.LastGain < 0 ? gain : source.LastGain;
                var position = source.Position;
                var ended = MixVoice(clip, ref position, Step(clip, source.Pitch), source.Loop, startGain, gain, output);
                source.Position = position;
                source.LastGain = gain;
                if (ended) source.Stop();
            }
            for (var i = source.OneShots.Count - 1; i >= 0; i--)
            {
                var shot = source.OneShots[i];
                var position = shot.Position;
                var shotGain = gain * shot.Volume;
                var ended = MixVoice(shot.Clip, ref position, Step(shot.Clip, source.Pitch), false, shotGain, shotGain, output);
                shot.Position = position;
                if (ended) source.OneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>The sources of a run that are heard now: none while paused or while every listener is off.</summary>
    public static void CollectAudible(GameRuntime runtime, List<AudioSource> into)
    {
        into.Clear();
        if (runtime.Audio.Paused) return;
        var listeners = 0;
        var hearing = 0;
        foreach (var o in runtime.AllObjects)
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case AudioSource s when s.Audible:
                    into.Add(s);
                    break;
                case AudioListener l:
                    listeners++;
                    if (l.IsActiveAndEnabled) hearing++;
                    break;
            }
        }
        if (listeners > 0 && hearing == 0) into.Clear();
    }

    private double Step(AudioClip clip, float pitch) => (double)clip.SampleRate * pitch / OutputRate;

    /// <summary>
    /// Adds one voice to the buffer. Slower than the clip rate it interpolates linearly; faster, it
    /// low-passes with a triangle as wide as two steps, so that high pitches do not alias much.
    /// Returns true when a non-looping clip ran out.
    /// </summary>
    internal static bool MixVoice(AudioClip clip, ref double position, double step, bool loop, float startGain, float endGain, Span<float> output)
    {
        var samples = clip.Samples;
        var length = samples.Length;
        if (length == 0) return !loop;
        if (step <= 0) return false;
        var n = output.Length;
        var gainStep = (endGain - startGain) / n;
        for (var i = 0; i < n; i++)
        {
            if (position >= length)
            {
                if (!loop) return true;
                position %= length;
            }
            float value;
            var i0 = (int)position;
            if (step <= 1.0)
            {
                var frac = (float)(position - i0);
                var s1 = i0 + 1 < length ? samples[i0 + 1] : loop ? samples[0] : 0f;
                value = samples[i0] + (s1 - samples[i0]) * frac;
            }
            else value = Filtered(samples, position, step, loop);
            output[i] += value * (startGain + gainStep * i);
            position += step;
        }
        if (position >= length)
        {
            if (!loop) return true;
            position %= length;
        }
        return false;
    }

    /// <summary>The triangle-weighted mean of the clip around a position; a looping clip wraps, a one-time clip is silent outside.</summary>
    private static float Filtered(float[] samples, double position, double step, bool loop)
    {
        var length = samples.Length;
        var from = (int)Math.Ceiling(position - step);
        var to = (int)Math.Floor(position + step);
        var sum = 0.0;
        var weights = 0.0;
        for (var k = from; k <= to; k++)
        {
            var w = 1.0 - Math.Abs(k - position) / step;
            if (w <= 0) continue;
            weights += w;
            var j = k;
            if ((uint)j >= (uint)length)
            {
                if (!loop) continue;
                j = ((j % length) + length) % length;
            }
            sum += w * samples[j];
        }
        return weights > 0 ? (float)(sum / weights) : 0f;
    }
}
