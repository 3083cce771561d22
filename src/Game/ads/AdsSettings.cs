using System.Text.RegularExpressions;
using Squish.Engine;

/// <summary>
/// Build settings of the ad and usage-statistics layers: the ad platform's application identifier and key, the
/// placements, the two scenarios the game shows ads in, the usage-statistics key, and whether ads run at all.
/// <para>
/// Read from the engine settings under "ads." and "analytics." (so from the settings files, or environment variables
/// such as SQUISH_ADS_APPID and SQUISH_ADS_ENABLED). A value of the wrong form is reported, without repeating it, and
/// the default kept.
/// </para>
/// </summary>
public sealed partial class AdsSettings
{
    public const string EnabledKey = "ads.enabled";

    /// <summary>False switches every ad off on the desktop: the identifiers read empty there and no ad ever loads.</summary>
    public bool AdsEnabled = true;

    public string AppID = "a5f2c8e1d94b07";
    public string AppKey = "3c9d1f0a7be24c58a6e1d02f9b73c4e5";
    public string RewardedVideoID = "b5f2c8e1da0c31";
    public string InterstitialID = "b5f2c8e1da0c32";
    public string BannerID = "b5f2c8e1da0c33";
    public string RewardedScenarioID = "b5f2c8e1db1e01";
    public string InterstitialScenarioID = "b5f2c8e1db1e02";
    public string AnalyticsAppKey = "6a1e9c3f5b2d8e7a4c0f1b3d";

    private static AdsSettings? current;

    /// <summary>The settings of this run, read on first use; setting null reads them again on the next use.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static AdsSettings Current
    {
        get => current ??= Load();
        set => current = value;
    }

    internal static bool IsLoaded => current is not null;

    /// <summary>Reads the settings through <paramref name="lookup"/> (by default the engine settings).</summary>
    public static AdsSettings Load(Func<string, string?>? lookup = null)
    {
        lookup ??= Settings.GetString;
        var settings = new AdsSettings();
        if (lookup(EnabledKey) is { } enabled)
        {
            switch (enabled.Trim().ToLowerInvariant())
            {
                case "1" or "true" or "yes" or "on": settings.AdsEnabled = true; break;
                case "0" or "false" or "no" or "off": settings.AdsEnabled = false; break;
                default: Log.Warning("Setting {0} must be true or false; ads stay on", EnabledKey); break;
            }
        }
        foreach (var field in fields)
        {
            if (lookup(field.Key) is not { } value) continue;
            if (field.Form.IsMatch(value)) field.Assign(settings, value);
            // The value is not repeated: it may be a key.
            else Log.Warning("Setting {0} is not {1}; keeping the default", field.Key, field.FormText);
        }
        return settings;
    }

    sealed record Field(string Key, Regex Form, string FormText, Action<AdsSettings, string> Assign);

    private const string PlacementText = "b + 13 lowercase hex digits";

    private static readonly Field[] fields =
    [
        new("ads.appId", AppIdForm(), "a + 13 lowercase hex digits", static (s, v) => s.AppID = v),
        new("ads.appKey", Hex32Form(), "32 lowercase hex digits", static (s, v) => s.AppKey = v),
        new("ads.rewardedVideoId", PlacementForm(), PlacementText, static (s, v) => s.RewardedVideoID = v),
        new("ads.interstitialId", PlacementForm(), PlacementText, static (s, v) => s.InterstitialID = v),
        new("ads.bannerId", PlacementForm(), PlacementText, static (s, v) => s.BannerID = v),
        new("ads.rewardedScenarioId", PlacementForm(), PlacementText, static (s, v) => s.RewardedScenarioID = v),
        new("ads.interstitialScenarioId", PlacementForm(), PlacementText, static (s, v) => s.InterstitialScenarioID = v),
        new("analytics.appKey", Hex24Form(), "24 lowercase hex digits", static (s, v) => s.AnalyticsAppKey = v),
    ];

    [GeneratedRegex("^a[0-9a-f]{13}$")]
    private static partial Regex AppIdForm();

    [GeneratedRegex("^b[0-9a-f]{13}$")]
    private static partial Regex PlacementForm();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Hex32Form();

    [GeneratedRegex("^[0-9a-f]{24}$")]
    private static partial Regex Hex24Form();
}
