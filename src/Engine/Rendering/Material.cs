namespace Squish.Engine;

/// <summary>Colour, shader and picture of a surface.</summary>
public sealed class Material
{
    public Material(Shader? shader = null) => Shader = shader ?? Shader.Standard;

    public Material(Material other)
    {
        Shader = other.Shader;
        Color = other.Color;
        Texture = other.Texture;
        Gloss = other.Gloss;
        Name = other.Name;
    }

    public string Name { get; set; } = "material";
    public Shader Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Highlight and rim strength of lit shading, 0 (matte) to 1 (glossy jelly).</summary>
    public float Gloss { get; set; } = 0.3f;
}
