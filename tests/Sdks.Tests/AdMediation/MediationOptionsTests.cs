/*
 * Checks how ad settings become options. FromSettings asks a lookup delegate for values by key,
 * and the tests pass lambdas that answer null throughout or a string for a single key. Text that
 * cannot be used leaves the default in place, whereas assigning an out-of-range value to a
 * property in code throws.
 */
using Squish.Sdks.AdMediation;

namespace Squish.Sdks.Tests.AdMediation;

public class MediationOptionsTests
{
    [Fact]
    public void Defaults_behave_like_a_healthy_network()
    {
        var options = MediationOptions.FromSettings(_ => null);
        Assert.Equal(1.5, options.LoadSeconds);
        Assert.InRange(options.FillRate, 0.8, 1);
        Assert.Equal(5, options.RewardedVideoSeconds);
        Assert.Equal(2, options.InterstitialCloseDelaySeconds);
        Assert.Null(options.AutoCloseSeconds);
    }

    [Theory]
    [InlineData("adSdk.loadSeconds", "0.25", 0.25, 0.9)]
    [InlineData("adSdk.fillRate", "0", 1.5, 0.0)]
    [InlineData("adSdk.fillRate", "1.5", 1.5, 0.9)]
    [InlineData("adSdk.fillRate", "lots", 1.5, 0.9)]
    [InlineData("adSdk.loadSeconds", "-1", 1.5, 0.9)]
    [InlineData("adSdk.loadSeconds", "NaN", 1.5, 0.9)]
    public void Settings_set_options_and_bad_values_keep_defaults(string name, string value, double loadSeconds, double fillRate)
    {
        // Answering a single key lets each row check the other option's default too: "0" is a
        // valid fill rate and leaves loadSeconds at 1.5, while "1.5" is refused as a fill rate and
        // 0.9 stays.
        var options = MediationOptions.FromSettings(key => key == name ? value : null);
        Assert.Equal(loadSeconds, options.LoadSeconds);
        Assert.Equal(fillRate, options.FillRate);
    }

    [Theory]
    [InlineData("adSdk.videoSeconds", "3")]
    [InlineData("adSdk.autoCloseSeconds", "0.5")]
    [InlineData("adSdk.seed", "42")]
    public void Timing_comes_from_the_settings(string name, string value)
    {
        var options = MediationOptions.FromSettings(key => key == name ? value : null);
        // A name without its own arm falls through to Seed, so a new row needs an arm here or it
        // is compared with the seed.
        var actual = name switch
        {
            "adSdk.videoSeconds" => options.RewardedVideoSeconds,
            "adSdk.autoCloseSeconds" => options.AutoCloseSeconds,
            _ => options.Seed,
        };
        Assert.Equal(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), Convert.ToDouble(actual));
    }

    [Fact]
    public void Out_of_range_values_set_in_code_are_refused()
    {
        var options = new MediationOptions();
        Assert.Throws<ArgumentOutOfRangeException>(() => options.FillRate = 1.01);
        Assert.Throws<ArgumentOutOfRangeException>(() => options.PlayFailRate = -0.1);
        // Zero is refused for this interval, although a fill rate of zero is accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => options.BannerRefreshSeconds = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => options.RewardedVideoSeconds = double.PositiveInfinity);
    }
}
