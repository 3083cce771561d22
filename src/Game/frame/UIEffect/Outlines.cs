using Squish.Engine;
using Squish.Engine.UI;

namespace Vantor;

/// <summary>
/// The common frame of the outline effects: the element's stream is copied into a pooled list, rewritten by
/// <see cref="ModifyVertices"/> and written back. Each copy is a shadow drawn beneath the element's own vertices.
/// </summary>
public class ModifiedShadow : Shadow
{
    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var list = UiEffectListPool<UIVertex>.Get();
        list.AddRange(stream);
        ModifyVertices(list);
        stream.Clear();
        stream.AddRange(list);
        UiEffectListPool<UIVertex>.Release(list);
    }

    public virtual void ModifyVertices(List<UIVertex> verts)
    {
    }

    /// <summary>Adds one shadow copy per offset, in order, each on the range the previous copy left for the element.</summary>
    protected void ApplyCopies(List<UIVertex> verts, ReadOnlySpan<(float X, float Y)> offsets)
    {
        var needed = verts.Count * (offsets.Length + 1);
        if (verts.Capacity < needed) verts.Capacity = needed;
        Color32 colour = EffectColor;
        int start = 0, end = verts.Count;
        foreach (var (x, y) in offsets)
        {
            ApplyShadow(verts, colour, start, end, x, y);
            start = end;
            end = verts.Count;
        }
    }
}

/// <summary>Eight shadow copies around the element: every neighbour of the centre at the effect distance.</summary>
public class Outline8 : ModifiedShadow
{
    public override void ModifyVertices(List<UIVertex> verts)
    {
        var (u, v) = (EffectDistance.X, EffectDistance.Y);
        Span<(float, float)> offsets = stackalloc (float, float)[8];
        var n = 0;
        for (var i = -1; i <= 1; i++)
        for (var j = -1; j <= 1; j++)
            if (i != 0 || j != 0) offsets[n++] = (u * i, v * j);
        ApplyCopies(verts, offsets);
    }
}

/// <summary>A grid of shadow copies filling the box out to the effect distance.</summary>
public class BoxOutline : ModifiedShadow
{
    public const int maxHalfSampleCount = 20;


    /// <summary>Copies on each side horizontally, 1 to <see cref="maxHalfSampleCount"/>.</summary>
    public int halfSampleCountX
    {
        get => field;
        set
        {
            field = Math.Clamp(value, 1, maxHalfSampleCount);
            SetDirty();
        }
    } = 1;

    /// <summary>Copies on each side vertically, 1 to <see cref="maxHalfSampleCount"/>.</summary>
    public int halfSampleCountY
    {
        get => field;
        set
        {
            field = Math.Clamp(value, 1, maxHalfSampleCount);
            SetDirty();
        }
    } = 1;

    public override void ModifyVertices(List<UIVertex> verts)
    {
        int hx = this.halfSampleCountX, hy = this.halfSampleCountY;
        var (u, v) = (EffectDistance.X, EffectDistance.Y);
        var offsets = new (float, float)[(2 * hx + 1) * (2 * hy + 1) - 1];
        var n = 0;
        for (var i = -hx; i <= hx; i++)
        for (var j = -hy; j <= hy; j++)
            if (i != 0 || j != 0) offsets[n++] = (u / hx * i, v / hy * j);
        ApplyCopies(verts, offsets);
    }
}

/// <summary>Rings of shadow copies out to the effect distance; each ring has more copies than the one inside it.</summary>
public class CircleOutline : ModifiedShadow
{

    public int circleCount
    {
        get => field;
        set
        {
            field = Math.Max(1, value);
            SetDirty();
        }
    } = 2;

    public int firstSample
    {
        get => field;
        set
        {
            field = Math.Max(2, value);
            SetDirty();
        }
    } = 4;

    public int sampleIncrement
    {
        get => field;
        set
        {
            field = Math.Max(1, value);
            SetDirty();
        }
    } = 2;

    /// <summary>Copies per element vertex, as room is made for them: the sum of the rings' sample counts.</summary>
    public int CopyCount => ((circleCount - 1) * sampleIncrement + 2 * firstSample) * circleCount / 2;

    public override void ModifyVertices(List<UIVertex> verts)
    {
        var (u, v) = (EffectDistance.X, EffectDistance.Y);
        var offsets = new (float, float)[CopyCount];
        var n = 0;
        for (var ring = 1; ring <= circleCount; ring++)
        {
            var samples = firstSample + (ring - 1) * sampleIncrement;
            var rx = u / circleCount * ring;
            var ry = v / circleCount * ring;
            var step = 2f * MathF.PI / samples;
            var angle = ring % 2 == 1 ? step * 0.5f : 0f;
            for (var s = 0; s < samples; s++)
            {
                offsets[n++] = (rx * MathF.Cos(angle), ry * MathF.Sin(angle));
                angle += step;
            }
        }
        ApplyCopies(verts, offsets);
    }
}
