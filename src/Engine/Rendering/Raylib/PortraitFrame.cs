using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Squish.Engine.Rendering;

/// <summary>
/// Keeps the game's picture a portrait column when the window is wider than that: the frame is drawn into a
/// texture of the column's size, then put in the middle of the window over a backdrop made from the same
/// picture, blurred by scaling it down and up again and dimmed, so the sides carry the scene's colours.
/// When the column fills the window the frame goes to the window directly.
/// </summary>
internal sealed class PortraitFrame : IDisposable
{
    // The blur: the column shrunk in two steps, each a bilinear sample, then stretched over the window.
    private const int BlurWidth = 9, BlurHeight = 16, HalfwayScale = 6;
    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    private static readonly RColor dim = new(12, 10, 24, 150);
    private static readonly RColor edgeShadow = new(0, 0, 0, 90);

    private RenderTexture2D column, halfway, blur;
    private bool hasColumn, hasBlur;
    private PlayArea area;
    private bool drawingIntoColumn;

    /// <summary>Starts the frame's picture: into the column texture unless <paramref name="playArea"/> fills the window.</summary>
    public void Begin(PlayArea playArea, int windowWidth, int windowHeight)
    {
        area = playArea;
        drawingIntoColumn = !playArea.FillsWindow(windowWidth, windowHeight);
        if (!drawingIntoColumn) return;
        EnsureColumn(playArea.Width, playArea.Height);
        Raylib.BeginTextureMode(column);
    }

    /// <summary>Ends the picture and, when it went into the column, puts it on the window over the backdrop.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        if (!drawingIntoColumn) return;
        Raylib.EndTextureMode();
        EnsureBlur();
        Shrink(column.Texture, halfway, BlurWidth * HalfwayScale, BlurHeight * HalfwayScale);
        Shrink(halfway.Texture, blur, BlurWidth, BlurHeight);

        Raylib.ClearBackground(RColor.Black);
        // The blurred picture covers the window, cut to the window's shape around its middle.
        float coverHeight = windowWidth * BlurHeight / (float)BlurWidth;
        float cropRows = Math.Max(0f, (coverHeight - windowHeight) / coverHeight * BlurHeight);
        var source = new Rectangle(0, cropRows / 2f, BlurWidth, -(BlurHeight - cropRows));
        Raylib.DrawTexturePro(blur.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RColor.White);
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, dim);
        // A soft shadow either side of the column lifts it off the backdrop.
        const int shadow = 18;
        Raylib.DrawRectangleGradientH(area.X - shadow, area.Y, shadow, area.Height, new RColor(0, 0, 0, 0), edgeShadow);
        Raylib.DrawRectangleGradientH(area.X + area.Width, area.Y, shadow, area.Height, edgeShadow, new RColor(0, 0, 0, 0));

        // The column is copied as it is: its alpha came from blending inside the texture, not meant for the window.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTextureRec(column.Texture, new Rectangle(0, 0, area.Width, -area.Height), new Vector2(area.X, area.Y), RColor.White);
        Raylib.EndBlendMode();
    }

    private void EnsureColumn(int width, int height)
    {
        if (hasColumn && column.Texture.Width == width && column.Texture.Height == height) return;
        if (hasColumn) Raylib.UnloadRenderTexture(column);
        column = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(column.Texture, TextureFilter.Bilinear);
        hasColumn = true;
    }

    private void EnsureBlur()
    {
        if (hasBlur) return;
        halfway = Raylib.LoadRenderTexture(BlurWidth * HalfwayScale, BlurHeight * HalfwayScale);
        blur = Raylib.LoadRenderTexture(BlurWidth, BlurHeight);
        Raylib.SetTextureFilter(halfway.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(blur.Texture, TextureFilter.Bilinear);
        hasBlur = true;
    }

    private static void Shrink(Texture2D from, RenderTexture2D into, int width, int height)
    {
        Raylib.BeginTextureMode(into);
        Raylib.ClearBackground(RColor.Black);
        // Render textures are stored upside down; a flipped source keeps every step the right way up.
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (hasColumn) Raylib.UnloadRenderTexture(column);
        if (hasBlur)
        {
            Raylib.UnloadRenderTexture(halfway);
            Raylib.UnloadRenderTexture(blur);
        }
        hasColumn = hasBlur = false;
    }
}
