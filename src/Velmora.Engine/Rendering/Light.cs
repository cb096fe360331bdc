namespace Velmora.Engine;

/// <summary>
/// A directional light such as the sun; it shines along its object's forward (−Z). The renderer uses
/// up to three enabled lights, brightest first.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(0.9f, 0.86f, 0.78f);
    public float Intensity { get; set; } = 1f;
}
