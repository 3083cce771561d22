using System.Numerics;

namespace Squish.Engine;

/// <summary>Holds the mesh an object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? shared;
    private bool ownsMaterial;

    /// <summary>The material as set; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: a private copy of the shared one, made on first access.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                shared = shared is null ? new Material() : new Material(shared);
                ownsMaterial = true;
            }
            return shared!;
        }
        set { shared = value; ownsMaterial = true; }
    }

    /// <summary>Transparent materials are drawn after opaque ones, farthest first; this breaks ties (higher later).</summary>
    public int SortingOrder { get; set; }

    internal MeshFilter? Filter;

    protected internal override void OnEnable() => RenderRegistry.Of().Renderers.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of().Renderers.Remove(this);

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        Filter = null;
        // A copy made from a renderer with its own material gets its own copy too.
        if (ownsMaterial && shared is not null) shared = new Material(shared);
    }
}

/// <summary>
/// A view into the scene. The enabled camera tagged "MainCamera" (or else the first enabled one that draws to the
/// screen) is <see cref="Main"/>. A camera with a <see cref="TargetTexture"/> draws into that texture instead,
/// before the screen is drawn; <see cref="CullingMask"/> chooses the layers each camera draws.
/// </summary>
public sealed class Camera : Behaviour
{
    private Texture? targetTexture;

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.7f, 0.95f);
    public float Depth { get; set; }

    /// <summary>Bit mask of the object layers this camera draws (see <see cref="Layers"/>); every layer by default.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;

    /// <summary>
    /// The render target this camera draws into (cleared to <see cref="BackgroundColor"/>, which may be
    /// transparent), or null for the screen. Only textures made by <see cref="Texture.CreateRenderTarget"/>.
    /// </summary>
    public Texture? TargetTexture
    {
        get => targetTexture;
        set
        {
            if (value is { IsRenderTarget: false }) throw new ArgumentException("A camera draws only into a render target", nameof(value));
            targetTexture = value;
        }
    }

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => layer is >= 0 and < Layers.Count && (CullingMask & (1 << layer)) != 0;

    public static Camera? Main
    {
        get
        {
            Camera? any = null;
            foreach (var c in RenderRegistry.Of().Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                if (c.targetTexture is null) any ??= c;
            }
            return any;
        }
    }

    /// <summary>Width of what the camera draws, in pixels: its target's, or the screen's.</summary>
    public int PixelWidth => targetTexture?.Width ?? Screen.Width;

    /// <summary>Height of what the camera draws, in pixels: its target's, or the screen's.</summary>
    public int PixelHeight => targetTexture?.Height ?? Screen.Height;

    public float Aspect => PixelHeight == 0 ? 1f : PixelWidth / (float)PixelHeight;

    /// <summary>View matrix (world to camera) in the engine's convention: camera looks along its +Z, +X to the right.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Point (pixels from the bottom-left of the screen or target) of a world point; Z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        int width = PixelWidth, height = PixelHeight;
        if (Orthographic)
        {
            float h = OrthographicSize;
            return new Vector3((v.X / (h * Aspect) * 0.5f + 0.5f) * width, (v.Y / h * 0.5f + 0.5f) * height, v.Z);
        }
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        if (v.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, v.Z);
        float x = v.X / (v.Z * t * Aspect), y = v.Y / (v.Z * t);
        return new Vector3((x * 0.5f + 0.5f) * width, (y * 0.5f + 0.5f) * height, v.Z);
    }

    /// <summary>A ray from the camera through a point (pixels from the bottom-left of the screen or target).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Math.Max(1, PixelWidth) * 2f - 1f, ny = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        if (Orthographic)
        {
            var o = Transform.TransformPoint(new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0));
            return (o, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(nx * t * Aspect, ny * t, 1f)));
        return (Transform.Position, dir);
    }

    protected internal override void OnEnable() => RenderRegistry.Of().Cameras.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of().Cameras.Remove(this);
}

public enum LightType
{
    Directional,
}

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderRegistry.Of().Lights.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of().Lights.Remove(this);
}

/// <summary>A vertical colour gradient behind the 3D scene, set on the camera. Stops are (position 0 = bottom .. 1 = top, colour).</summary>
public sealed class SkyGradient : Behaviour
{
    private (float Position, Color Color)[] stops = [(0f, new Color(0.98f, 0.8f, 0.9f)), (1f, new Color(0.45f, 0.7f, 0.98f))];

    public IReadOnlyList<(float Position, Color Color)> Stops => stops;

    public void SetGradient(params (float Position, Color Color)[] gradient)
    {
        if (gradient.Length == 0) throw new ArgumentException("A gradient needs at least one stop", nameof(gradient));
        stops = gradient.OrderBy(s => s.Position).ToArray();
    }

    public Color Top { get => stops[^1].Color; set => stops[^1] = (stops[^1].Position, value); }

    public Color Bottom { get => stops[0].Color; set => stops[0] = (stops[0].Position, value); }

    /// <summary>The colour at a height from 0 (bottom of the screen) to 1 (top).</summary>
    public Color Evaluate(float t)
    {
        if (t <= stops[0].Position) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].Position)
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, Mathx.InverseLerp(stops[i - 1].Position, stops[i].Position, t));
        return stops[^1].Color;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        stops = ((float, Color)[])stops.Clone();
    }
}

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

/// <summary>What the window's last frame drew and skipped, and the GPU handles held for meshes, textures and render targets; all zero headless.</summary>
public readonly record struct RenderStats(int MeshesDrawn, int MeshesCulled, int GpuMeshes, int GpuTextures, int GpuTargets)
{
    public static RenderStats LastFrame => RenderRegistry.Of().Stats;
}

/// <summary>The enabled cameras, lights and renderers of the runtime.</summary>
internal sealed class RenderRegistry : EngineSystem
{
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
