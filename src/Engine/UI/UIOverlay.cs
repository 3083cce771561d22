using Raylib_cs;
using Squish.Engine.Rendering;

namespace Squish.Engine.UI;

/// <summary>Draws the UI's triangles over the 3D scene in the window host (Raylib's immediate mode).</summary>
internal sealed class UIOverlay : IOverlayPass
{
    // below this many vertices per submission the batch buffer of Raylib never overflows mid-run
    private const int Chunk = 3 * 1000;

    private readonly UISystem ui;

    public UIOverlay(UISystem ui) => this.ui = ui;

    public int OverlayOrder => 0;

    public void DrawOverlay(OverlayContext context)
    {
        var data = ui.DrawData;
        if (data.VertexCount == 0) return;
        int height = context.Height;
        var vertices = data.Vertices;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool scissor = false;
        try
        {
            var batches = data.Batches;
            for (int b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                if (batch.Clipped)
                {
                    if (scissor) Raylib.EndScissorMode();
                    var c = batch.Clip;
                    // the screen's rows run downward in Raylib
                    Raylib.BeginScissorMode((int)MathF.Floor(c.XMin), (int)MathF.Floor(height - c.YMax),
                        (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    scissor = true;
                }
                else if (scissor)
                {
                    Raylib.EndScissorMode();
                    scissor = false;
                }
                uint id = context.Gpu.Get(batch.Texture).Id;
                // A render target's rows run from the bottom on the GPU; pictures' rows run from the top.
                bool flip = batch.Texture.IsRenderTarget;
                for (int start = batch.Start, end = batch.Start + batch.Count; start < end; start += Chunk)
                {
                    int n = Math.Min(Chunk, end - start);
                    Rlgl.CheckRenderBatchLimit(n);
                    // A texture change opens a new draw call whose mode is left over from earlier use, and
                    // Begin resets the texture when it changes that mode: set the texture on both sides.
                    Rlgl.SetTexture(id);
                    Rlgl.Begin((int)DrawMode.Triangles);
                    Rlgl.SetTexture(id);
                    for (int i = start; i < start + n; i++)
                    {
                        ref readonly var v = ref vertices[i];
                        Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                        Rlgl.TexCoord2f(v.U, flip ? 1f - v.V : v.V);
                        Rlgl.Vertex2f(v.X, height - v.Y);
                    }
                    Rlgl.End();
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            if (scissor) Raylib.EndScissorMode();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }
}
