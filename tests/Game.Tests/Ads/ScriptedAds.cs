/*
 * Implements IAds without an SDK: it pays inside the call, and counts shows and destroys for a
 * test to read.
 */
using DiradUzo.Common;

namespace Squish.Game.Tests.Ads;

/// <summary>An ad platform that answers at once: videos are ready unless told otherwise and always pay.</summary>
internal sealed class ScriptedAds : IAds
{
    public ScriptedAds(string name) => Name = name;

    public string Name { get; }
    public bool VideoReady = true;
    public int Shows;
    public int Destroys;

    public override AdsConfigBuilder.AdsIDs GetTestAdsIDs() => _Config ?? new AdsConfigBuilder.AdsIDs();
    public override void Initialize() { }

    public override void Destroy()
    {
        Destroys++;
        _Config = null;
    }

    public override void ShowRewardedVideo(Action<bool> callback)
    {
        // VideoReady is not consulted here. With it false, a direct call still adds to Shows and
        // answers true, so a caller must ask IsRewardedVideoAvailable first.
        Shows++;
        callback(true);
    }

    public override bool IsRewardedVideoAvailable() => IsInitialize() && VideoReady;
    public override void ShowInterstitial() { }
    public override bool IsInterstitialAvailable() => IsInitialize();
    public override void ShowBanner() { }
    public override void HideBanner() { }
    public override bool IsBannerAvailable() => IsInitialize();
}
