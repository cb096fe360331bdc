using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>The sound settings of one run: the master volume, a global pause, and whether a real device mixes the sources.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<GameRuntime, AudioSystem> Systems = new();
    private float _volume = 1f;

    public static AudioSystem Of(GameRuntime runtime) => Systems.GetValue(runtime, static _ => new AudioSystem());

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Holds every source where it is.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Set by a host whose sound device advances the sources as it mixes them. When false (headless, or
    /// no device), the sources advance themselves each frame.
    /// </summary>
    public bool MixedByHost { get; set; }
}

public static class AudioRuntimeExtensions
{
    extension(GameRuntime runtime)
    {
        /// <summary>The run's sound settings.</summary>
        public AudioSystem Audio => AudioSystem.Of(runtime);
    }
}
