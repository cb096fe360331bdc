namespace Velmora.Engine;

public enum PedalRole { None, Accelerator, Brake }

/// <summary>
/// An on-screen press-and-hold pedal. It is pressed while a finger is down inside its area, while
/// the key or trigger mapped to its role is held, or while code holds it through <see cref="Pressed"/>.
/// Only a pedal that is shown (active and enabled) can be pressed by the player.
/// </summary>
public sealed class PedalControl : Behaviour
{
    private bool _pressedByCode;
    private bool _wasPressed;

    public PedalRole Role { get; set; }

    /// <summary>Where the pedal sits on the screen.</summary>
    public ScreenRect Area { get; set; }

    /// <summary>Shown on the pedal by the host until the interface has real pictures.</summary>
    public string Label { get; set; } = "";

    public Color Color { get; set; } = new(0.05f, 0.05f, 0.08f, 0.4f);

    public bool Pressed
    {
        get => _pressedByCode || PressedByPlayer;
        set => _pressedByCode = value;
    }

    public bool PressedByPlayer
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var input = Runtime.Input;
            return input.IsTouched(Area) || (Role != PedalRole.None && input.IsPedalHeld(Role));
        }
    }

    /// <summary>Raised in the frame the pedal goes down (the race screen hides its hint then).</summary>
    public event Action<PedalControl>? PressStarted;

    protected internal override void Update()
    {
        var pressed = Pressed;
        if (pressed && !_wasPressed) PressStarted?.Invoke(this);
        _wasPressed = pressed;
    }
}
