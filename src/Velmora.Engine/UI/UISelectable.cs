namespace Velmora.Engine;

public enum SelectableState { Normal, Highlighted, Focused, Pressed, Disabled }

/// <summary>Multipliers on a control's graphic per state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        Color.White,
        new Color(0.72f, 0.72f, 0.72f),
        new Color(0.55f, 0.55f, 0.55f, 0.65f));

    /// <summary>How much of its own alpha the label of a disabled control keeps.</summary>
    public const float DisabledLabelAlpha = 0.45f;
}

/// <summary>
/// What buttons and input fields share: whether the player can use it, whether the keyboard and pad
/// focus can reach it, and the colour feedback of its target graphic for hover, focus, press and
/// disabled. Hover lightens a dark graphic and darkens a light one, so the feedback shows on any
/// colour; the focus lightens a dark graphic further, and the desktop rings it.
/// </summary>
public abstract class UISelectable : Component
{
    private UIGraphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether the keyboard and pad focus can reach it. Race controls switch it off, since the arrows and
    /// the pad's A drive there and must never press them.
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>A main action: the focus, when it first appears, goes to the first of these in reading order rather than to the top-left-most control.</summary>
    public bool MainAction { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>How far hover moves the colour towards white (or black for light colours), 0 to 1.</summary>
    public float HoverAmount { get; set; } = 0.18f;

    /// <summary>The graphic that shows the state; by default the image (or else any graphic) on this object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            if (value is not null && value.GameObject != GameObject) value.TintedBy = this;
        }
    }

    public UIGraphic? Target => _targetGraphic ?? GameObject.GetComponent<UIImage>() ?? GameObject.GetComponent<UIGraphic>();

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>It has the keyboard and pad focus, and the focus is shown.</summary>
    public bool HasFocus { get; internal set; }

    /// <summary>Interactable, shown, and not locked by a canvas group above it: it does not look disabled.</summary>
    public bool IsEnabled =>
        Interactable && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy && CanvasGroup.InteractableAt(GameObject);

    /// <summary>Enabled and faded in far enough to be read: what pointers, keys and clicks need.</summary>
    public bool IsInteractable => IsEnabled && CanvasGroup.ReadableAt(GameObject);

    // A control fading in keeps its enabled look, so it does not flash from disabled to enabled as it becomes usable.
    public SelectableState State =>
        !IsEnabled ? SelectableState.Disabled
        : IsPressed ? SelectableState.Pressed
        : HasFocus ? SelectableState.Focused
        : IsHovered || IsHighlightedWithoutPointer ? SelectableState.Highlighted
        : SelectableState.Normal;

    /// <summary>A focused input field stays highlighted while the pointer is elsewhere.</summary>
    protected virtual bool IsHighlightedWithoutPointer => false;

    public Color Tint(Color color)
    {
        switch (State)
        {
            // Greyed as well as darkened: a dark blue would still read as a button that works.
            case SelectableState.Disabled: return Color.Lerp(color, Grey(color), 0.7f) * Colors.Disabled;
            case SelectableState.Pressed: return color * Colors.Pressed;
            case SelectableState.Highlighted:
                return Color.Lerp(color, IsLight(color) ? Color.Black with { A = color.A } : Color.White with { A = color.A }, HoverAmount) * Colors.Highlighted;
            case SelectableState.Focused:
                // A darkened white field would read as disabled: light colours keep theirs and the ring shows the focus.
                return (IsLight(color) ? color : Color.Lerp(color, Color.White with { A = color.A }, Math.Min(1f, 1.5f * HoverAmount))) * Colors.Highlighted;
            default: return color * Colors.Normal;
        }
    }

    private static bool IsLight(Color color) => Luma(color) > 0.75f;

    private static float Luma(Color color) => 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;

    private static Color Grey(Color color) => new(Luma(color), Luma(color), Luma(color), color.A);
}
