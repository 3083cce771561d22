using System.Globalization;
using Squish.Engine;

namespace Squish.Sdks.AdMediation;

/// <summary>
/// How the simulated ad network behaves. Every value may be changed while the SDK runs; the next load or show uses it.
/// </summary>
public sealed class MediationOptions
{
    private double loadSeconds = 1.5;
    private double loadJitter = 0.2;
    private double fillRate = 0.9;
    private double rewardedVideoSeconds = 5;
    private double interstitialCloseDelaySeconds = 2;
    private double bannerRefreshSeconds = 30;
    private double playFailRate;
    private double? autoCloseSeconds;

    /// <summary>Mean time a load takes, in seconds of the SDK clock.</summary>
    public double LoadSeconds { get => loadSeconds; set => loadSeconds = NonNegative(value, nameof(LoadSeconds)); }

    /// <summary>Each load takes <see cref="LoadSeconds"/> times a random factor in [1 - jitter, 1 + jitter].</summary>
    public double LoadJitter { get => loadJitter; set => loadJitter = Fraction(value, nameof(LoadJitter)); }

    /// <summary>Chance in [0, 1] that a load (or a banner refresh) returns an ad; 0 makes every load fail with no fill.</summary>
    public double FillRate { get => fillRate; set => fillRate = Fraction(value, nameof(FillRate)); }

    /// <summary>Length of a rewarded video; watching it to the end earns the reward.</summary>
    public double RewardedVideoSeconds { get => rewardedVideoSeconds; set => rewardedVideoSeconds = NonNegative(value, nameof(RewardedVideoSeconds)); }

    /// <summary>Time before an interstitial's close button appears.</summary>
    public double InterstitialCloseDelaySeconds
    {
        get => interstitialCloseDelaySeconds;
        set => interstitialCloseDelaySeconds = NonNegative(value, nameof(InterstitialCloseDelaySeconds));
    }

    /// <summary>A shown banner fetches a new creative this often.</summary>
    public double BannerRefreshSeconds { get => bannerRefreshSeconds; set => bannerRefreshSeconds = Positive(value, nameof(BannerRefreshSeconds)); }

    /// <summary>Chance in [0, 1] that a full-screen creative fails to play.</summary>
    public double PlayFailRate { get => playFailRate; set => playFailRate = Fraction(value, nameof(PlayFailRate)); }

    /// <summary>
    /// When set, a full-screen ad that can be closed closes itself after this long (for unattended runs);
    /// null waits for the player's close button.
    /// </summary>
    public double? AutoCloseSeconds
    {
        get => autoCloseSeconds;
        set => autoCloseSeconds = value is { } v ? NonNegative(v, nameof(AutoCloseSeconds)) : null;
    }

    /// <summary>
    /// Whether <see cref="MediationSdk.Start"/> hands the SDK's clock to the engine (<see cref="MediationSdk.AttachToEngine"/>).
    /// Off for an SDK advanced by hand.
    /// </summary>
    public bool DriveWithEngine { get; set; } = true;

    /// <summary>Seed of the fill and jitter rolls; null seeds from the system.</summary>
    public int? Seed { get; set; }

    /// <summary>Asked at the end of each load; false fails the load with <see cref="AdErrorCodes.NetworkUnavailable"/>.</summary>
    public Func<bool> IsOnline { get; set; } = static () => true;

    /// <summary>
    /// Options from the engine settings (the settings files, or environment variables such as SQUISH_ADSDK_FILLRATE):
    /// adSdk.loadSeconds, adSdk.fillRate, adSdk.videoSeconds, adSdk.interstitialCloseSeconds, adSdk.playFailRate,
    /// adSdk.autoCloseSeconds and adSdk.seed. A value that does not parse or is out of range is reported and the
    /// default kept.
    /// </summary>
    public static MediationOptions FromSettings(Func<string, string?>? lookup = null)
    {
        lookup ??= Settings.GetString;
        var options = new MediationOptions();
        Apply(lookup, "adSdk.loadSeconds", v => options.LoadSeconds = v);
        Apply(lookup, "adSdk.fillRate", v => options.FillRate = v);
        Apply(lookup, "adSdk.videoSeconds", v => options.RewardedVideoSeconds = v);
        Apply(lookup, "adSdk.interstitialCloseSeconds", v => options.InterstitialCloseDelaySeconds = v);
        Apply(lookup, "adSdk.playFailRate", v => options.PlayFailRate = v);
        Apply(lookup, "adSdk.autoCloseSeconds", v => options.AutoCloseSeconds = v);
        Apply(lookup, "adSdk.seed", v =>
        {
            if (v != Math.Floor(v) || v < int.MinValue || v > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(Seed), "must be an integer");
            options.Seed = (int)v;
        });
        return options;
    }

    static void Apply(Func<string, string?> lookup, string key, Action<double> set)
    {
        if (lookup(key) is not { Length: > 0 } text) return;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            SdkLog.Warning($"ad mediation: setting {key}='{text}' is not a number; keeping the default");
            return;
        }
        try
        {
            set(value);
        }
        catch (ArgumentOutOfRangeException e)
        {
            SdkLog.Warning($"ad mediation: setting {key}={text} is out of range ({e.Message}); keeping the default");
        }
    }

    static double NonNegative(double value, string name) =>
        double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, "must be a finite value of at least 0");

    static double Positive(double value, string name) =>
        double.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(name, value, "must be a finite value above 0");

    static double Fraction(double value, string name) =>
        value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(name, value, "must lie in [0, 1]");
}
