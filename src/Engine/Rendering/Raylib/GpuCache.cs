using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Squish.Engine.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.
/// Each native handle has exactly one owner: this cache. A mesh no renderer drew is released once enough of them
/// pile up; after the active scene changes, every handle the new scene's first frame did not use goes too, so what
/// a scene made is released with it. A released texture or mesh whose engine object is still in use is simply
/// uploaded again the next time it is drawn. Disposing the cache releases the rest.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry(RMesh gpu, int version)
    {
        public RMesh Gpu = gpu;
        public int Version = version;
        public int UsedFrame;
    }

    private sealed class TextureEntry(Texture2D gpu, int version)
    {
        public readonly Texture2D Gpu = gpu;
        public int Version = version;
        public int UsedFrame;
    }

    private sealed class TargetEntry(RenderTexture2D gpu)
    {
        public readonly RenderTexture2D Gpu = gpu;
        public int UsedFrame, ShownFrame;
    }

    // Unused meshes are kept until this many pile up, so objects switched off for a moment are not re-uploaded.
    private const int SpareMeshes = 64;

    private readonly Dictionary<Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TargetEntry> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> staleMeshes = new();
    private readonly List<Texture> staleTextures = new();
    private int frame = 1, meshesUsed;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;
    public int TargetCount => targets.Count;

    public RMesh Get(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var e))
        {
            if (e.UsedFrame != frame) { e.UsedFrame = frame; meshesUsed++; }
            if (e.Version == mesh.Version) return e.Gpu;
            Raylib.UnloadMesh(e.Gpu);
            e.Gpu = Upload(mesh);
            e.Version = mesh.Version;
            return e.Gpu;
        }
        meshes[mesh] = new MeshEntry(Upload(mesh), mesh.Version) { UsedFrame = frame };
        meshesUsed++;
        return meshes[mesh].Gpu;
    }

    public Texture2D Get(Texture texture)
    {
        if (texture.IsRenderTarget)
        {
            var target = GetTarget(texture);
            targets[texture].ShownFrame = frame;
            return target.Texture;
        }
        if (textures.TryGetValue(texture, out var e))
        {
            e.UsedFrame = frame;
            if (e.Version == texture.Version) return e.Gpu;
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            e.Version = texture.Version;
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
        textures[texture] = new TextureEntry(tex, texture.Version) { UsedFrame = frame };
        return tex;
    }

    /// <summary>
    /// Whether a camera should draw into <paramref name="texture"/> this frame: when nothing has been drawn into it
    /// yet, or when the last frame showed it. A picture nobody looks at is not kept up to date.
    /// </summary>
    public bool IsWatched(Texture texture) => !targets.TryGetValue(texture, out var e) || e.ShownFrame >= frame - 1;

    /// <summary>The GPU frame buffer of a render target, made on first use.</summary>
    public RenderTexture2D GetTarget(Texture texture)
    {
        if (targets.TryGetValue(texture, out var e))
        {
            e.UsedFrame = frame;
            return e.Gpu;
        }
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        targets[texture] = new TargetEntry(target) { UsedFrame = frame };
        return target;
    }

    /// <summary>
    /// Ends a drawn frame: releases meshes nobody drew once too many pile up, and everything this frame did not use
    /// when <paramref name="releaseUnused"/> is set (the first frame of a new scene).
    /// </summary>
    public void EndFrame(bool releaseUnused)
    {
        if (releaseUnused || meshes.Count > meshesUsed + SpareMeshes)
        {
            foreach (var (m, e) in meshes) if (e.UsedFrame != frame) staleMeshes.Add(m);
            foreach (var m in staleMeshes)
            {
                Raylib.UnloadMesh(meshes[m].Gpu);
                meshes.Remove(m);
            }
            staleMeshes.Clear();
        }
        if (releaseUnused)
        {
            foreach (var (t, e) in textures) if (e.UsedFrame != frame) staleTextures.Add(t);
            foreach (var t in staleTextures)
            {
                Raylib.UnloadTexture(textures[t].Gpu);
                textures.Remove(t);
            }
            staleTextures.Clear();
            foreach (var (t, e) in targets) if (e.UsedFrame != frame) staleTextures.Add(t);
            foreach (var t in staleTextures)
            {
                Raylib.UnloadRenderTexture(targets[t].Gpu);
                targets.Remove(t);
            }
            staleTextures.Clear();
        }
        frame++;
        meshesUsed = 0;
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
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in targets.Values) Raylib.UnloadRenderTexture(e.Gpu);
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }
}
