namespace Squish.Engine;

/// <summary>What the window's last frame drew and skipped, and the GPU handles held for meshes, textures and render targets; all zero headless.</summary>
public readonly record struct RenderStats(int MeshesDrawn, int MeshesCulled, int GpuMeshes, int GpuTextures, int GpuTargets)
{
    public static RenderStats LastFrame => RenderRegistry.Of().Stats;
}
