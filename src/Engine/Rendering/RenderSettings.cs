/*
 * Public access to the current runtime's RenderRegistry; nothing is stored here, so a value set
 * under one runtime does not follow to another.
 */
namespace Squish.Engine;

/// <summary>Scene-wide light settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        get => RenderRegistry.Of().Ambient;
        set => RenderRegistry.Of().Ambient = value;
    }

    /// <summary>Lit surfaces fade into the fog colour between the two distances from the camera.</summary>
    public static bool Fog
    {
        get => RenderRegistry.Of().FogEnabled;
        set => RenderRegistry.Of().FogEnabled = value;
    }

    public static Color FogColor
    {
        get => RenderRegistry.Of().FogColor;
        set => RenderRegistry.Of().FogColor = value;
    }

    /// <summary>
    /// With the registry's defaults of 30 and 90, a surface 60 units away is halfway through the
    /// fade.
    /// </summary>
    public static float FogStartDistance
    {
        get => RenderRegistry.Of().FogStart;
        set => RenderRegistry.Of().FogStart = value;
    }

    public static float FogEndDistance
    {
        get => RenderRegistry.Of().FogEnd;
        set => RenderRegistry.Of().FogEnd = value;
    }
}
