namespace Vantor;

/// <summary>
/// Boxes of recently sent single floats, for notification arguments: a value sent again and again (a speed factor
/// switching between a few settings) is boxed once instead of on every send. Boxes never change, so one box
/// serves every sender of the same value.
/// </summary>
public static class BoxedFloats
{
    private const int Kept = 16;
    private static readonly object?[] recent = new object?[Kept];
    private static int next;

    /// <summary>A box holding <paramref name="value"/> (bit for bit): a kept one when there is one, else a new one, kept.</summary>
    public static object Of(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        foreach (var box in recent)
            if (box is float kept && BitConverter.SingleToInt32Bits(kept) == bits) return box;
        object made = value;
        // Threads racing here at worst overwrite each other's box: every box read above is checked for its value.
        int slot = (int)((uint)Interlocked.Increment(ref next) % Kept);
        recent[slot] = made;
        return made;
    }
}
