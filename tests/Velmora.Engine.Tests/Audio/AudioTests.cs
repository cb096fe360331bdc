/*
 * Renders audio into plain float arrays and measures the samples, so pitch, volume and looping are
 * checked without a sound device. The mixer tests build playing sources on a headless host and
 * hand them straight to the mixer; the listener test instead reads which sources are collected as
 * audible. The source tests step a host and watch playback time move with the frames. A source's
 * position and last volume carry over from one mix to the next, so consecutive mixes within a test
 * form a sequence and cannot be reordered.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private const int Rate = 48000;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so sources and listeners made
    /// on this host do not reach another test.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();

    private AudioSource Source(AudioClip clip, bool loop = true, float pitch = 1f)
    {
        var source = _host.Runtime.CreateObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        return source;
    }

    /// <summary>
    /// One output value stands for one moment at the mixer's rate, so Rate samples are one second
    /// of sound.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int samples, params AudioSource[] sources)
    {
        var output = new float[samples];
        mixer.Mix(sources, output);
        return output;
    }

    /// <summary>
    /// Counts sign changes and halves them, since a full cycle crosses zero twice: about 200
    /// crossings in one second give 100 Hz. A sample of exactly zero counts as positive.
    /// </summary>
    private static double Frequency(float[] samples, int rate)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) crossings++;
        return crossings / 2.0 / ((double)samples.Length / rate);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    [InlineData(6f)]
    [InlineData(8f)]
    public void Pitch_multiplies_the_frequency_of_what_is_heard(float pitch)
    {
        // The clip's rate differs from the mixer's, so rate conversion is covered along with
        // pitch. At pitch 8 the one-second clip is used up in an eighth of a second, and only
        // looping fills the buffer.
        var source = Source(AudioClip.Sine("tone", 100, 1.0, 44100), pitch: pitch);
        var output = Mix(new AudioMixer(Rate), Rate, source);
        Assert.InRange(Frequency(output, Rate), 100 * pitch * 0.98, 100 * pitch * 1.02);
        Assert.InRange(output.Max(), 0.4f, 0.51f);
    }

    [Fact]
    public void High_pitches_are_averaged_so_a_tone_above_half_the_output_rate_does_not_fold_back_loudly()
    {
        // 5 kHz at pitch 6 is 30 kHz: beyond what 48 kHz can hold; plain sample skipping would alias it at full volume.
        var source = Source(AudioClip.Sine("high", 5000, 1.0, 48000), pitch: 6f);
        // A quarter of a second at pitch 6 consumes 1.5 seconds of clip. Plain skipping would fold
        // 30 kHz back to 48 - 30 = 18 kHz.
        var output = Mix(new AudioMixer(Rate), Rate / 4, source);
        Assert.True(output.Max(MathF.Abs) < 0.15f, $"peak {output.Max(MathF.Abs)}");
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_a_one_time_clip_stops_at_its_end()
    {
        var mixer = new AudioMixer(Rate);
        var looping = Source(AudioClip.Sine("loop", 200, 0.1, Rate));
        var once = Source(AudioClip.Sine("once", 200, 0.1, Rate), loop: false);

        // Rate / 5 is 9600 samples, twice the clip's 4800. The last 480 samples span two cycles at
        // 200 Hz, enough to contain a peak.
        var output = Mix(mixer, Rate / 5, looping);
        Assert.True(looping.IsPlaying);
        Assert.True(output[^480..].Max() > 0.45f, "still sounding after twice the clip's length");

        output = Mix(mixer, Rate / 5, once);
        Assert.False(once.IsPlaying);
        Assert.Equal(0.0, once.Time);
        // Silence is required from sample 4801 on, which leaves one sample of slack where the clip
        // ends.
        Assert.All(output[(Rate / 10 + 1)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Volume_ramps_from_one_buffer_to_the_next_mute_silences_while_time_goes_on_and_sources_add_up()
    {
        var mixer = new AudioMixer(Rate);
        // With a constant level, every output sample shows the gain directly: 0.5 times the
        // volume.
        var dc = new AudioClip("dc", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate);
        var source = Source(dc);
        Assert.All(Mix(mixer, 100, source), s => Assert.Equal(0.5f, s, 5));

        source.Volume = 0f;
        // The gain slides from the previous buffer's 1 to 0 across these 100 samples, so the
        // middle one is near 0.25. The earlier mix at full volume is what sets the starting point.
        var ramp = Mix(mixer, 100, source);
        Assert.Equal(0.5f, ramp[0], 3);
        Assert.True(ramp[50] is > 0.2f and < 0.3f, $"{ramp[50]}");
        Assert.True(ramp[99] < 0.01f);
        Assert.All(Mix(mixer, 100, source), s => Assert.Equal(0f, s));

        source.Volume = 1f;
        source.Mute = true;
        var before = source.Time;
        // No host step runs here; the mix itself moves the source's time.
        Mix(mixer, 100, source);
        Assert.True(source.Time > before, "a muted source plays on silently");

        // New sources start at their own volume without a ramp, so the sum is 0.5 + 0.25 = 0.75
        // from the first sample.
        var a = Source(dc);
        var b = Source(dc);
        b.Volume = 0.5f;
        Assert.All(Mix(mixer, 50, a, b), s => Assert.Equal(0.75f, s, 4));
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_and_then_is_gone()
    {
        var mixer = new AudioMixer(Rate);
        var source = _host.Runtime.CreateObject("clicker").AddComponent<AudioSource>();
        // The source has no clip and is not told to play; the 100 samples of the one-shot end
        // halfway through the 200-sample buffer.
        source.PlayOneShot(new AudioClip("click", Enumerable.Repeat(0.25f, 100).ToArray(), Rate));
        var output = Mix(mixer, 200, source);
        Assert.Equal(0.25f, output[0], 5);
        Assert.Equal(0f, output[150]);
        Assert.False(source.IsPlaying);
        Assert.All(Mix(mixer, 10, source), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Listeners_decide_what_is_heard_and_a_disabled_source_is_left_out()
    {
        var runtime = _host.Runtime;
        var source = Source(AudioClip.Sine("tone", 100, 1.0, Rate));
        var heard = new List<AudioSource>();
        AudioMixer.CollectAudible(runtime, heard);
        Assert.Equal([source], heard);

        var listener = runtime.CreateObject("camera").AddComponent<AudioListener>();
        listener.Enabled = false;
        // With no listener in the scene the source was heard, but a listener that exists and is
        // disabled silences it. The list is reused, so an empty result also shows that old entries
        // are removed.
        AudioMixer.CollectAudible(runtime, heard);
        Assert.Empty(heard);
        listener.Enabled = true;
        AudioMixer.CollectAudible(runtime, heard);
        Assert.Single(heard);

        runtime.Audio.Paused = true;
        AudioMixer.CollectAudible(runtime, heard);
        Assert.Empty(heard);
        // Unpausing first makes the disabled source the only reason for the last empty result.
        runtime.Audio.Paused = false;

        source.Enabled = false;
        AudioMixer.CollectAudible(runtime, heard);
        Assert.Empty(heard);
    }
}

public sealed class AudioSourceTests
{
    [Fact]
    public void Without_a_sound_device_a_source_still_plays_through_its_clip_in_real_time()
    {
        var host = HeadlessHost.CreateForTests();
        var source = host.Runtime.CreateObject("engine").AddComponent<AudioSource>();
        source.Clip = new AudioClip("start", new float[22050], 44100); // half a second
        source.Pitch = 2f;
        host.Step();
        source.Play();
        Assert.True(source.IsPlaying);
        // With frames of 1/60 s, ten of them at pitch 2 cover about 0.333 s of the clip.
        host.Step(10);
        Assert.InRange(source.Time, 0.32, 0.35);
        host.Runtime.Time.TimeScale = 0f; // a paused race does not hold the sound
        // Six more frames bring the total to about 0.533 s, past the half-second clip, although
        // the time scale is zero.
        host.Step(6);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        host.Step(60);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0.0, source.Time);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_and_pitch_and_volume_stay_in_range()
    {
        var host = HeadlessHost.CreateForTests(new SceneRegistry().Add("s", r =>
        {
            var s = r.CreateObject("radio").AddComponent<AudioSource>();
            s.Clip = AudioClip.Sine("tone", 440, 1.0);
            s.PlayOnAwake = true;
        }));
        // Loading the scene is what starts the sound; the builder sets the flag after adding the
        // component and never calls Play.
        host.LoadScene("s");
        var source = host.Runtime.FindObjectOfType<AudioSource>()!;
        Assert.True(source.IsPlaying);
        // Pitch is held at zero from below, while 6.5 passes unchanged; volume is capped at 1.
        source.Pitch = -3f;
        Assert.Equal(0f, source.Pitch);
        source.Pitch = 6.5f;
        Assert.Equal(6.5f, source.Pitch);
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
