using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// The root of a screen-space UI drawn over the 3D scene. Its rectangle covers the window; its units are
/// those of <see cref="ReferenceResolution"/>, scaled to the window by matching its width, its height or a
/// blend of both (<see cref="MatchWidthOrHeight"/>: 0 = width, 1 = height). Canvases draw in
/// <see cref="SortOrder"/> (higher on top); a canvas below another canvas is drawn as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 referenceResolution = new(1080, 1920);
    private float match = 0.5f;
    private int sortOrder;
    internal long Order; // creation order, to keep equal sort orders stable

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (value.X <= 0 || value.Y <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the reference resolution must be positive");
            referenceResolution = value;
        }
    }

    public float MatchWidthOrHeight { get => match; set => match = Math.Clamp(value, 0f, 1f); }

    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    private RectTransform? rectTransform;

    /// <summary>True when no enclosing canvas draws this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    /// <summary>The scale for a window size: logarithmic blend of the width and height ratios.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * Math.Clamp(match, 0f, 1f));
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        Order = UISystem.NextCanvasOrder();
        Fit();
    }

    protected internal override void OnEnable() => UISystem.Get().AddCanvas(this);

    protected internal override void OnDisable() => UISystem.Get().RemoveCanvas(this);

    Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.TryGetComponent<Canvas>(out var c) && c.Enabled) return c;
        return null;
    }

    /// <summary>Covers the window with the canvas rectangle at the current scale (root canvases only).</summary>
    internal void Fit()
    {
        if (!IsRootCanvas) return;
        var screen = new Vector2(Screen.Width, Screen.Height);
        ScaleFactor = ComputeScale(screen, referenceResolution, match);
        var rt = RectTransform;
        var t = Transform;
        // the world of a screen-space canvas is the screen: pixels from the lower-left corner, y up
        var worldScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(worldScale.X / NonZero(parentScale.X), worldScale.Y / NonZero(parentScale.Y), 1);
        if (t.LocalScale != localScale) t.LocalScale = localScale;
        if (t.Parent is null)
        {
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        }
        else if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / ScaleFactor;
        var centre = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        if (t.Position != centre) t.Position = centre;
    }

    static float NonZero(float f) => MathF.Abs(f) < 1e-6f ? 1f : f;
}
