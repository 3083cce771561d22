using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// Something the UI draws: it builds a triangle stream in its rectangle (rebuilt only when something that
/// shapes it changes), which mesh modifiers on the same object may rewrite. The UI pass draws graphics in
/// hierarchy order, so later siblings and children cover earlier ones; rays find the topmost first.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    private bool raycastTarget = true;
    private RectTransform? rectTransform;
    internal List<UIVertex> Stream = new(6);
    internal bool MeshDirty = true;
    private Rect builtRect;
    private float builtScale;

    // colour tint faded by selectables, applied when drawing (it does not rebuild the mesh)
    private Color tintFrom = Color.White, tintTo = Color.White;
    private float tintStart, tintDuration;
    private bool tintUnscaled;

    /// <summary>The base colour of the graphic's vertices.</summary>
    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; SetVerticesDirty(); } }
    }

    /// <summary>The alpha of <see cref="Color"/>, settable alone (fades).</summary>
    public float Alpha
    {
        get => color.A;
        set => Color = color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Whether pointer rays stop at this graphic.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The picture the stream's texture coordinates refer to; null draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest enclosing canvas, or null when the graphic is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.TryGetComponent<Canvas>(out var c) && c.IsRootCanvas) return c;
            return null;
        }
    }

    /// <summary>The stream as last built (with the modifiers applied).</summary>
    public IReadOnlyList<UIVertex> Vertices => Stream;

    /// <summary>Asks for the stream to be built again before the next draw.</summary>
    public void SetVerticesDirty() => MeshDirty = true;

    /// <summary>The tint a selectable faded to, as it stands now.</summary>
    public Color CurrentTint
    {
        get
        {
            if (tintDuration <= 0) return tintTo;
            float now = tintUnscaled ? Time.UnscaledTime : Time.Now;
            float t = (now - tintStart) / tintDuration;
            return t >= 1 ? tintTo : Color.Lerp(tintFrom, tintTo, t);
        }
    }

    /// <summary>Fades a multiplying tint (not <see cref="Color"/> itself) to <paramref name="target"/>.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        if (target == tintTo && (duration > 0 || tintDuration <= 0)) return;
        tintFrom = CurrentTint;
        tintTo = target;
        tintDuration = Math.Max(0, duration);
        tintUnscaled = ignoreTimeScale;
        tintStart = ignoreTimeScale ? Time.UnscaledTime : Time.Now;
    }

    /// <summary>Whether a ray at <paramref name="localPoint"/> (own space, inside the rectangle) hits this graphic.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Fills the stream (own space). The default is one quad of <see cref="Color"/> covering the rectangle.</summary>
    protected virtual void OnPopulateMesh(List<UIVertex> stream, float pixelsPerUnit)
    {
        VertexStream.AddRect(stream, RectTransform.Rect, Color32.FromColor(color), new Rect(0, 0, 1, 1));
    }

    /// <summary>Whether the stream must be rebuilt for reasons only the graphic knows (a font atlas that grew).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Builds the stream now if anything changed (the UI pass calls this before drawing).</summary>
    public void Rebuild() => RebuildIfNeeded(Canvas?.ScaleFactor ?? 1f);

    internal void RebuildIfNeeded(float pixelsPerUnit)
    {
        var rect = RectTransform.Rect;
        if (!MeshDirty && rect == builtRect && pixelsPerUnit == builtScale && !NeedsRebuild()) return;
        MeshDirty = false;
        builtRect = rect;
        builtScale = pixelsPerUnit;
        Stream.Clear();
        OnPopulateMesh(Stream, pixelsPerUnit);
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMeshModifier modifier) continue;
            if (components[i] is Behaviour b && !b.Enabled) continue;
            try { modifier.ModifyMesh(Stream); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    protected internal override void OnEnable() => SetVerticesDirty();

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        Stream = new List<UIVertex>(6);
        MeshDirty = true;
        rectTransform = null;
        builtRect = default;
        builtScale = 0;
    }
}
