namespace Squish.Engine;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderRegistry.Of().Lights.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of().Lights.Remove(this);
}
