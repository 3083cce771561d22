using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// Lets the player drag (or wheel) a content rectangle that is larger than its viewport. The content is
/// kept so that it always covers the viewport when it is large enough, and glides on briefly after a drag.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    RectTransform View => Viewport ?? GameObject.GetComponent<RectTransform>()!;

    /// <summary>How far down (1 = top, 0 = bottom) the view looks, vertically.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var min, out var max)) return 1f;
            return max.Y - min.Y < 1e-3f ? 1f : 1f - (Content!.AnchoredPosition.Y - min.Y) / (max.Y - min.Y);
        }
        set
        {
            if (!Bounds(out var min, out var max)) return;
            var p = Content!.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(p.X, min.Y + (max.Y - min.Y) * (1f - Math.Clamp(value, 0f, 1f)));
        }
    }

    /// <summary>The range of content positions that keep the viewport covered.</summary>
    bool Bounds(out Vector2 min, out Vector2 max)
    {
        min = max = Vector2.Zero;
        var content = Content;
        if (content is null || content.IsDestroyed) return false;
        var view = View;
        // content and viewport corners in the viewport's space
        var viewRect = view.Rect;
        var contentRect = content.Rect;
        var pos = content.AnchoredPosition;
        var offset = RectTransformUtility.PivotInSpaceOf(content, view); // content pivot in viewport space
        float cxMin = offset.X + contentRect.XMin, cxMax = offset.X + contentRect.XMax;
        float cyMin = offset.Y + contentRect.YMin, cyMax = offset.Y + contentRect.YMax;
        // allowed shift of the content from where it is now
        float loX = Math.Min(viewRect.XMin - cxMin, viewRect.XMax - cxMax), hiX = Math.Max(viewRect.XMin - cxMin, viewRect.XMax - cxMax);
        if (contentRect.Width <= viewRect.Width) loX = hiX = viewRect.XMin - cxMin;
        float loY = Math.Min(viewRect.YMin - cyMin, viewRect.YMax - cyMax), hiY = Math.Max(viewRect.YMin - cyMin, viewRect.YMax - cyMax);
        if (contentRect.Height <= viewRect.Height) loY = hiY = viewRect.YMax - cyMax;
        min = pos + new Vector2(loX, loY);
        max = pos + new Vector2(hiX, hiY);
        return true;
    }

    void MoveBy(Vector2 delta)
    {
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero || !Bounds(out var min, out var max)) return;
        var p = Content!.AnchoredPosition + delta;
        p = Vector2.Clamp(p, min, max);
        Content.AnchoredPosition = p;
    }

    float CanvasScale() => GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var delta = e.Delta / CanvasScale();
        MoveBy(delta);
        float dt = Math.Max(Time.UnscaledDeltaTime, 1e-4f);
        velocity = Vector2.Lerp(velocity, delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        velocity = Vector2.Zero;
        var d = e.ScrollDelta;
        // wheel up shows what is above: the content moves down
        MoveBy(Vertical ? new Vector2(0, -d.Y * ScrollSensitivity) : new Vector2(d.Y * ScrollSensitivity, 0));
    }

    protected internal override void Update()
    {
        if (dragging || velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        MoveBy(velocity * dt);
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.Length() < 1f) velocity = Vector2.Zero;
    }
}
