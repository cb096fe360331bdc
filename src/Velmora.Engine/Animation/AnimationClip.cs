using System.Numerics;

namespace Velmora.Engine;

/// <summary>How a track moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    Linear,
    /// <summary>Eases out of each key and into the next.</summary>
    SmoothStep,
    /// <summary>A curve through all keys with no kink at the keys, for camera flights.</summary>
    CatmullRom,
}

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    /// <summary>The alpha of the element and its children (a canvas group, added when missing).</summary>
    Alpha,
    /// <summary>The rect transform's size delta (the size, for an element with its anchors together).</summary>
    Size,
    AnchoredPosition,
    /// <summary>Shown or hidden: the object is active while the value is at least 0.5.</summary>
    Active,
    /// <summary>The colour of the text on the target.</summary>
    TextColor,
    /// <summary>The colour of the image (or else the first graphic) on the target.</summary>
    Color,
}

/// <summary>A value at a time. Values of every property are held in four floats (a rotation as a quaternion).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>Keys of one property of one object, found under the animator's object by <see cref="Path"/>.</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    /// <param name="path">"" for the animator's own object; "child/grandchild" for a descendant; a single
    /// name finds a direct child first, then any descendant.</param>
    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, Interpolation interpolation = Interpolation.Linear)
    {
        Path = path ?? "";
        Property = property;
        Interpolation = property == AnimatedProperty.Active ? Interpolation.Step : interpolation;
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Interpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float Duration => _keys[^1].Time;

    public Vector4 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        var t = span <= 0 ? 1f : (time - a.Time) / span;
        if (Interpolation == Interpolation.Step) return t >= 1f ? b.Value : a.Value;
        if (Interpolation == Interpolation.SmoothStep) t = t * t * (3 - 2 * t);

        if (Property == AnimatedProperty.LocalRotation)
            return AsVector(Quaternion.Slerp(AsQuaternion(a.Value), AsQuaternion(b.Value), Interpolation == Interpolation.CatmullRom ? t * t * (3 - 2 * t) : t));
        if (Interpolation == Interpolation.CatmullRom)
        {
            var p0 = i >= 2 ? keys[i - 2].Value : a.Value;
            var p3 = i + 1 < keys.Length ? keys[i + 1].Value : b.Value;
            return CatmullRom(p0, a.Value, b.Value, p3, t);
        }
        return Vector4.Lerp(a.Value, b.Value, t);
    }

    private static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
    internal static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>A named point in a clip at which the animator raises <see cref="Animator.EventRaised"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>
/// One animation state's motion: tracks of keys, a length (by default the last key's time) and whether
/// it loops. Built in code, for example
/// <c>new AnimationClip().Alpha("", (0, 0f), (0.5f, 1f)).Position("panel", (0, new(0, 40, 0)), (0.5f, Vector3.Zero))</c>.
/// Clips hold no playback state and may be shared by many animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "clip") => Name = name;

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>The interpolation of tracks added through the short forms below.</summary>
    public Interpolation Interpolation { get; set; } = Interpolation.Linear;

    public float Length
    {
        get => _length ?? Math.Max(_tracks.Count == 0 ? 0f : _tracks.Max(t => t.Duration), _events.Count == 0 ? 0f : _events.Max(e => e.Time));
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(float time, string name)
    {
        _events.Add(new AnimationEvent(time, name));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(path, AnimatedProperty.LocalPosition, keys.Select(k => new Keyframe(k.Time, new Vector4(k.Value, 0))));

    public AnimationClip Rotation(string path, params (float Time, Quaternion Value)[] keys) =>
        Add(path, AnimatedProperty.LocalRotation, keys.Select(k => new Keyframe(k.Time, AnimationTrack.AsVector(k.Value))));

    /// <summary>Rotation keys as yaw (about Y), pitch (about X) and roll (about Z) in degrees.</summary>
    public AnimationClip RotationDegrees(string path, params (float Time, Vector3 YawPitchRoll)[] keys) =>
        Rotation(path, keys.Select(k => (k.Time, Quaternion.CreateFromYawPitchRoll(
            k.YawPitchRoll.X * MathF.PI / 180f, k.YawPitchRoll.Y * MathF.PI / 180f, k.YawPitchRoll.Z * MathF.PI / 180f))).ToArray());

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(path, AnimatedProperty.LocalScale, keys.Select(k => new Keyframe(k.Time, new Vector4(k.Value, 0))));

    public AnimationClip Alpha(string path, params (float Time, float Value)[] keys) =>
        Add(path, AnimatedProperty.Alpha, keys.Select(k => new Keyframe(k.Time, new Vector4(k.Value, 0, 0, 0))));

    public AnimationClip Size(string path, params (float Time, Vector2 Value)[] keys) =>
        Add(path, AnimatedProperty.Size, keys.Select(k => new Keyframe(k.Time, new Vector4(k.Value, 0, 0))));

    public AnimationClip AnchoredPosition(string path, params (float Time, Vector2 Value)[] keys) =>
        Add(path, AnimatedProperty.AnchoredPosition, keys.Select(k => new Keyframe(k.Time, new Vector4(k.Value, 0, 0))));

    public AnimationClip Active(string path, params (float Time, bool Value)[] keys) =>
        Add(path, AnimatedProperty.Active, keys.Select(k => new Keyframe(k.Time, new Vector4(k.Value ? 1 : 0, 0, 0, 0))));

    public AnimationClip TextColor(string path, params (float Time, Color Value)[] keys) =>
        Add(path, AnimatedProperty.TextColor, keys.Select(k => new Keyframe(k.Time, ToVector(k.Value))));

    public AnimationClip Color(string path, params (float Time, Color Value)[] keys) =>
        Add(path, AnimatedProperty.Color, keys.Select(k => new Keyframe(k.Time, ToVector(k.Value))));

    private AnimationClip Add(string path, AnimatedProperty property, IEnumerable<Keyframe> keys) =>
        Add(new AnimationTrack(path, property, keys, Interpolation));

    internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
