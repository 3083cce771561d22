using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Squish.Engine.Rendering;

/// <summary>Something drawn over the 3D scene in screen space (the UI, ad overlays, notices). Lower order draws first.</summary>
internal interface IOverlayPass
{
    int OverlayOrder { get; }
    void DrawOverlay(OverlayContext context);
}

/// <summary>What an overlay pass may use while it draws.</summary>
internal sealed class OverlayContext(GpuCache gpu)
{
    public GpuCache Gpu { get; } = gpu;
    public int Width => Screen.Width;
    public int Height => Screen.Height;
}

/// <summary>Draws a frame through Raylib: sky, opaque meshes, transparent meshes back to front, then overlays.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache gpu = new();
    private readonly OverlayContext overlayContext;
    private readonly Raylib_cs.Shader lit, unlit;
    private RMaterial litMaterial, unlitMaterial;
    private readonly int locLightDir, locLightColor, locAmbient, locViewPos, locGloss, locFogColor, locFogRange;
    private readonly Texture2D white;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new(64);
    private readonly List<IOverlayPass> overlaySnapshot = new(8);
    private readonly List<Camera> targetCameras = new(4);
    private Scene? drawnScene;
    private int drawn, culled, targetsDrawn;
    private readonly PortraitFrame portrait = new();

    // OpenGL blend factors and equation.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public SceneRenderer()
    {
        overlayContext = new OverlayContext(gpu);
        lit = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.LitFragment);
        unlit = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.UnlitFragment);
        locLightDir = Raylib.GetShaderLocation(lit, "lightDirection");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPosition");
        locGloss = Raylib.GetShaderLocation(lit, "gloss");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        unlitMaterial = Raylib.LoadMaterialDefault();
        unlitMaterial.Shader = unlit;
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public string? CapturePath { get; set; }

    /// <summary>Holds each frame back until it is due, just before it is shown; none draws as fast as it can.</summary>
    public Hosting.FramePacer? Pacer { get; set; }

    /// <summary>Where the game's picture goes in the window (the host keeps it a portrait column).</summary>
    public PlayArea PlayArea { get; set; } = new(0, 0, 1, 1);

    /// <summary>Set when the last capture failed, with the reason.</summary>
    public string? CaptureError { get; private set; }

    public void DrawFrame()
    {
        var registry = RenderRegistry.Of();
        drawn = culled = targetsDrawn = 0;
        DrawTargets(registry);
        Raylib.BeginDrawing();
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        portrait.Begin(PlayArea, windowWidth, windowHeight);
        var cam = Camera.Main;
        if (cam is null)
        {
            Raylib.ClearBackground(new RColor(20, 20, 28, 255));
        }
        else
        {
            DrawBackground(cam);
            Draw3D(cam, registry);
        }
        overlaySnapshot.Clear();
        overlaySnapshot.AddRange(registry.Overlays);
        overlaySnapshot.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        foreach (var pass in overlaySnapshot)
        {
            try { pass.DrawOverlay(overlayContext); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        portrait.End(windowWidth, windowHeight);
        if (CapturePath is { } path)
        {
            CapturePath = null;
            Capture(path);
        }
        // Waiting before the swap keeps the order Raylib's own cap had: wait, show, then read input for the next frame.
        Pacer?.Wait();
        Raylib.EndDrawing();
        // The first frame of a new scene shows what it needs; whatever else the cache holds belonged to the old one.
        var scene = EngineRuntime.Current.ActiveScene;
        gpu.EndFrame(releaseUnused: !ReferenceEquals(scene, drawnScene));
        drawnScene = scene;
        registry.Stats = new RenderStats(drawn, culled, gpu.MeshCount, gpu.TextureCount, gpu.TargetCount, targetsDrawn);
    }

    private void Capture(string path)
    {
        try
        {
            var image = Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
            Raylib.UnloadImage(image);
            CaptureError = ok ? null : "the image could not be written";
        }
        catch (Exception ex)
        {
            CaptureError = ex.Message;
        }
        if (CaptureError is not null) Log.Error("Screenshot to {0} failed: {1}", path, CaptureError);
        else Log.Info("Screenshot saved to {0}", path);
    }

    // Cameras that draw into render targets go first, so the screen's pass (the UI among it) shows this frame's pictures.
    // Only active cameras whose pictures are on show draw.
    private void DrawTargets(RenderRegistry registry)
    {
        targetCameras.Clear();
        foreach (var c in registry.Cameras)
            if (c.TargetTexture is { } t && c.IsActiveAndEnabled && gpu.IsWatched(t)) targetCameras.Add(c);
        if (targetCameras.Count == 0) return;
        targetCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var cam in targetCameras)
        {
            var target = gpu.GetTarget(cam.TargetTexture!);
            targetsDrawn++;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            // Colour blends as usual; coverage adds up, so what is drawn over a clear background stays visible when the UI shows it.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Draw3D(cam, registry);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
    }

    private static void DrawBackground(Camera cam)
    {
        var sky = cam.GetComponent<SkyGradient>();
        if (sky is null || !sky.Enabled)
        {
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            return;
        }
        Raylib.ClearBackground(ToRl(sky.Bottom));
        int w = Screen.Width, h = Screen.Height;
        var stops = sky.Stops;
        if (stops.Count == 1) { Raylib.ClearBackground(ToRl(stops[0].Color)); return; }
        for (int i = 1; i < stops.Count; i++)
        {
            // Screen y grows downwards; gradient positions grow upwards.
            int yTop = (int)MathF.Round((1f - stops[i].Position) * h);
            int yBottom = (int)MathF.Round((1f - stops[i - 1].Position) * h);
            if (yBottom > yTop) Raylib.DrawRectangleGradientV(0, yTop, w, yBottom - yTop, ToRl(stops[i].Color), ToRl(stops[i - 1].Color));
        }
    }

    private void Draw3D(Camera cam, RenderRegistry registry)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var camera = new Camera3D
        {
            Position = pos,
            Target = pos + t.Forward,
            Up = t.Up,
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera);
        // The engine's world has +X to the right of a camera looking along +Z; OpenGL's has it to the left.
        // Mirror the projection and cull the other face so both agree.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.MultMatrixf(Matrix4x4.CreateScale(-1f, 1f, 1f));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);

        SetLighting(registry, pos);
        var frustum = Frustum.Of(cam, cam.Aspect);
        transparent.Clear();
        foreach (var r in registry.Renderers)
        {
            if (!cam.Draws(r.GameObject.Layer) || !Resolve(r, out var mesh, out var mat)) continue;
            var (min, max) = mesh.Bounds;
            if (!frustum.MayShow(min, max, r.Transform.LocalToWorldMatrix))
            {
                culled++;
                continue;
            }
            if (mat.Shader.IsTransparent || mat.Color.A < 0.999f)
            {
                transparent.Add((r, Vector3.DistanceSquared(r.Transform.Position, pos)));
                continue;
            }
            DrawOne(r, mesh, mat);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) =>
            {
                int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
                return c != 0 ? c : b.Distance.CompareTo(a.Distance);
            });
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
                if (Resolve(r, out var mesh, out var mat)) DrawOne(r, mesh, mat);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private static bool Resolve(MeshRenderer r, out Mesh mesh, out Material mat)
    {
        mesh = null!;
        mat = null!;
        if (!r.IsActiveAndEnabled) return false;
        r.Filter ??= r.GetComponent<MeshFilter>();
        if (r.Filter?.Mesh is not { TriangleCount: > 0 } m || r.SharedMaterial is not { } material) return false;
        mesh = m;
        mat = material;
        return true;
    }

    private void SetLighting(RenderRegistry registry, Vector3 viewPos)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        Vector3 color = new(0.9f, 0.9f, 0.88f);
        foreach (var l in registry.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            dir = l.Transform.Forward;
            color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            break;
        }
        var amb = registry.Ambient;
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        Raylib.SetShaderValue(lit, locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locViewPos, &viewPos, ShaderUniformDataType.Vec3);
        var fc = registry.FogColor;
        var fogColor = new Vector4(fc.R, fc.G, fc.B, registry.FogEnabled ? 1f : 0f);
        var fogRange = new Vector2(registry.FogStart, registry.FogEnd);
        Raylib.SetShaderValue(lit, locFogColor, &fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locFogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    private void DrawOne(MeshRenderer r, Mesh mesh, Material mat)
    {
        drawn++;
        var gpuMesh = gpu.Get(mesh);
        var material = mat.Shader.IsLit ? litMaterial : unlitMaterial;
        if (mat.Shader.IsLit)
        {
            float gloss = mat.Gloss;
            Raylib.SetShaderValue(lit, locGloss, &gloss, ShaderUniformDataType.Float);
        }
        material.Maps[0].Color = ToRl(mat.Color);
        material.Maps[0].Texture = mat.Texture is null ? white : gpu.Get(mat.Texture);
        Raylib.DrawMesh(gpuMesh, material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
    }

    internal static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        portrait.Dispose();
        gpu.Dispose();
        Raylib.UnloadTexture(white);
        // The materials' shaders are ours; unload them once, not through the materials.
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(unlit);
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(unlitMaterial.Maps);
    }
}
