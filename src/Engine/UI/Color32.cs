/*
 * Packs colours into four bytes and tints them in integer arithmetic, converting implicitly to and
 * from the float form.
 */
namespace Squish.Engine.UI;

/// <summary>A colour with byte channels: the form a UI vertex carries.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Clamping first keeps the cast in byte range; midpoints round to even, so 0.5 gives 127.5,
    /// then 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public static Color32 FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>
    /// Lossy without a cast: channels outside 0..1 are clamped, the rest snap to steps of 1/255.
    /// </summary>
    public static implicit operator Color32(Color c) => FromColor(c);

    public static implicit operator Color(Color32 c) => c.ToColor();

    /// <summary>Channel-wise product (a tint).</summary>
    public static Color32 operator *(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
