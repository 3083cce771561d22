using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Squish.Engine.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.
/// Each native handle has exactly one owner: this cache, which releases all of them when disposed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<Mesh, (RMesh Gpu, int Version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> unusedMeshes = new();
    private readonly HashSet<Mesh> usedThisFrame = new(ReferenceEqualityComparer.Instance);

    public RMesh Get(Mesh mesh)
    {
        usedThisFrame.Add(mesh);
        if (meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Gpu;
        if (meshes.ContainsKey(mesh)) Raylib.UnloadMesh(e.Gpu);
        var gpu = Upload(mesh);
        meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    public Texture2D Get(Texture texture)
    {
        if (texture.IsRenderTarget) return GetTarget(texture).Texture;
        if (textures.TryGetValue(texture, out var e))
        {
            if (e.Version == texture.Version) return e.Gpu;
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            textures[texture] = (e.Gpu, texture.Version);
            return e.Gpu;
        }
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures[texture] = (tex, texture.Version);
        return tex;
    }

    /// <summary>The GPU frame buffer of a render target, made on first use.</summary>
    public RenderTexture2D GetTarget(Texture texture)
    {
        if (targets.TryGetValue(texture, out var target)) return target;
        target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        targets[texture] = target;
        return target;
    }

    /// <summary>Releases GPU meshes that no renderer drew this frame (their engine meshes may be gone).</summary>
    public void EndFrame()
    {
        if (meshes.Count > usedThisFrame.Count + 64)
        {
            unusedMeshes.Clear();
            foreach (var m in meshes.Keys) if (!usedThisFrame.Contains(m)) unusedMeshes.Add(m);
            foreach (var m in unusedMeshes)
            {
                Raylib.UnloadMesh(meshes[m].Gpu);
                meshes.Remove(m);
            }
        }
        usedThisFrame.Clear();
    }

    private static RMesh Upload(Mesh mesh)
    {
        // Expanded to one vertex per triangle corner: no 16-bit index limit on large combined meshes.
        int count = mesh.Triangles.Length;
        var m = new RMesh { VertexCount = count, TriangleCount = count / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3), sizeof(float));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(count * 3), sizeof(float));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(count * 2), sizeof(float));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int k = mesh.Triangles[i];
            var p = mesh.Vertices[k];
            var n = k < mesh.Normals.Length ? mesh.Normals[k] : System.Numerics.Vector3.UnitY;
            var uv = k < mesh.UV.Length ? mesh.UV[k] : System.Numerics.Vector2.Zero;
            var c = k < mesh.Colors.Length ? mesh.Colors[k] : Color.White;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        Raylib.UploadMesh(ref m, false);
        // The GPU holds the data now; free our copy so UnloadMesh has nothing left to free.
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        return m;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var (gpu, _) in meshes.Values) Raylib.UnloadMesh(gpu);
        foreach (var (gpu, _) in textures.Values) Raylib.UnloadTexture(gpu);
        foreach (var target in targets.Values) Raylib.UnloadRenderTexture(target);
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }
}
