namespace Velmora.Engine;

/// <summary>Something an element draws: a picture or a text. Its colour carries the alpha.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A graphic that is not enabled is neither drawn nor hit; its object stays active.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether a pointer over this graphic stops there (and reaches the button it belongs to).</summary>
    public abstract bool RaycastTarget { get; set; }

    /// <summary>
    /// The colour to draw with: the own colour, tinted by a button that uses this graphic, faded by canvas groups.
    /// The label of a disabled control fades with it, so the control reads as off at a glance.
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (TintingSelectable() is { } selectable) c = selectable.Tint(c);
            else if (this is UIText && ControlAbove() is { IsEnabled: false }) c = c with { A = c.A * ColorBlock.DisabledLabelAlpha };
            var alpha = CanvasGroup.AlphaOf(GameObject);
            return alpha >= 1f ? c : c with { A = c.A * alpha };
        }
    }

    private UISelectable? ControlAbove()
    {
        for (var t = GameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UISelectable>() is { } control) return control;
        return null;
    }

    private UISelectable? TintingSelectable()
    {
        foreach (var component in GameObject.Components)
            if (component is UISelectable s && s.Target == this) return s;
        return TintedBy is { } other && other.Target == this ? other : null;
    }

    /// <summary>A button or input field on another object that tints this graphic (set by its target).</summary>
    internal UISelectable? TintedBy { get; set; }
}

/// <summary>A picture, tinted by its colour; without a picture, a plain rectangle of the colour.</summary>
public sealed class UIImage : UIGraphic
{
    public Texture? Picture { get; set; }

    /// <summary>Keeps the picture's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Turns the picture about the middle of its rectangle, radians clockwise on the screen (a map's marker, a
    /// line drawn at any angle); pointers still hit the rectangle as it lies unturned.
    /// </summary>
    public float Rotation { get; set; }

    /// <summary>Where the picture is drawn inside a rectangle.</summary>
    public UiRect PictureRect(UiRect rect)
    {
        if (!PreserveAspect || Picture is null || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = (float)Picture.Width / Picture.Height;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new UiRect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new UiRect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }
}

/// <summary>
/// A text. Font size is in canvas units (pixels on the 1280x720 reference). Rich-text commands are off
/// unless asked for, so player-typed names are drawn exactly as typed.
/// </summary>
public sealed class UIText : UIGraphic
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Long lines break at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// Kept on one line: a text too wide for its rectangle is drawn smaller, down to <see cref="SmallestFitScale"/>
    /// of its size, and what still does not fit is cut short with an ellipsis. <see cref="Text"/> stays whole.
    /// </summary>
    public bool FitOnOneLine { get; set; }

    public const float SmallestFitScale = 0.8f;

    /// <summary>
    /// What a one-line text shows in a width: the text at its size if it fits; else at a smaller size, no smaller
    /// than <see cref="SmallestFitScale"/> of it; else the longest start of it that fits there with an ellipsis.
    /// </summary>
    /// <param name="measure">The width of a text at a font size in pixels.</param>
    public static (string Shown, int Pixels) FitOneLine(string text, int pixels, float width, Func<string, int, float> measure)
    {
        var full = measure(text, pixels);
        if (full <= width) return (text, pixels);
        var smallest = (int)MathF.Ceiling(pixels * SmallestFitScale);
        var size = Math.Clamp((int)MathF.Floor(pixels * width / full), smallest, pixels);
        while (size > smallest && measure(text, size) > width) size--;
        if (measure(text, size) <= width) return (text, size);
        int low = 0, high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure(Cut(text, mid), size) <= width) low = mid;
            else high = mid - 1;
        }
        return (Cut(text, low), size);
    }

    private static string Cut(string text, int length) => text[..length].TrimEnd() + "…";

    /// <summary>Lets the text carry colour and line commands; never for text a player typed.</summary>
    public bool RichText { get; set; }

    public override bool RaycastTarget { get; set; }
}
