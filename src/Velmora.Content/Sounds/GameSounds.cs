using Velmora.Engine;

namespace Velmora.Content;

/// <summary>The game's sounds, synthesised on first use and kept.</summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<AudioClip> Start = new(EngineSounds.BuildStart);
    private static readonly Lazy<AudioClip> Running = new(EngineSounds.BuildRunning);
    private static readonly Lazy<AudioClip> Stop = new(EngineSounds.BuildStop);
    private static readonly Lazy<AudioClip> Click = new(UiSounds.BuildClick);
    private static readonly Lazy<AudioClip> Squeal = new(RaceSounds.BuildTyreSqueal);
    private static readonly Lazy<AudioClip> Knock = new(RaceSounds.BuildConeKnock);
    private static readonly Lazy<AudioClip> Music = new(MusicSounds.BuildMenuLoop);

    /// <summary>Starter whine and cranking, the engine catching, a blip, then idle.</summary>
    public static AudioClip EngineStart => Start.Value;

    /// <summary>
    /// The engine at idle as a seamless loop of whole firing cycles, kept below 3 kHz so that it
    /// stays clean when played up to six times faster.
    /// </summary>
    public static AudioClip EngineRunning => Running.Value;

    /// <summary>Revs dropping from idle, a last cough, then silence.</summary>
    public static AudioClip EngineStop => Stop.Value;

    /// <summary>A short crisp click for menu buttons.</summary>
    public static AudioClip MenuClick => Click.Value;

    /// <summary>Tyres scrubbing at their grip limit, a seamless loop whose loudness the slide sets.</summary>
    public static AudioClip TyreSqueal => Squeal.Value;

    /// <summary>A cone struck by the car.</summary>
    public static AudioClip ConeKnock => Knock.Value;

    /// <summary>The menu's music: a gentle loop of eight bars, seamless at the wrap.</summary>
    public static AudioClip MenuMusic => Music.Value;
}
