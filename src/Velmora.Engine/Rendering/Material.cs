namespace Velmora.Engine;

/// <summary>How a mesh's surface looks: a colour that multiplies the vertex colours, an optional texture, and flags.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, Texture? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Blended over what is behind, drawn after all opaque surfaces, farthest first.</summary>
    public bool Transparent { get; set; }

    /// <summary>Shown in its own colours, untouched by sun and ambient light (skies, markings that glow).</summary>
    public bool Unlit { get; set; }

    /// <summary>Both sides of each triangle are drawn (flat decals, flags).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Lies flat on another surface (skid marks, painted lines): its depth is pulled a little towards
    /// the camera so that the two do not flicker through each other.
    /// </summary>
    public bool Decal { get; set; }

    /// <summary>Strength of the sun's highlight, 0 (matte) to 1 (glossy paint).</summary>
    public float Specular { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
