using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The four digital driving controls, each held or not: what a keyboard (or anything else that only knows
/// "held") gives the car. The window and the headless keyboard driver both go through <see cref="HoldOn"/>,
/// so a key does the same in both.
/// </summary>
public readonly record struct DrivingKeys(bool Accelerate, bool Brake, bool Left, bool Right)
{
    public const string SteerLeftButton = "SteerLeft";
    public const string SteerRightButton = "SteerRight";

    public static DrivingKeys None => default;

    /// <summary>
    /// Holds the pedals and the steering keys on the input. The car turns the held steering keys into a lock that
    /// suits its speed (<see cref="KeyboardSteering"/>); while no steering key is in play it follows the tilt.
    /// </summary>
    public void HoldOn(InputState input)
    {
        input.SetPedalHeld(PedalRole.Accelerator, Accelerate);
        input.SetPedalHeld(PedalRole.Brake, Brake);
        input.SetButton(SteerLeftButton, Left);
        input.SetButton(SteerRightButton, Right);
    }

    /// <summary>The keys as the input holds them now.</summary>
    public static DrivingKeys HeldOn(InputState input) => new(
        input.IsPedalHeld(PedalRole.Accelerator), input.IsPedalHeld(PedalRole.Brake),
        input.GetButton(SteerLeftButton), input.GetButton(SteerRightButton));
}
