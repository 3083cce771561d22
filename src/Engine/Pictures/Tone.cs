using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>Colour shading used by the painter: lighter and darker versions of one base colour.</summary>
internal static class Tone
{
    /// <summary>Positive amounts move the lightness toward white, negative ones toward black (both 0..1).</summary>
    public static SKColor Shade(SKColor c, float amount)
    {
        c.ToHsl(out float h, out float s, out float l);
        if (amount >= 0) l += (100f - l) * Math.Min(amount, 1f);
        else
        {
            l *= 1f + Math.Max(amount, -1f);
            s = Math.Min(100f, s * (1f - amount * 0.25f)); // shadows read richer with a touch more saturation
        }
        return SKColor.FromHsl(h, s, l, c.Alpha);
    }

    public static SKColor WithAlpha(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));
}
