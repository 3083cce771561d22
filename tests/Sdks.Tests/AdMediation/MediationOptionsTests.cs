using System.Collections;
using Squish.Sdks.AdMediation;

namespace Squish.Sdks.Tests.AdMediation;

public class MediationOptionsTests
{
    [Fact]
    public void Defaults_behave_like_a_healthy_network()
    {
        var options = MediationOptions.FromEnvironment(new Hashtable());
        Assert.Equal(1.5, options.LoadSeconds);
        Assert.InRange(options.FillRate, 0.8, 1);
        Assert.Equal(5, options.RewardedVideoSeconds);
        Assert.Equal(2, options.InterstitialCloseDelaySeconds);
        Assert.Null(options.AutoCloseSeconds);
    }

    [Theory]
    [InlineData("SQUISH_ADS_LOAD_SECONDS", "0.25", 0.25, 0.9)]
    [InlineData("SQUISH_ADS_FILL_RATE", "0", 1.5, 0.0)]
    [InlineData("SQUISH_ADS_FILL_RATE", "1.5", 1.5, 0.9)]
    [InlineData("SQUISH_ADS_FILL_RATE", "lots", 1.5, 0.9)]
    [InlineData("SQUISH_ADS_LOAD_SECONDS", "-1", 1.5, 0.9)]
    [InlineData("SQUISH_ADS_LOAD_SECONDS", "NaN", 1.5, 0.9)]
    public void The_environment_sets_options_and_bad_values_keep_defaults(string name, string value, double loadSeconds, double fillRate)
    {
        var options = MediationOptions.FromEnvironment(new Hashtable { [name] = value });
        Assert.Equal(loadSeconds, options.LoadSeconds);
        Assert.Equal(fillRate, options.FillRate);
    }

    [Theory]
    [InlineData("SQUISH_ADS_VIDEO_SECONDS", "3")]
    [InlineData("SQUISH_ADS_AUTO_CLOSE_SECONDS", "0.5")]
    [InlineData("SQUISH_ADS_SEED", "42")]
    public void Timing_settings_come_from_the_environment(string name, string value)
    {
        var options = MediationOptions.FromEnvironment(new Hashtable { [name] = value });
        var actual = name switch
        {
            "SQUISH_ADS_VIDEO_SECONDS" => options.RewardedVideoSeconds,
            "SQUISH_ADS_AUTO_CLOSE_SECONDS" => options.AutoCloseSeconds,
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
        Assert.Throws<ArgumentOutOfRangeException>(() => options.BannerRefreshSeconds = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => options.RewardedVideoSeconds = double.PositiveInfinity);
    }
}
