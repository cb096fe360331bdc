using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A scripted component. The runtime calls, in this order over an object's life:
/// Awake (once, when the object first becomes active), Start (once, before its first Update),
/// FixedUpdate per physics step and Update per frame while enabled and active, and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Runtime.NoteBodyEdit();
        }
    }

    /// <summary>True while enabled on an object that is active with all its parents.</summary>
    public bool IsActiveAndEnabled => _enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when a trigger volume and another object's collider begin to overlap, on both sides.</summary>
    protected internal virtual void OnTriggerEnter(GameObject other) { }

    protected GameTime Time => Runtime.Time;

    /// <summary>Runs a timed sequence owned by this behaviour's object; it ends when the object is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator sequence) => Runtime.Sequences.Start(this, sequence);

    public void StopCoroutine(Coroutine coroutine) => Runtime.Sequences.Stop(coroutine);

    public void StopAllCoroutines() => Runtime.Sequences.StopAll(this);
}
