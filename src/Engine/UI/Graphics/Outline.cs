/*
 * Runs the inherited shadow step four times over one vertex stream, once per sign combination of
 * EffectDistance.
 */
namespace Squish.Engine.UI;

/// <summary>An outline made of four shadow copies at the diagonal offsets.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var d = EffectDistance;
        Color32 c = EffectColor;
        int start = 0, end = stream.Count;
        foreach (var (x, y) in stackalloc (float, float)[] { (d.X, d.Y), (d.X, -d.Y), (-d.X, d.Y), (-d.X, -d.Y) })
        {
            ApplyShadow(stream, c, start, end, x, y);
            // The next pass covers only what this one appended: 6 vertices give 0 to 6, then 6 to
            // 12.
            start = end;
            end = stream.Count;
        }
    }
}
