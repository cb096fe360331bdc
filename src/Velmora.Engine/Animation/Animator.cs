using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Plays named animation states on its object and the object's descendants. <see cref="Play"/> starts a
/// state from its beginning and applies its first frame at once; each frame then moves it on by the
/// frame's scaled time (or real time with <see cref="UnscaledTime"/>, for screens that animate while the
/// game is paused). Switching the animator off (<see cref="Behaviour.Enabled"/> false) freezes it where it
/// is; what it last set stays set. A state that ends holds its last frame; a looping one starts again.
/// Asking for a state the animator lacks writes one log line and changes nothing.
/// </summary>
public sealed class Animator : Behaviour, ICopiedComponent
{
    private Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private AnimationClip? _clip;
    private Dictionary<AnimationTrack, GameObject?> _targets = new();
    private float _time;
    private bool _finished;

    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>A state played when the animator starts, if set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    public string? CurrentState { get; private set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>How far through the current state, 0 to 1 (a looping state starts again at 0).</summary>
    public float NormalizedTime => _clip is null ? 0f : _clip.Length <= 0 ? 1f : Math.Clamp(_time / _clip.Length, 0f, 1f);

    /// <summary>Raised once when a state that does not loop reaches its end, with the state's name.</summary>
    public event Action<Animator, string>? StateFinished;

    /// <summary>Raised when the playing state passes one of its clip's events, with the event's name.</summary>
    public event Action<Animator, string>? EventRaised;

    public Animator AddState(string name, AnimationClip clip)
    {
        _states[name] = clip;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>True while the state is the current one and has not reached its end.</summary>
    public bool IsPlaying(string stateName) => CurrentState == stateName && !_finished;

    public bool IsPlaying() => CurrentState is not null && !_finished;

    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var clip))
        {
            Runtime.Log.Warning($"the animator on '{GameObject.Name}' has no state '{stateName}'");
            return;
        }
        CurrentState = stateName;
        _clip = clip;
        _targets.Clear();
        _time = 0f;
        _finished = false;
        if (Enabled) Sample();
        if (Enabled) FireEvents(float.NegativeInfinity, 0f, includeEnd: true);
    }

    /// <summary>Leaves the current state where it is and plays nothing.</summary>
    public void Stop()
    {
        CurrentState = null;
        _clip = null;
        _targets.Clear();
        _finished = false;
        _time = 0f;
    }

    protected internal override void Start()
    {
        if (CurrentState is null && DefaultState is { } state) Play(state);
    }

    protected internal override void Update()
    {
        if (_clip is null || _finished) return;
        var delta = (UnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime) * Speed;
        Advance(delta);
    }

    /// <summary>Moves the current state on by this many seconds and applies it.</summary>
    public void Advance(float seconds)
    {
        if (_clip is null || _finished) return;
        var clip = _clip;
        var state = CurrentState!;
        var length = clip.Length;
        var before = _time;
        var after = _time + Math.Max(0f, seconds);

        if (clip.Loop && length > 0)
        {
            if (after >= length)
            {
                FireEvents(before, length, includeEnd: true);
                after %= length;
                before = -1e-6f;
            }
            _time = after;
            Sample();
            FireEvents(before, after, includeEnd: true);
            return;
        }

        _time = Math.Min(after, length);
        Sample();
        FireEvents(before, _time, includeEnd: true);
        if (after >= length && CurrentState == state && _clip == clip)
        {
            _finished = true;
            StateFinished?.Invoke(this, state);
        }
    }

    /// <summary>Applies the current state's values at its current time.</summary>
    public void Sample()
    {
        if (_clip is null) return;
        foreach (var track in _clip.Tracks)
        {
            if (!_targets.TryGetValue(track, out var target) || target is null || target.IsDestroyed)
                _targets[track] = target = Resolve(track.Path);
            if (target is null) continue;
            Apply(target, track.Property, track.Evaluate(_time));
        }
    }

    private void FireEvents(float after, float upTo, bool includeEnd)
    {
        if (_clip is null || _clip.Events.Count == 0 || EventRaised is null) return;
        var clip = _clip;
        foreach (var e in clip.Events)
        {
            if (e.Time > after && (e.Time < upTo || (includeEnd && e.Time <= upTo)))
            {
                EventRaised?.Invoke(this, e.Name);
                if (_clip != clip) return;
            }
        }
    }

    private GameObject? Resolve(string path)
    {
        if (path.Length == 0) return GameObject;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var at = Transform;
        if (parts.Length == 1)
            return (at.Find(parts[0]) ?? at.SelfAndDescendants().Skip(1).FirstOrDefault(t => t.GameObject.Name == parts[0]))?.GameObject;
        foreach (var part in parts)
        {
            at = at.Find(part)!;
            if (at is null) return null;
        }
        return at.GameObject;
    }

    private static void Apply(GameObject target, AnimatedProperty property, Vector4 v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition:
                target.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalRotation:
                target.Transform.LocalRotation = AnimationTrack.AsQuaternion(v);
                break;
            case AnimatedProperty.LocalScale:
                target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Alpha:
                (target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>()).Alpha = v.X;
                break;
            case AnimatedProperty.Size:
                target.RectTransform.SizeDelta = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.AnchoredPosition:
                target.RectTransform.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.Active:
                target.SetActive(v.X >= 0.5f);
                break;
            case AnimatedProperty.TextColor:
                if (target.GetComponent<UIText>() is { } text) text.Color = AnimationClip.ToColor(v);
                break;
            case AnimatedProperty.Color:
                if ((target.GetComponent<UIImage>() as UIGraphic ?? target.GetComponent<UIGraphic>()) is { } graphic) graphic.Color = AnimationClip.ToColor(v);
                break;
        }
    }

    void ICopiedComponent.AfterCopy(Func<object, object> map)
    {
        _states = new Dictionary<string, AnimationClip>(_states, StringComparer.Ordinal);
        _targets = new Dictionary<AnimationTrack, GameObject?>();
    }
}
