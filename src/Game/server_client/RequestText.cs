using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace OstraSDK;

/// <summary>How request values are written: as text, inside a JSON body, and percent-encoded for the signature.</summary>
internal static class RequestText
{
    /// <summary>Integers in decimal; floats and doubles in general format with at most 7 significant digits; strings as they are.</summary>
    public static string Of(string key, object? value) => value switch
    {
        null => throw new ArgumentException($"Request entry '{key}' has no value"),
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        double d => d.ToString("G7", CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"Request entry '{key}' is a {value.GetType().Name}; only strings, ints, floats and doubles are sent"),
    };

    public static bool IsNumber(object value) => value is int or float or double;

    /// <summary>Writes a JSON string: quotes, backslashes and control characters escaped, everything else copied.</summary>
    public static void AppendJsonString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private const string Hex = "0123456789abcdef";
    private const string Escaped = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";

    /// <summary>UTF-8 bytes; space as "+"; control, non-ASCII and reserved bytes as "%xx" in lowercase hex.</summary>
    public static void AppendPercentEncoded(StringBuilder sb, string text)
    {
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == 0x20)
                sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Escaped.Contains((char)b))
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            else
                sb.Append((char)b);
        }
    }

    public static string Sha1Hex(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
