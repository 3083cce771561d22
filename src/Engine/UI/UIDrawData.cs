using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>A vertex ready to draw: screen pixels (from the lower-left corner, y up), texture coordinates, colour.</summary>
internal struct ScreenVertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;
}

/// <summary>A run of triangles that share a texture and a clip rectangle.</summary>
internal struct DrawBatch
{
    public Texture Texture;
    public bool Clipped;
    public Rect Clip;
    public int Start, Count;
}

/// <summary>
/// The whole UI of one frame as screen-space triangles in draw order, split into batches by texture and clip.
/// Its buffers are kept from frame to frame, so a steady UI allocates nothing.
/// </summary>
internal sealed class UIDrawData
{
    private static Texture? white;

    private ScreenVertex[] vertices = new ScreenVertex[4096];
    private readonly List<DrawBatch> batches = new(64);

    public int VertexCount { get; private set; }
    public ReadOnlySpan<ScreenVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public IReadOnlyList<DrawBatch> Batches => batches;

    /// <summary>The texture used for graphics without a picture: one white pixel block.</summary>
    public static Texture White => white ??= Texture.Solid(Color.White, 4);

    public void Build(List<DrawItem> items)
    {
        VertexCount = 0;
        batches.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var g = item.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var stream = g.Stream;
            if (stream.Count < 3) continue;
            var tint = g.CurrentTint;
            float alpha = item.Alpha * tint.A;
            if (alpha <= 0.001f) continue;
            if (item.Clipped && (item.Clip.Width <= 0 || item.Clip.Height <= 0)) continue;
            var texture = g.MainTexture ?? White;
            int count = stream.Count - stream.Count % 3;
            StartBatch(texture, item.Clipped, item.Clip, count);
            EnsureRoom(count);
            var m = g.Transform.LocalToWorldMatrix;
            float kr = tint.R, kg = tint.G, kb = tint.B;
            for (int v = 0; v < count; v++)
            {
                var src = stream[v];
                var p = Vector3.Transform(src.Position, m);
                ref var dst = ref vertices[VertexCount++];
                dst.X = p.X;
                dst.Y = p.Y;
                dst.U = src.Uv.X;
                dst.V = src.Uv.Y;
                dst.R = Scale(src.Color.R, kr);
                dst.G = Scale(src.Color.G, kg);
                dst.B = Scale(src.Color.B, kb);
                dst.A = Scale(src.Color.A, alpha);
            }
        }
    }

    static byte Scale(byte b, float k) => k >= 1f ? b : (byte)(b * Math.Max(0f, k) + 0.5f);

    void StartBatch(Texture texture, bool clipped, Rect clip, int count)
    {
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Clipped == clipped && (!clipped || last.Clip == clip))
            {
                last.Count += count;
                batches[^1] = last;
                return;
            }
        }
        batches.Add(new DrawBatch { Texture = texture, Clipped = clipped, Clip = clip, Start = VertexCount, Count = count });
    }

    void EnsureRoom(int count)
    {
        if (VertexCount + count <= vertices.Length) return;
        Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + count));
    }
}
