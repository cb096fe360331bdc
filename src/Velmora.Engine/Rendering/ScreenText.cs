using System.Numerics;

namespace Velmora.Engine;

public enum TextAnchor { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

public static class TextAnchors
{
    /// <summary>Where the anchor sits in a rectangle: (0,0) top-left to (1,1) bottom-right.</summary>
    public static Vector2 Fraction(this TextAnchor anchor) => anchor switch
    {
        TextAnchor.TopLeft => new(0f, 0f),
        TextAnchor.TopCenter => new(0.5f, 0f),
        TextAnchor.TopRight => new(1f, 0f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.BottomLeft => new(0f, 1f),
        TextAnchor.BottomCenter => new(0.5f, 1f),
        _ => new(1f, 1f),
    };
}

/// <summary>
/// A line of text drawn over the scene, for readouts such as the speed. Position is a fraction of the
/// screen (0,0 top-left, 1,1 bottom-right) and the anchor says which point of the text sits there;
/// the size is in pixels on a 720-pixel-high screen and scales with the window.
/// </summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; } = new(0.5f, 0.1f);
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public float Size { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public bool Visible { get; set; } = true;
}
