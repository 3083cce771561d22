using System.Security.Cryptography;
using System.Text;

namespace Squish.RewardServer.Protocol;

/// <summary>
/// The protocol's request signature: the entries except "sign" ordered by key, each "key=value" with the value
/// percent-encoded, joined by "&amp;", followed by the timestamp text and the app secret, hashed with SHA-1 and
/// written as 40 lowercase hex digits. SHA-1 over a secret suffix is what the client speaks, so it stays.
/// </summary>
public static class RequestSignature
{
    public const string SignKey = "sign";
    public const string TimestampKey = "timestamp";

    /// <summary>The signing input without the secret (entries joined, then the timestamp text).</summary>
    public static string SigningInput(IReadOnlyList<SignedField> fields)
    {
        var sorted = new List<SignedField>(fields.Count);
        string timestamp = "";
        foreach (var f in fields)
        {
            if (f.Key == SignKey)
                continue;
            if (f.Key == TimestampKey)
                timestamp = f.Text;
            sorted.Add(f);
        }
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder();
        for (int i = 0; i < sorted.Count; i++)
        {
            if (i > 0)
                sb.Append('&');
            sb.Append(sorted[i].Key).Append('=');
            PercentEncode(sorted[i].Text, sb);
        }
        sb.Append(timestamp);
        return sb.ToString();
    }

    public static string Compute(IReadOnlyList<SignedField> fields, string appSecret)
    {
        var input = SigningInput(fields) + appSecret;
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(input));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Compares a received signature with the expected one in constant time.</summary>
    public static bool Matches(string received, string expected)
    {
        var a = Encoding.ASCII.GetBytes(received);
        var b = Encoding.ASCII.GetBytes(expected);
        return a.Length == b.Length && CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>Space becomes "+"; control bytes, non-ASCII bytes and the reserved marks become "%xx".</summary>
    public static void PercentEncode(string value, StringBuilder sb)
    {
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b == 0x20)
                sb.Append('+');
            else if (b < 0x20 || b > 0x7E || IsReserved(b))
                sb.Append('%').Append(HexLower[b >> 4]).Append(HexLower[b & 0xF]);
            else
                sb.Append((char)b);
        }
    }

    private const string HexLower = "0123456789abcdef";
    private const string Reserved = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";

    private static bool IsReserved(byte b) => Reserved.Contains((char)b);
}
