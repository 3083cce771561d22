/*
 * Checks the protocol helpers directly, with no server or store: amounts, percent encoding,
 * reading of signed fields, and signatures. The fields read from a body or query keep their order
 * and text, because the signing input is built from that text. Encoding and signing are also
 * compared with ReferenceSigner, a second implementation in the tests, so a change to the rule has
 * to be made in both places.
 */
using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Units are the amount times ten to the power of decimals, so "0.5" with 2 decimals gives 50.
    /// With rounding allowed, 12.345 becomes 1234.5 and goes to the even 1234, while 12.355 becomes
    /// 1235.5 and goes to 1236. Without it, a leftover fraction is a failure.
    /// </summary>
    [Theory]
    [InlineData("150", 0, false, true, 150)]
    [InlineData("0.5", 2, false, true, 50)]
    [InlineData("0.1", 2, false, true, 10)]
    [InlineData("12.345", 2, true, true, 1234)] // halves to even
    [InlineData("12.355", 2, true, true, 1236)]
    [InlineData("12.345", 2, false, false, 0)]
    [InlineData("2.5", 0, false, false, 0)]
    [InlineData("1E+3", 0, false, true, 1000)]
    [InlineData("-30", 2, false, true, -3000)]
    [InlineData("abc", 2, true, false, 0)]
    [InlineData("", 2, true, false, 0)]
    [InlineData("1e30", 0, true, false, 0)]
    [InlineData("10000000000.01", 2, true, false, 0)] // beyond the largest balance once scaled
    public void Parses_amounts_into_exact_units(string text, int decimals, bool allowRounding, bool ok, long units)
    {
        Assert.Equal(ok, Amounts.TryParseUnits(text, decimals, allowRounding, out var parsed));
        // Checked on failure too: the out value must then be 0, not a half-parsed amount.
        Assert.Equal(units, parsed);
    }

    /// <summary>
    /// Only zeros after the decimal point may go: 1250 gives 12.50 and then "12.5", but 1500 with 0
    /// decimals must stay "1500" and not shrink to "15".
    /// </summary>
    [Theory]
    [InlineData(1250, 2, "12.5")]
    [InlineData(30000, 2, "300")]
    [InlineData(0, 2, "0")]
    [InlineData(7, 2, "0.07")]
    [InlineData(1500, 0, "1500")]
    public void Formats_units_without_trailing_zeros(long units, int decimals, string text)
    {
        Assert.Equal(text, Amounts.Format(units, decimals));
    }

    /// <summary>
    /// A space becomes "+", hex digits are lower case, and ~()*-._ pass unchanged. Other text is
    /// encoded per UTF-8 byte, so é gives %c3%a9. Upper-case hex would yield a different signature.
    /// </summary>
    [Theory]
    [InlineData("Level 1&x", "Level+1%26x")]
    [InlineData("a@b.c/d?e=f", "a%40b.c%2fd%3fe%3df")]
    [InlineData("~()*-._", "~()*-._")]
    [InlineData("\"`\\", "%22%60%5c")]
    [InlineData("é", "%c3%a9")]
    [InlineData("tab\there", "tab%09here")]
    public void Percent_encodes_like_the_reference_rule(string value, string expected)
    {
        var sb = new System.Text.StringBuilder();
        RequestSignature.PercentEncode(value, sb);
        Assert.Equal(expected, sb.ToString());
        Assert.Equal(expected, ReferenceSigner.Encode(value));
    }

    [Fact]
    public void Reads_json_strings_unescaped_and_numbers_as_written()
    {
        var fields = SignedFields.FromJson("""{"timestamp":"17","value":0.50,"num":-30,"source":"a\"b\u00e9"}"""u8);
        Assert.Equal([("timestamp", "17"), ("value", "0.50"), ("num", "-30"), ("source", "a\"bé")],
            fields.All.Select(f => (f.Key, f.Text)).ToArray());
        Assert.True(fields.All[1].IsNumber);
        Assert.False(fields.All[0].IsNumber);
    }

    /// <summary>
    /// The rows cover a top level that is no object, nested values, true and null, a repeated key,
    /// text after the object, a missing closing brace and an empty key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":{\"b\":1}}")]
    [InlineData("{\"a\":[1]}")]
    [InlineData("{\"a\":true}")]
    [InlineData("{\"a\":null}")]
    [InlineData("{\"a\":\"1\",\"a\":\"2\"}")]
    [InlineData("{\"a\":\"1\"} trailing")]
    [InlineData("{\"a\":\"1\"")]
    [InlineData("{\"\":\"1\"}")]
    public void Refuses_bodies_that_are_not_a_flat_object_of_strings_and_numbers(string body)
    {
        var refusal = Assert.Throws<Refusal>(() => SignedFields.FromJson(System.Text.Encoding.UTF8.GetBytes(body)));
        Assert.Equal(ReqCode.ParameterError, refusal.Code);
    }

    [Fact]
    public void Reads_query_pairs_raw_and_undoes_transport_escapes_only()
    {
        // %20 turns into a space, but "+" stays a plus. An empty value is allowed as long as its
        // "=" is there; a pair without one is refused, and so is a repeated key.
        var fields = SignedFields.FromQuery("?timestamp=5&dataKey=cash&note=a%20b+c&empty=");
        Assert.Equal([("timestamp", "5"), ("dataKey", "cash"), ("note", "a b+c"), ("empty", "")],
            fields.All.Select(f => (f.Key, f.Text)).ToArray());
        Assert.Throws<Refusal>(() => SignedFields.FromQuery("a=1&novalue"));
        Assert.Throws<Refusal>(() => SignedFields.FromQuery("a=1&a=2"));
    }

    [Fact]
    public void Signing_input_sorts_keys_by_ordinal_and_ends_with_the_timestamp()
    {
        var fields = SignedFields.FromJson("""{"timestamp":"1700000000","appKey":"k","version":"1.0","userId":"u","uniqueId":"d","sign":"x"}"""u8);
        // The sign entry is left out, and the timestamp appears twice: once in its sorted place
        // and once more, bare, directly after the last value, so "1.0" runs into "1700000000".
        Assert.Equal("appKey=k&timestamp=1700000000&uniqueId=d&userId=u&version=1.01700000000", RequestSignature.SigningInput(fields.All));
        var reference = ReferenceSigner.Sign(fields.All.Select(f => (f.Key, f.Text)), "secret");
        Assert.Equal(reference, RequestSignature.Compute(fields.All, "secret"));
        Assert.Matches("^[0-9a-f]{40}$", reference);
    }

    /// <summary>
    /// Case matters, and a received text of another length, even an empty one, gives false instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("ABC", "abc", false)]
    [InlineData("ab", "abc", false)]
    [InlineData("", "abc", false)]
    public void Compares_signatures_exactly(string received, string expected, bool match)
    {
        Assert.Equal(match, RequestSignature.Matches(received, expected));
    }
}
