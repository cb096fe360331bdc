namespace Velmora.Engine;

/// <summary>
/// Plays a clip. <see cref="Pitch"/> is a playback-rate multiplier (2 plays twice as fast and an octave
/// higher; the engine sound goes up to 6 and beyond). A muted source keeps playing silently; a disabled
/// or inactive one is held where it is. Without a sound device the playback position still advances,
/// so game logic sees the same <see cref="IsPlaying"/> either way.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _pitch = 1f;
    private float _volume = 1f;
    internal readonly List<OneShot> OneShots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback position in seconds of the clip.</summary>
    public new double Time
    {
        get => Clip is { } c ? Position / c.SampleRate : 0;
        set => Position = Clip is { } c ? Math.Clamp(value, 0, c.Length) * c.SampleRate : 0;
    }

    /// <summary>Position in clip samples; fractional, as pitch moves it by fractions.</summary>
    internal double Position { get; set; }

    /// <summary>The gain the mixer ended its last buffer with, so changes ramp instead of clicking.</summary>
    internal float LastGain { get; set; } = -1f;

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        Position = 0;
        LastGain = -1f;
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    public void Pause() => IsPlaying = false;

    public void UnPause() => IsPlaying = Clip is not null;

    /// <summary>Plays a clip once over whatever this source plays, at its pitch, without changing its clip.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => OneShots.Add(new OneShot(clip, Math.Clamp(volumeScale, 0f, 1f)));

    /// <summary>True when the mixer should hear this source now.</summary>
    internal bool Audible => IsActiveAndEnabled && (IsPlaying || OneShots.Count > 0);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (Runtime.Audio.MixedByHost || Runtime.Audio.Paused) return;
        Advance(Runtime.Time.UnscaledDeltaTime);
    }

    /// <summary>Moves playback on without producing sound, as the mixer would.</summary>
    internal void Advance(double seconds)
    {
        if (IsPlaying && Clip is { } clip)
        {
            Position += seconds * clip.SampleRate * _pitch;
            WrapOrEnd(clip);
        }
        for (var i = OneShots.Count - 1; i >= 0; i--)
        {
            var shot = OneShots[i];
            shot.Position += seconds * shot.Clip.SampleRate * _pitch;
            if (shot.Position >= shot.Clip.Samples.Length) OneShots.RemoveAt(i);
        }
    }

    internal void WrapOrEnd(AudioClip clip)
    {
        var length = clip.Samples.Length;
        if (Position < length) return;
        if (Loop && length > 0) Position %= length;
        else Stop();
    }

    internal sealed class OneShot(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public double Position { get; set; }
    }
}
