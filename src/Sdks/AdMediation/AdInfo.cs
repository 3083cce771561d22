namespace Squish.Sdks.AdMediation;

/// <summary>The three ad formats the SDK serves.</summary>
public enum AdKind
{
    RewardedVideo,
    Interstitial,
    Banner,
}

/// <summary>Describes one shown ad in listener events.</summary>
/// <param name="PlacementId">The placement the ad was loaded for.</param>
/// <param name="Kind">The ad format.</param>
/// <param name="ShowId">Unique per impression, so events of one showing can be matched.</param>
/// <param name="Scenario">The scenario extra given with the show request, or null.</param>
/// <param name="Source">The demand source that filled the request.</param>
public sealed record AdInfo(string PlacementId, AdKind Kind, string ShowId, string? Scenario, string Source);
