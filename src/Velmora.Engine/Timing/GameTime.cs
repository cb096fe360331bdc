namespace Velmora.Engine;

/// <summary>The clocks a frame sees. Scaled values stop when <see cref="TimeScale"/> is 0; real time never does.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the loop will simulate, so a stall does not turn into a burst of physics steps.</summary>
    public const float MaximumFrameTime = 0.25f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame; during a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;

    public float FixedDeltaTime => FixedStep;

    /// <summary>Unscaled seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game seconds since start.</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>Real seconds since start, whatever the time scale.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }

    internal float FrameDelta { get; set; }
    internal bool InFixedStep { get; set; }
}
