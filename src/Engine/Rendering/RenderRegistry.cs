/*
 * Shared render state of one runtime: components add themselves in OnEnable and leave in
 * OnDisable, and Of finds the current runtime's instance.
 */
namespace Squish.Engine;

/// <summary>The enabled cameras, lights and renderers of the runtime.</summary>
internal sealed class RenderRegistry : EngineSystem
{
    /// <summary>
    /// In enabling order, which decides Camera.Main when no active camera is tagged.
    /// </summary>
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<MeshRenderer> Renderers = new(256);
    public Color Ambient = new(0.45f, 0.45f, 0.5f);
    public bool FogEnabled;
    public Color FogColor = new(0.8f, 0.87f, 1f);
    public float FogStart = 30f, FogEnd = 90f;
    public RenderStats Stats;
    public readonly List<Squish.Engine.Rendering.IOverlayPass> Overlays = new();

    public static RenderRegistry Of() => EngineRuntime.Current.GetSystem<RenderRegistry>();
}
