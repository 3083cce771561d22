using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;
using Squish.Engine;

/// <summary>
/// Build settings of the ad and usage-statistics layers: the ad platform's application identifier and key, the
/// placements, the two scenarios the game shows ads in, the usage-statistics key, and whether ads run at all.
/// <para>
/// Read from the "ads" and "analytics" objects of the settings file (SQUISH_SETTINGS names it; by default
/// "squish.settings.json" beside the program), then from environment variables, which win. A value of the wrong form
/// is reported and the default kept. Keys are never written to the log.
/// </para>
/// </summary>
public sealed partial class AdsSettings
{
    public const string FileVariable = "SQUISH_SETTINGS";
    public const string DefaultFileName = "squish.settings.json";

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

    static AdsSettings? _current;

    /// <summary>The settings of this run, read on first use; setting null reads them again on the next use.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static AdsSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>Reads the settings file (when it exists) and the environment.</summary>
    public static AdsSettings Load(string? file = null, IDictionary? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        file ??= environment[FileVariable] as string is { Length: > 0 } named ? named : Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        var settings = new AdsSettings();
        if (File.Exists(file)) settings.ReadFile(file);
        settings.ReadEnvironment(environment);
        return settings;
    }

    void ReadFile(string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings file {0} is unreadable ({1}); ads use their defaults", file, e.Message);
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (root.TryGetProperty("ads", out var ads) && ads.ValueKind == JsonValueKind.Object)
            {
                if (ads.TryGetProperty("enabled", out var enabled))
                {
                    if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) AdsEnabled = enabled.GetBoolean();
                    else Log.Warning("Settings: ads.enabled must be true or false");
                }
                foreach (var field in Fields)
                    if (field.FileKey != null && ads.TryGetProperty(field.FileKey, out var value)) Apply(field, value, file);
            }
            if (root.TryGetProperty("analytics", out var analytics) && analytics.ValueKind == JsonValueKind.Object &&
                analytics.TryGetProperty("appKey", out var key))
                Apply(Fields[^1], key, file);
        }
    }

    void Apply(Field field, JsonElement value, string source)
    {
        if (value.ValueKind == JsonValueKind.String) Set(field, value.GetString()!, source);
        else Log.Warning("Settings: {0} in {1} must be a string", field.Name, source);
    }

    void ReadEnvironment(IDictionary environment)
    {
        if (environment["SQUISH_ADS_ENABLED"] is string enabled && enabled.Length > 0)
        {
            if (bool.TryParse(enabled, out var on)) AdsEnabled = on;
            else if (enabled is "0" or "1") AdsEnabled = enabled == "1";
            else Log.Warning("Settings: SQUISH_ADS_ENABLED='{0}' is not true/false or 1/0", enabled);
        }
        foreach (var field in Fields)
            if (environment[field.Variable] is string value && value.Length > 0) Set(field, value, field.Variable);
    }

    void Set(Field field, string value, string source)
    {
        if (!field.Form.IsMatch(value))
        {
            // The value is not repeated: it may be a key.
            Log.Warning("Settings: {0} from {1} is not {2}; keeping the default", field.Name, source, field.FormText);
            return;
        }
        field.Assign(this, value);
    }

    sealed record Field(string Name, string? FileKey, string Variable, Regex Form, string FormText, Action<AdsSettings, string> Assign);

    static readonly Field[] Fields =
    [
        new(nameof(AppID), "appId", "SQUISH_ADS_APP_ID", AppIdForm(), "a + 13 lowercase hex digits", static (s, v) => s.AppID = v),
        new(nameof(AppKey), "appKey", "SQUISH_ADS_APP_KEY", Hex32Form(), "32 lowercase hex digits", static (s, v) => s.AppKey = v),
        new(nameof(RewardedVideoID), "rewardedVideoId", "SQUISH_ADS_REWARDED_VIDEO_ID", PlacementForm(), "b + 13 lowercase hex digits", static (s, v) => s.RewardedVideoID = v),
        new(nameof(InterstitialID), "interstitialId", "SQUISH_ADS_INTERSTITIAL_ID", PlacementForm(), "b + 13 lowercase hex digits", static (s, v) => s.InterstitialID = v),
        new(nameof(BannerID), "bannerId", "SQUISH_ADS_BANNER_ID", PlacementForm(), "b + 13 lowercase hex digits", static (s, v) => s.BannerID = v),
        new(nameof(RewardedScenarioID), "rewardedScenarioId", "SQUISH_ADS_REWARDED_SCENARIO_ID", PlacementForm(), "b + 13 lowercase hex digits", static (s, v) => s.RewardedScenarioID = v),
        new(nameof(InterstitialScenarioID), "interstitialScenarioId", "SQUISH_ADS_INTERSTITIAL_SCENARIO_ID", PlacementForm(), "b + 13 lowercase hex digits", static (s, v) => s.InterstitialScenarioID = v),
        // Read from the "analytics" object of the file.
        new(nameof(AnalyticsAppKey), null, "SQUISH_ANALYTICS_APP_KEY", Hex24Form(), "24 lowercase hex digits", static (s, v) => s.AnalyticsAppKey = v),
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
