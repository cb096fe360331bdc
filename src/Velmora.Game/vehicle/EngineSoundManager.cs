using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The engine's voice: silence for 1.5 s, the start sound once, then from the end of the start
/// animation the looping running sound whose pitch follows the revs; the stop sound at the end.
/// </summary>
public sealed class EngineSoundManager : Behaviour
{
    public AudioClip? starting;
    public AudioClip? rolling;
    public AudioClip? stopping;
    public float lowPitchMin = 1.0f;
    public float lowPitchMax = 6.0f;

    /// <summary>Set by the race screen when the start animation is over.</summary>
    public bool SkipStartingEngine;

    private AudioSource? _source;
    private WheelVehicle? _vehicle;
    private bool prevSkipStartingEngine;
    private bool canStartEngine;

    public bool CanStartEngine => canStartEngine;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        _vehicle = GetComponent<WheelVehicle>();
        if (_source is not null) _source.Loop = false;
        StartCoroutine(StartEngine());
    }

    public IEnumerator StartEngine()
    {
        yield return Wait.Seconds(1.5f);
        canStartEngine = true;
    }

    protected override void Update()
    {
        if (!canStartEngine || GameManager.Instance is not { SoundOn: true } || _source is null || _vehicle is null) return;

        if (_vehicle.Handbrake && _source.Clip == rolling) Play(stopping);
        if (SkipStartingEngine != prevSkipStartingEngine)
        {
            _source.Loop = true;
            Play(rolling);
        }
        if (!SkipStartingEngine && !_vehicle.Handbrake && (_source.Clip == stopping || _source.Clip is null))
        {
            _source.Pitch = 1f;
            Play(starting);
        }
        if (_source.Clip is not null && _source.Clip == rolling)
            _source.Pitch = Math.Min(ULerp(lowPitchMin, lowPitchMax, _vehicle.Revs), lowPitchMax);
        prevSkipStartingEngine = SkipStartingEngine;
    }

    public void StopEngine()
    {
        canStartEngine = false;
        // Switched off, the engine is silent to the end: no stop sound either.
        if (GameManager.Instance is { SoundOn: true }) Play(stopping);
        if (_source is not null) _source.Loop = false;
    }

    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    private void Play(AudioClip? clip)
    {
        if (_source is null) return;
        _source.Clip = clip;
        _source.Play();
    }
}
