using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Shows the on-screen pedals only to a player who drives with them: they fade in while a finger or the mouse holds
/// one and fade out a few seconds after the last such touch. Keys and pads press the same pedals unseen, so the
/// pedals stay active (and pressable where they would be) while they are faded out.
/// </summary>
public sealed class TouchPedalsFade : Behaviour
{
    /// <summary>Seconds without a touch on a pedal before they start to fade out.</summary>
    public const float IdleSeconds = 3f;

    /// <summary>Seconds from hidden to fully shown and back.</summary>
    public const float FadeSeconds = 0.25f;

    private CanvasGroup? _group;
    private PedalControl[] _pedals = [];
    private float _idleSeconds = float.PositiveInfinity;

    public float Alpha => _group?.Alpha ?? 0f;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent(new CanvasGroup());
        _group.Alpha = 0f;
        _pedals = GameObject.GetComponentsInChildren<PedalControl>(includeInactive: true).ToArray();
    }

    protected override void Update()
    {
        if (_group is null) return;
        // Real time: a paused race still fades them.
        var seconds = Time.UnscaledDeltaTime;
        _idleSeconds = Touched() ? 0f : _idleSeconds + seconds;
        var target = _idleSeconds < IdleSeconds ? 1f : 0f;
        var step = seconds / FadeSeconds;
        _group.Alpha = _group.Alpha < target ? MathF.Min(target, _group.Alpha + step) : MathF.Max(target, _group.Alpha - step);
    }

    private bool Touched()
    {
        foreach (var pedal in _pedals)
            if (pedal.IsActiveAndEnabled && Runtime.Input.IsTouched(pedal.Area)) return true;
        return false;
    }
}
