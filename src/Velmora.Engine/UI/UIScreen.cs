namespace Velmora.Engine;

/// <summary>
/// Marks an element as one of the game's screens (a menu panel, a race panel): what the screen stack
/// shows and hides, and what tools list as "the screens now visible". Its name is the object's name.
/// </summary>
public sealed class UIScreen : Component
{
    /// <summary>The button that goes back one step from this screen (Esc and the pad's B press it), if the screen has one.</summary>
    public UIButton? BackButton { get; set; }

    /// <summary>Animation states played when the screen is shown; empty for none.</summary>
    public string? AppearState { get; set; }

    public bool IsShown => GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;
}
