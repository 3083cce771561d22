using System.Numerics;

namespace Squish.Engine;

/// <summary>
/// A view into the scene. The enabled camera tagged "MainCamera" (or else the first enabled one that draws to the
/// screen) is <see cref="Main"/>. A camera with a <see cref="TargetTexture"/> draws into that texture instead,
/// before the screen is drawn, and only while the picture is on show (the last frame drew it); <see cref="CullingMask"/>
/// chooses the layers each camera draws.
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
