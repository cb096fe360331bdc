namespace Velmora.Engine;

/// <summary>
/// Fades and locks an element together with everything below it: the alphas of nested groups multiply,
/// and a group that is not interactable (or does not block raycasts) passes that on to its children.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>
    /// How far a fade must have come before the controls under it answer: a screen that is still appearing
    /// could otherwise be clicked before the player can read what they are pressing.
    /// </summary>
    public const float ReadableAlpha = 0.7f;

    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers go through the group's elements to whatever lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of the groups at and above the object.</summary>
    public static float AlphaOf(GameObject gameObject)
    {
        var alpha = 1f;
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        return alpha;
    }

    /// <summary>Whether the fades at and above the object let it be read (and so used).</summary>
    public static bool ReadableAt(GameObject gameObject) => AlphaOf(gameObject) >= ReadableAlpha;

    public static bool InteractableAt(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }
}
