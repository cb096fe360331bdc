namespace Velmora.Engine;

/// <summary>A bar filled from the left to <see cref="Value"/> (0 to 1): the fill element's right anchor follows it.</summary>
public sealed class UISlider : Component
{
    private float _value;

    public RectTransform? Fill { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Fill is null) return;
            Fill.AnchorMin = Fill.AnchorMin with { X = 0f };
            Fill.AnchorMax = Fill.AnchorMax with { X = _value };
        }
    }
}
