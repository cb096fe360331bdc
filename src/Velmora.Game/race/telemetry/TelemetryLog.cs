using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// One moment of a run as the data tools see it, in SI units: seconds since the clock started, metres driven,
/// metres a second, the pedals (0 to 1), the steering (-1 full left to 1 full right), the gear (1 to 5, -1 rolling
/// backwards), where the car was, and the cones knocked so far.
/// </summary>
public readonly record struct TelemetrySample(
    float Time, float Distance, float Speed, float Throttle, float Brake, float Steering, int Gear, Vector3 Position, int ConesHit);

/// <summary>
/// A run's telemetry, one sample a physics step, held compactly: a 25-minute endurance run is 75,000 samples of
/// 24 bytes each. The time is the sample's step, so it is not stored; the samples live in fixed-size blocks, so that
/// a long run never copies (or holds twice) what it has already recorded.
/// </summary>
public sealed class TelemetryLog
{
    public const float SampleSeconds = GameTime.FixedStep;
    private const int BlockSize = 4096;
    private const float PedalScale = 255f;
    private const float SteeringScale = 127f;

    private readonly List<Packed[]> _blocks = new();

    public int Count { get; private set; }

    /// <summary>What the samples take in memory.</summary>
    public long Bytes => (long)_blocks.Count * BlockSize * System.Runtime.CompilerServices.Unsafe.SizeOf<Packed>();

    public static int BytesPerSample => System.Runtime.CompilerServices.Unsafe.SizeOf<Packed>();

    /// <summary>The time of sample <paramref name="index"/>; samples come one a step.</summary>
    public static float TimeOf(int index) => index * SampleSeconds;

    /// <summary>The highest speed of the run so far (m/s), as the samples hold it.</summary>
    public float TopSpeed { get; private set; }

    public float Duration => Count == 0 ? 0f : TimeOf(Count - 1);

    public void Add(in TelemetrySample sample)
    {
        if (Count % BlockSize == 0) _blocks.Add(new Packed[BlockSize]);
        _blocks[^1][Count % BlockSize] = new Packed
        {
            Distance = sample.Distance,
            Speed = (Half)sample.Speed,
            Throttle = (byte)MathF.Round(Math.Clamp(sample.Throttle, 0f, 1f) * PedalScale),
            Brake = (byte)MathF.Round(Math.Clamp(sample.Brake, 0f, 1f) * PedalScale),
            Steering = (sbyte)MathF.Round(Math.Clamp(sample.Steering, -1f, 1f) * SteeringScale),
            Gear = (sbyte)Math.Clamp(sample.Gear, sbyte.MinValue, sbyte.MaxValue),
            X = sample.Position.X,
            Y = (Half)sample.Position.Y,
            Z = sample.Position.Z,
            Cones = (ushort)Math.Clamp(sample.ConesHit, 0, ushort.MaxValue),
        };
        TopSpeed = MathF.Max(TopSpeed, SpeedAt(Count));
        Count++;
    }

    public TelemetrySample this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            ref readonly var p = ref _blocks[index / BlockSize][index % BlockSize];
            return new TelemetrySample(TimeOf(index), p.Distance, (float)p.Speed, p.Throttle / PedalScale, p.Brake / PedalScale,
                p.Steering / SteeringScale, p.Gear, new Vector3(p.X, (float)p.Y, p.Z), p.Cones);
        }
    }

    public float DistanceAt(int index) => _blocks[index / BlockSize][index % BlockSize].Distance;

    public float SpeedAt(int index) => (float)_blocks[index / BlockSize][index % BlockSize].Speed;

    /// <summary>The car's place on the ground (world X and Z) at a sample.</summary>
    public Vector2 GroundAt(int index)
    {
        ref readonly var p = ref _blocks[index / BlockSize][index % BlockSize];
        return new Vector2(p.X, p.Z);
    }

    /// <summary>The distance driven <paramref name="seconds"/> after the start, between the samples around it.</summary>
    public float DistanceAtTime(float seconds)
    {
        if (Count == 0) return 0f;
        var step = seconds / SampleSeconds;
        if (!(step > 0f)) return DistanceAt(0);
        if (step >= Count - 1) return DistanceAt(Count - 1);
        var low = (int)step;
        return float.Lerp(DistanceAt(low), DistanceAt(low + 1), step - low);
    }

    // Horizontal position to the millimetre over a few kilometres needs a float; height and speed do not.
    private struct Packed
    {
        public float Distance;
        public float X;
        public float Z;
        public Half Speed;
        public Half Y;
        public ushort Cones;
        public byte Throttle;
        public byte Brake;
        public sbyte Steering;
        public sbyte Gear;
    }
}
