namespace Squish.Engine;

/// <summary>
/// What the window's last frame drew and skipped, the GPU handles held for meshes, textures and render targets, and
/// how many cameras drew into a render target; all zero headless.
/// </summary>
public readonly record struct RenderStats(int MeshesDrawn, int MeshesCulled, int GpuMeshes, int GpuTextures, int GpuTargets, int TargetsDrawn)
{
    public static RenderStats LastFrame => RenderRegistry.Of().Stats;
}
