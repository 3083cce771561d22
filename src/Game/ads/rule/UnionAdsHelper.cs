/*
 * Forwards ad requests to the one rules object given to SetAdsRules and tolerates calls made
 * before that: shows and hides then do nothing, and availability reads false.
 */
namespace DiradUzo.Rule;

/// <summary>A process-wide facade over one rules object.</summary>
public class UnionAdsHelper
{
    private static UnionAdsHelper? instance;

    public IAdsRules? _AdsRules;

    public static UnionAdsHelper Instance => instance ??= new UnionAdsHelper();

    internal static bool IsCreated => instance is not null;

    internal static void Forget() => instance = null;

    public void Initialize()
    {
    }

    public void SetAdsRules(IAdsRules rules) => _AdsRules = rules;

    public void ShowBanner() => _AdsRules?.ShowBanner();

    public void HideBanner() => _AdsRules?.HideBanner();

    public void ShowInterstitial() => _AdsRules?.ShowInterstitial();

    public bool IsBannerAvailable() => _AdsRules?.IsBannerAvailable() ?? false;

    public bool IsInterstitialAvailable() => _AdsRules?.IsInterstitialAvailable() ?? false;

    public bool IsRewardedVideoAvailable() => _AdsRules?.IsRewardedVideoAvailable() ?? false;

    /// <summary>
    /// With no rules set the callback is still answered, with false, so a caller waiting for the
    /// outcome is not left hanging.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> callback)
    {
        if (_AdsRules != null) _AdsRules.ShowRewardedVideo(callback);
        else callback(false);
    }
}
