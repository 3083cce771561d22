/*
 * Pins down the easing curves by their end values, known mid values, symmetry and overshoot, and
 * the name parser by what it accepts and refuses. All of it calls Easing's static methods
 * directly, so no host or frame loop is needed.
 */
using Squish.Engine.Tweens;

namespace Squish.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Takes the values from the enum itself, so a newly added curve is tested at its ends without
    /// editing this class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Just inside the ends the curves are continuous with the end values (Circ is steep there).
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        // InCirc gives 1 - sqrt(1 - t * t), about 0.986 here, which is why the margin is 0.02 and
        // not much tighter.
        Assert.InRange(Easing.Evaluate(ease, 1 - 1e-4f), 0.98f, 1.02f);
        // Out of range input clamps.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
    }

    /// <summary>
    /// The values follow from the usual formulas: InExpo is 2^(10 * 0.5 - 10) = 0.03125, and
    /// InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125. An Out value is one minus its In twin at the
    /// mirrored time, as with InBack's -0.0877 and OutBack's 1.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    public void Mid_values_match_the_standard_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    public void In_out_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 3);
        // Symmetry means that the values at t and 1 - t add up to one, which ties the second half
        // of the curve to the first.
        for (float t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1 - t), 3);
    }

    [Fact]
    public void Back_curves_overshoot_and_out_curves_lead_their_in_twins()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1);
        Assert.True(Easing.Evaluate(Ease.OutQuad, 0.3f) > Easing.Evaluate(Ease.InQuad, 0.3f));
    }

    /// <summary>
    /// Case and surrounding spaces do not matter.
    /// </summary>
    [Theory]
    [InlineData("OutBack", Ease.OutBack)]
    [InlineData("inoutquad", Ease.InOutQuad)]
    [InlineData(" Linear ", Ease.Linear)]
    public void Curves_are_found_by_name(string name, Ease expected) => Assert.Equal(expected, Easing.Parse(name));

    /// <summary>
    /// Enum.Parse by itself would accept a number such as "3" and a comma-separated list, so
    /// Easing.Parse has to refuse these itself.
    /// </summary>
    [Theory]
    [InlineData("OutBackk")]
    [InlineData("3")]
    [InlineData("Linear, InSine")]
    [InlineData("")]
    public void Unknown_names_are_refused(string name) => Assert.Throws<ArgumentException>(() => Easing.Parse(name));

    [Fact]
    public void The_default_is_out_quad() => Assert.Equal(Ease.OutQuad, Easing.Default);
}
