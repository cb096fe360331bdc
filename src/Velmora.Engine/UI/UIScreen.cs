namespace Velmora.Engine;

/// <summary>
/// Marks an element as one of the game's screens (a menu panel, a race panel): what the screen stack
/// shows and hides, and what tools list as "the screens now visible". Its name is the object's name.
/// </summary>
public sealed class UIScreen : Component
{
    /// <summary>The button that goes back one step from this screen (Esc and the pad's B press it), if the screen has one.</summary>
    public UIButton? BackButton { get; set; }

    /// <summary>The animation state played when the screen is shown, if any.</summary>
    public string? AppearState { get; set; }

    /// <summary>When the screen was last shown through the stack; the latest shown is the one "on top".</summary>
    public long ShownOrder { get; internal set; }

    public bool IsShown => !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;
}
