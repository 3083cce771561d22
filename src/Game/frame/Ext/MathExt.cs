using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vantor;

/// <summary>Weighted draws, distinct random numbers, clamps and hexadecimal conversions.</summary>
public static class MathExt
{
    /// <summary>
    /// A weighted random index: the first index whose running sum of weights is at least a draw from
    /// 0 to <paramref name="totalWeight"/> − 1. A total of 0 or less is the sum of the weights; 0 when nothing is
    /// drawn, −1 for no weights.
    /// </summary>
    public static int GetIndexFromWeight(int[] weight, int totalWeight, Random? random = null)
        => GetIndexFromWeight((IEnumerable<int>)weight, totalWeight, random);

    public static int GetIndexFromWeight(IEnumerable<int> weight, int totalWeight, Random? random = null)
    {
        var weights = weight as IReadOnlyList<int> ?? weight.ToArray();
        if (totalWeight <= 0)
        {
            totalWeight = 0;
            for (var i = 0; i < weights.Count; i++) totalWeight += weights[i];
        }
        if (totalWeight > 1)
        {
            var r = (random ?? Random.Shared).Next(0, totalWeight);
            var sum = 0;
            for (var i = 0; i < weights.Count; i++)
            {
                sum += weights[i];
                if (sum >= r) return i;
            }
        }
        return weights.Count == 0 ? -1 : 0;
    }

    /// <summary>
    /// Distinct integers from <paramref name="min"/> to <paramref name="max"/> − 1: all of them in ascending order when
    /// <paramref name="total"/> covers the range, otherwise <paramref name="total"/> of them in the order drawn.
    /// </summary>
    public static List<int> GetRandomNum(int min, int max, int total, Random? random = null)
    {
        var result = new List<int>();
        if (min >= max) return result;
        if (total >= max - min)
        {
            for (var v = min; v < max; v++) result.Add(v);
            return result;
        }
        if (total <= 0) return result;
        random ??= new Random();
        var taken = new HashSet<int>();
        while (result.Count < total)
        {
            var v = random.Next(min, max);
            if (taken.Add(v)) result.Add(v);
        }
        return result;
    }

    public static T GetRandom<T>(IList<T> list, Random? random = null)
    {
        if (list.Count == 0) throw new ArgumentException("cannot pick from an empty list", nameof(list));
        return list[(random ?? Random.Shared).Next(list.Count)];
    }

    public static void SetArrayValues<T>(T[] array, T value) => Array.Fill(array, value);

    /// <summary>Clamps an angle in degrees after wrapping the angle and both limits into 0..360.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle = wrapDegrees(angle);
        min = wrapDegrees(min);
        max = wrapDegrees(max);
        // Limits that wrap to min > max clamp like the plain comparisons, without throwing.
        if (angle < min) return min;
        return angle > max ? max : angle;
    }

    public static Vector3 ClampVector3(Vector3 v, Vector3 min, Vector3 max) => Vector3.Clamp(v, min, max);

    /// <summary>The same int, read back from its little-endian bytes.</summary>
    public static int IntToBitConverter(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>The encoded bytes in lower-case hexadecimal without leading zeros, each followed by <paramref name="separator"/>.</summary>
    public static string StringToHexString(string s, Encoding encoding, string separator)
    {
        var sb = new StringBuilder();
        foreach (var b in encoding.GetBytes(s)) sb.Append(b.ToString("x")).Append(separator);
        return sb.ToString();
    }

    /// <summary>Decodes pairs of hexadecimal digits, then the bytes with <paramref name="encoding"/>.</summary>
    public static string HexStringToString(string hex, Encoding encoding)
    {
        var bytes = new byte[hex.Length / 2];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = Convert.ToByte(hex.Substring(i * 2, 2), 16);
        return encoding.GetString(bytes);
    }

    /// <summary>Upper-case two-digit hexadecimal; "" for none.</summary>
    public static string ByteToHexStr(byte[]? bytes) => bytes is null ? "" : Convert.ToHexString(bytes);

    /// <summary>Parses pairs of hexadecimal digits after removing spaces; a last lone digit is a byte of its own.</summary>
    public static byte[] StrToHexByte(string hex)
    {
        hex = hex.Replace(" ", "", StringComparison.Ordinal);
        if (hex.Length % 2 != 0) hex += " ";
        var bytes = new byte[hex.Length / 2];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = Convert.ToByte(hex.Substring(i * 2, 2).Trim(), 16);
        return bytes;
    }

    // Into 0..360 inclusive: 360 stays 360, so a full-turn limit keeps its meaning.
    private static float wrapDegrees(float angle)
    {
        if (angle is >= 0f and <= 360f) return angle;
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }
}
