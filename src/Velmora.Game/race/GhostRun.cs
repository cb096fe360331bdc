using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>One recorded pose of a ghost: fixed steps after the clock started, and the car's pose then.</summary>
public readonly record struct GhostSample(int Step, Vector3 Position, Quaternion Rotation);

/// <summary>
/// A finished run as a ghost: the car it was driven with, the chosen car's pose at fixed steps counted from
/// the start of the clock, and the split times. It plays back by time since the start, whatever the frame
/// rate; the bytes are compact (millimetres and quantised rotations, stored as small deltas, then deflated).
/// </summary>
public sealed class GhostRun
{
    private const uint Magic = 0x31484756; // "VGH1"
    private const float Millimetres = 1000f;
    private const float RotationScale = 32767f;

    /// <summary>Longer than any race can last, so a corrupt count cannot ask for gigabytes.</summary>
    public const int MaximumSamples = 200_000;
    public const int MaximumSplits = 1_000;

    /// <summary>
    /// The most the deflated bytes can hold: the car, the pose count, every pose at its longest (eight numbers of
    /// five bytes), the split count and the splits. Inflating stops there, so a few bytes that inflate to
    /// gigabytes cost nothing.
    /// </summary>
    public const int MaximumInflatedBytes = 4 + 4 + MaximumSamples * 8 * 5 + 4 + MaximumSplits * 4;

    public GhostRun(int car, IReadOnlyList<GhostSample> samples, IReadOnlyList<float?> splits)
    {
        if (samples.Count == 0) throw new ArgumentException("A ghost needs at least one pose.", nameof(samples));
        for (var i = 1; i < samples.Count; i++)
            if (samples[i].Step <= samples[i - 1].Step) throw new ArgumentException("Ghost poses must come in time order.", nameof(samples));
        Car = car;
        Samples = samples;
        Splits = splits;
    }

    /// <summary>The car index the run was driven with.</summary>
    public int Car { get; }
    public IReadOnlyList<GhostSample> Samples { get; }

    /// <summary>Seconds since the start at each split, in the order of the event's split plan; null where the run missed one.</summary>
    public IReadOnlyList<float?> Splits { get; }

    public float Duration => Samples[^1].Step * GameTime.FixedStep;

    /// <summary>The pose <paramref name="seconds"/> after the start: between two recorded poses it is interpolated; before and after, the first and last.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(float seconds)
    {
        var step = seconds / GameTime.FixedStep;
        var first = Samples[0];
        if (!(step > first.Step)) return (first.Position, first.Rotation);
        var last = Samples[^1];
        if (step >= last.Step) return (last.Position, last.Rotation);
        int low = 0, high = Samples.Count - 1;
        while (high - low > 1)
        {
            var middle = (low + high) / 2;
            if (Samples[middle].Step <= step) low = middle;
            else high = middle;
        }
        var a = Samples[low];
        var b = Samples[high];
        var t = (step - a.Step) / (b.Step - a.Step);
        return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    // ---- bytes ------------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        var raw = new MemoryStream();
        var w = new BinaryWriter(raw);
        w.Write(Car);
        w.Write(Samples.Count);
        Span<int> previous = stackalloc int[8];
        previous.Clear();
        Span<int> now = stackalloc int[8];
        foreach (var sample in Samples)
        {
            Quantise(sample, now);
            for (var i = 0; i < now.Length; i++)
            {
                WriteSigned(w, now[i] - previous[i]);
                previous[i] = now[i];
            }
        }
        w.Write(Splits.Count);
        foreach (var split in Splits) w.Write(split ?? float.NaN);
        w.Flush();

        var packed = new MemoryStream();
        Span<byte> header = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        packed.Write(header);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(deflate);
        return packed.ToArray();
    }

    /// <summary>The ghost in these bytes, or null with the reason when they are not one.</summary>
    public static GhostRun? FromBytes(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            if (bytes.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return Fail("it is not a ghost of this game's format", out problem);
            using var deflate = new DeflateStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
            var raw = new MemoryStream();
            if (!TryInflate(deflate, raw)) return Fail($"it inflates past the {MaximumInflatedBytes} bytes the longest race can need", out problem);
            raw.Position = 0;
            var r = new BinaryReader(raw);
            var car = r.ReadInt32();
            var count = r.ReadInt32();
            if (count is < 1 or > MaximumSamples) return Fail($"it says it holds {count} poses", out problem);
            var samples = new GhostSample[count];
            Span<int> values = stackalloc int[8];
            values.Clear();
            for (var s = 0; s < count; s++)
            {
                for (var i = 0; i < values.Length; i++) values[i] = checked(values[i] + ReadSigned(r));
                samples[s] = Restore(values);
                if (s > 0 && samples[s].Step <= samples[s - 1].Step) return Fail("its poses are not in time order", out problem);
            }
            var splitCount = r.ReadInt32();
            if (splitCount is < 0 or > MaximumSplits) return Fail($"it says it holds {splitCount} splits", out problem);
            var splits = new float?[splitCount];
            for (var i = 0; i < splitCount; i++)
            {
                var value = r.ReadSingle();
                splits[i] = float.IsFinite(value) && value >= 0f ? value : null;
            }
            if (raw.Position != raw.Length) return Fail("it has bytes after its end", out problem);
            return new GhostRun(car, samples, splits);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or OverflowException or IOException or ArgumentException or NotSupportedException)
        {
            return Fail($"it is damaged ({e.Message})", out problem);
        }
    }

    private static bool TryInflate(Stream deflate, MemoryStream into)
    {
        var buffer = new byte[81920];
        int read;
        while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (into.Length + read > MaximumInflatedBytes) return false;
            into.Write(buffer, 0, read);
        }
        return true;
    }

    private static GhostRun? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    private static void Quantise(GhostSample sample, Span<int> into)
    {
        var q = Quaternion.Normalize(sample.Rotation);
        // q and −q are the same rotation: keep w positive so that neighbours stay close.
        if (q.W < 0f) q = -q;
        into[0] = sample.Step;
        into[1] = (int)MathF.Round(sample.Position.X * Millimetres);
        into[2] = (int)MathF.Round(sample.Position.Y * Millimetres);
        into[3] = (int)MathF.Round(sample.Position.Z * Millimetres);
        into[4] = (int)MathF.Round(q.X * RotationScale);
        into[5] = (int)MathF.Round(q.Y * RotationScale);
        into[6] = (int)MathF.Round(q.Z * RotationScale);
        into[7] = (int)MathF.Round(q.W * RotationScale);
    }

    private static GhostSample Restore(ReadOnlySpan<int> v)
    {
        var rotation = new Quaternion(v[4] / RotationScale, v[5] / RotationScale, v[6] / RotationScale, v[7] / RotationScale);
        rotation = rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        return new GhostSample(v[0], new Vector3(v[1], v[2], v[3]) / Millimetres, rotation);
    }

    /// <summary>The pose as it comes back from the bytes, so a run kept in memory plays exactly like the stored one.</summary>
    public static GhostSample Stored(GhostSample sample)
    {
        Span<int> values = stackalloc int[8];
        Quantise(sample, values);
        return Restore(values);
    }

    private static void WriteSigned(BinaryWriter w, int value)
    {
        var zigzag = (uint)((value << 1) ^ (value >> 31));
        while (zigzag >= 0x80)
        {
            w.Write((byte)(zigzag | 0x80));
            zigzag >>= 7;
        }
        w.Write((byte)zigzag);
    }

    private static int ReadSigned(BinaryReader r)
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = r.ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)(result >> 1) ^ -(int)(result & 1);
        }
        throw new InvalidDataException("a number runs on past five bytes");
    }
}
