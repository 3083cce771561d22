using System.Collections.Specialized;
using System.Text.RegularExpressions;

namespace Vantor;

public static partial class StringExt
{
    public static bool IsMail(this string s) => mailPattern().IsMatch(s);

    public static bool IsPhoneNum(this string s) => phonePattern().IsMatch(s);

    /// <summary>
    /// Splits <paramref name="url"/> into the part before the first "?" and its query parameters (names in lower
    /// case; a repeated name keeps all its values).
    /// </summary>
    public static void ParseUrl(this string url, out string baseUrl, out NameValueCollection parameters)
    {
        ArgumentNullException.ThrowIfNull(url);
        parameters = new NameValueCollection();
        var question = url.IndexOf('?');
        if (question < 0)
        {
            baseUrl = url;
            return;
        }
        baseUrl = url[..question];
        var query = url[(question + 1)..];
        foreach (Match m in queryPattern().Matches(query))
            parameters.Add(m.Groups[2].Value.ToLowerInvariant(), m.Groups[3].Value);
    }

    [GeneratedRegex(@"\w+([-+.]\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*$")]
    private static partial Regex mailPattern();

    [GeneratedRegex(@"^[1]+\d{10}")]
    private static partial Regex phonePattern();

    [GeneratedRegex(@"(^|&)?(\w+)=([^&]+)(&|$)?")]
    private static partial Regex queryPattern();
}
