using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The root of a screen drawn over the scene. Its elements are laid out in canvas units on a reference
/// resolution and scaled to the window: the scale blends between fitting the width and fitting the
/// height, as <see cref="MatchWidthOrHeight"/> says (0 width, 1 height, 0.5 halfway in log terms).
/// Canvases with a higher <see cref="SortOrder"/> are drawn over (and hit before) lower ones.
/// With <see cref="CanvasScaleMode.Expand"/> the canvas is never smaller than the reference in either
/// direction, so a screen laid out for 1280x720 shows whole in any window shape.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Runtime.Input.ScreenSize);

    /// <summary>The canvas' size in canvas units: the window divided by the scale.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = Runtime.Input.ScreenSize;
            var scale = ScaleFor(screen);
            return scale > 0 ? screen / scale : ReferenceResolution;
        }
    }

    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 0f;
        var byWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        var byHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Pow(2f, MathF.Min(byWidth, byHeight));
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * match);
    }

    /// <summary>The first canvas to update in a frame lets the UI handle that frame's touches.</summary>
    protected internal override void Update() => UiSystem.Of(Runtime).Tick();
}

public enum CanvasScaleMode
{
    /// <summary>Blend between fitting the width and the height (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>Fit whichever of width and height is tighter, so the reference rectangle always fits.</summary>
    Expand,
}
