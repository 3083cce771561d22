/*
 * Checks the helper extensions for colours, transforms, text and URLs, along with the MathExt
 * functions. Most tests are tables of inputs and expected results that call one helper directly.
 * Those that create game objects open a Stage first, and only the Slerp test steps frames, because
 * its rotation runs as a coroutine.
 */
using System.Numerics;
using System.Text;
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class ExtensionTests
{
    /// <summary>
    /// Pairs are read in the order red, green, blue, alpha, and a leading # is optional. "FF00"
    /// gives red 1 and green 0; blue and alpha have no digits and become 1, so the black receiver
    /// does not supply them.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("FF00", 1f, 0f, 1f, 1f)]
    [InlineData("2BCA33FF", 0x2B / 255f, 0xCA / 255f, 0x33 / 255f, 1f)]
    [InlineData("1B204680", 0x1B / 255f, 0x20 / 255f, 0x46 / 255f, 0x80 / 255f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    public void FromHex_reads_digit_pairs_and_counts_missing_pairs_as_FF(string hex, float r, float g, float b, float a)
    {
        var c = Color.Black.FromHex(hex);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void FromHex_refuses_text_that_is_not_hexadecimal()
        => Assert.Throws<FormatException>(() => Color.White.FromHex("#GG0000"));

    [Fact]
    public void Coordinate_setters_replace_one_component()
    {
        using var stage = new Stage();
        var parent = new GameObject("parent").Transform;
        // The parent is offset so that world and local positions differ: a setter that wrote the
        // local x of -1 would leave a world x of 9.
        parent.Position = new Vector3(10, 0, 0);
        var t = new GameObject("t").Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.Position = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(1, 2, 3);

        t.SetY(5);
        Assert.Equal(new Vector3(1, 5, 3), t.Position);
        t.SetX(-1);
        t.SetZ(7);
        Assert.Equal(new Vector3(-1, 5, 7), t.Position);

        t.SetScaleZ(9);
        t.SetScaleX(4);
        t.SetScaleY(0.5f);
        Assert.Equal(new Vector3(4, 0.5f, 9), t.LocalScale);
    }

    [Fact]
    public void Slerp_reaches_the_target_rotation_after_its_duration()
    {
        using var stage = new Stage();
        var owner = new GameObject("spinner").AddComponent<Owner>();
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var routine = owner.StartCoroutine(owner.Transform.Slerp(target, 0.5f));
        // After 0.3 of 0.5 seconds the turn must still be under way; four more steps bring it to
        // 0.7, past the end.
        stage.Steps(3, 0.1f);
        Assert.False(routine.IsFinished);
        Assert.True(Quat.Angle(owner.Transform.Rotation, target) > 1f);
        stage.Steps(4, 0.1f);
        Assert.True(routine.IsFinished);
        Assert.True(Quat.Angle(owner.Transform.Rotation, target) < 0.01f);
    }

    [Fact]
    public void Weighted_index_draws_the_first_index_whose_running_sum_reaches_the_draw()
    {
        for (var seed = 0; seed < 50; seed++)
        {
            // The same seed repeats the draw made inside the helper. With weights 0 and 5 the
            // running sums are 0 and 5, so a draw of 0 picks index 0 despite its zero weight, and
            // draws 1 to 4 pick index 1.
            var draw = new Random(seed).Next(0, 5);
            var index = MathExt.GetIndexFromWeight(new[] { 0, 5 }, 0, new Random(seed));
            Assert.Equal(draw == 0 ? 0 : 1, index);
        }
        Assert.Equal(-1, MathExt.GetIndexFromWeight(Array.Empty<int>(), 0));
        Assert.Equal(0, MathExt.GetIndexFromWeight(new[] { 1 }, 0));
        Assert.Equal(0, MathExt.GetIndexFromWeight(new[] { 0, 0 }, 0));
        var weights = new List<int> { 1, 1, 8 };
        // No seeded generator is passed here, so only the range of the index can be checked.
        Assert.InRange(MathExt.GetIndexFromWeight(weights, 10), 0, 2);
    }

    /// <summary>
    /// The upper bound is exclusive, and the count is capped by the size of the range: asking for
    /// 10 numbers from 5 to 8 gives only 5, 6 and 7.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 3, 3, 3)]
    [InlineData(5, 8, 10, 3)]
    [InlineData(0, 10, 0, 0)]
    [InlineData(4, 4, 2, 0)]
    public void Random_numbers_are_distinct_and_inside_the_range(int min, int max, int total, int count)
    {
        var numbers = MathExt.GetRandomNum(min, max, total);
        Assert.Equal(count, numbers.Count);
        Assert.Equal(count, numbers.Distinct().Count());
        Assert.All(numbers, n => Assert.InRange(n, min, max - 1));
        // When the request covers the whole range, the numbers must come back in ascending order,
        // not shuffled.
        if (total >= max - min) Assert.Equal(Enumerable.Range(min, Math.Max(0, max - min)), numbers);
    }

    /// <summary>
    /// The lower bound is wrapped too: -350 becomes 10, so an angle of 5 rises to 10. An upper
    /// bound of 360 must not wrap to 0, or 330 would be clamped to 0. When min exceeds max, as with
    /// 300 and 60, an angle of 100 gives min.
    /// </summary>
    [Theory]
    [InlineData(370f, 0f, 90f, 10f)]
    [InlineData(-30f, 0f, 360f, 330f)]
    [InlineData(200f, 10f, 90f, 90f)]
    [InlineData(5f, -350f, 90f, 10f)]
    [InlineData(100f, 300f, 60f, 300f)]
    public void ClampAngle_wraps_into_0_to_360_before_clamping(float angle, float min, float max, float expected)
        => Assert.Equal(expected, MathExt.ClampAngle(angle, min, max), 3);

    [Fact]
    public void Hexadecimal_helpers_round_their_formats()
    {
        // Each value is followed by the separator, even the last, and is not padded, unlike the
        // two-digit upper-case output of ByteToHexStr.
        Assert.Equal("a,ff,1,", MathExt.StringToHexString("\n\u00ff\u0001", Encoding.Latin1, ","));
        Assert.Equal("Hi", MathExt.HexStringToString("4869", Encoding.UTF8));
        Assert.Equal("0A0B", MathExt.ByteToHexStr(new byte[] { 10, 11 }));
        Assert.Equal("", MathExt.ByteToHexStr(null));
        // Spaces are dropped first, leaving the five digits ABCDE; the odd last digit becomes a
        // byte of its own, 0x0E.
        Assert.Equal(new byte[] { 0xAB, 0xCD, 0x0E }, MathExt.StrToHexByte("AB CD E"));
        Assert.Equal(-123456, MathExt.IntToBitConverter(-123456));
        Assert.Equal(new Vector3(0, 1, 2), MathExt.ClampVector3(new Vector3(-1, 1, 5), Vector3.Zero, new Vector3(2)));
        var arr = new int[3];
        MathExt.SetArrayValues(arr, 4);
        Assert.Equal(new[] { 4, 4, 4 }, arr);
        // Assert.Throws accepts only this exact exception type, so a derived one would fail the
        // test.
        Assert.Throws<ArgumentException>(() => MathExt.GetRandom(new List<int>()));
        Assert.Equal(7, MathExt.GetRandom(new List<int> { 7 }));
    }

    /// <summary>
    /// The last row has an @ but no dot in its domain, and that is enough to be refused.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("x@y", false)]
    public void IsMail(string text, bool expected) => Assert.Equal(expected, text.IsMail());

    /// <summary>
    /// The accepted number has eleven digits and starts with 1; the other rows break one of these
    /// conditions each.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("23812345678", false)]
    [InlineData("1381234567", false)]
    public void IsPhoneNum(string text, bool expected) => Assert.Equal(expected, text.IsPhoneNum());

    [Fact]
    public void ParseUrl_splits_the_base_and_lower_cases_parameter_names()
    {
        "https://host/path?Id=7&name=jelly&Id=8".ParseUrl(out var baseUrl, out var parameters);
        Assert.Equal("https://host/path", baseUrl);
        // Id occurs twice, so its values are joined with a comma in the order of the URL, under
        // the lower-case key.
        Assert.Equal("7,8", parameters["id"]);
        Assert.Equal("jelly", parameters["name"]);

        "https://host/plain".ParseUrl(out baseUrl, out parameters);
        Assert.Equal("https://host/plain", baseUrl);
        Assert.Empty(parameters);

        // An extension method can be called on null, so this exception has to come from ParseUrl
        // and not from the call itself.
        Assert.Throws<ArgumentNullException>(() => ((string)null!).ParseUrl(out _, out _));
    }
}
