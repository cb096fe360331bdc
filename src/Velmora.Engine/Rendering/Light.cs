namespace Velmora.Engine;

/// <summary>
/// A directional light such as the sun; it shines along its object's forward (−Z). The renderer uses
/// up to three enabled lights, brightest first.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
}
