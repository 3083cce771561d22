namespace Squish.Sdks.AdMediation;

/// <summary>Keys of the extras maps the SDK understands in load and show requests.</summary>
public static class MediationExtras
{
    /// <summary>Show requests: the scenario the ad is shown in (string), reported back in <see cref="AdInfo.Scenario"/>.</summary>
    public const string Scenario = "Scenario";
    /// <summary>Banner loads: a <see cref="BannerSize"/> in pixels.</summary>
    public const string BannerSize = "banner_size";
    /// <summary>Banner loads: width (int, pixels) the banner adapts its creative to.</summary>
    public const string AdaptiveWidth = "adaptive_width";
    /// <summary>Banner loads: orientation the adaptive creative is chosen for: "current", "portrait" or "landscape".</summary>
    public const string AdaptiveOrientation = "adaptive_orientation";

    public static readonly IReadOnlyDictionary<string, object> Empty = new Dictionary<string, object>();
}

/// <summary>Size of a banner strip in pixels.</summary>
public readonly record struct BannerSize(int Width, int Height);

/// <summary>Where a shown banner sits on the screen.</summary>
public enum BannerPosition
{
    Bottom,
    Top,
}
