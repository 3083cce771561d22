/*
 * Holds a number inside a range and keeps the anchors of a fill and a handle in step with it.
 * Pointer presses and drags become a fraction along the track, which NormalizedValue scales to the
 * range and hands to Value. Assigned values, pointer input and range changes all meet in Set,
 * which clamps, stores, redraws and then notifies. Direction affects only the mapping between
 * fraction and screen, so the stored value stays the same when it changes.
 */
using System.Numerics;

namespace Squish.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle (anchored
/// from the start edge to the value) and an optional handle; the player sets it by pressing and dragging.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction = SliderDirection.LeftToRight;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Stretched from the start edge of its parent to the value.</summary>
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    /// <summary>Placed at the value along its parent.</summary>
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the value still fits, yet its fraction has changed, so the visuals
    /// are updated separately. With value 5 in 0..10, a minimum of 4 moves the fraction from 0.5 to
    /// about 0.17 without raising the event.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); UpdateVisuals(); } }

    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); UpdateVisuals(); } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // A range of almost no width reads as 0 instead of dividing by zero. A descending range
        // works too: from 10 to 0, the value 2.5 gives 0.75.
        get => Math.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // The bounds are sorted because Math.Clamp throws when the lower one exceeds the upper.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // The comparison follows clamping, so pushing further past an end raises no event. The
        // value is stored before the event, so listeners read the new one.
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var min = fillRect.AnchorMin;
            var max = fillRect.AnchorMax;
            // Reversed fills grow from the far edge: a fraction of 0.25 spans anchors 0.75 to 1.
            // The other axis keeps its anchors.
            if (Reversed) { Set(ref min, axis, 1 - n); Set(ref max, axis, 1); }
            else { Set(ref min, axis, 0); Set(ref max, axis, n); }
            fillRect.SetAnchors(min, max);
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var min = handleRect.AnchorMin;
            var max = handleRect.AnchorMax;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect.SetAnchors(min, max);
        }
    }

    static void Set(ref Vector2 v, int axis, float f)
    {
        if (axis == 0) v.X = f; else v.Y = f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The rectangle the value is measured along: the handle's or the fill's parent, else the slider.</summary>
    RectTransform Track => (handleRect?.ParentRectTransform ?? fillRect?.ParentRectTransform) ?? GameObject.GetComponent<RectTransform>()!;

    void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, out var local)) return;
        var r = track.Rect;
        // Local coordinates are measured from the rectangle's minimum edge, so the pivot doesn't
        // matter. With XMin -50 and width 200, X 0 gives 0.25, or 0.75 when reversed; points
        // outside the track are clamped by NormalizedValue.
        float n = Horizontal
            ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0);
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pressed point at once, before any drag.
        if (e.Button == 0 && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == 0 && IsInteractable()) SetFromPointer(e.Position);
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        OnValueChanged = OnValueChanged.Copy();
    }
}
