/*
 * Lists the game's static state with ProcessState so that a host can find each value and put it
 * back to its resting state. Entries come in two forms: a getter and setter with a resting value,
 * or a test for being at rest with an action that restores it. The second form serves state that a
 * plain value comparison cannot describe, such as queues, listeners and lazily created objects.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using DiradUzo.Common;
using DiradUzo.Rule;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Vantor;

/// <summary>
/// The game's process-wide values, registered with <see cref="ProcessState"/> as soon as this library loads: the hooks
/// and shared settings a run installs, the refresh events, the pickup budgets and the seams tests replace. Each rests
/// where a fresh process has it.
/// </summary>
internal static class GameProcessState
{
    /// <summary>
    /// Runs when the module is loaded, before other code in it, so the resting values read below
    /// are still the initial ones.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The values must be known to the hosts before anything can change them.")]
    internal static void Register()
    {
        ProcessState.Register("ExpandCanvas.ShowVideo", () => ExpandCanvas.ShowVideo, v => ExpandCanvas.ShowVideo = v, null);
        ProcessState.Register("ExpandCanvas.ShowToast", () => ExpandCanvas.ShowToast, v => ExpandCanvas.ShowToast = v, null);
        ProcessState.Register("Toast queue", () => Toast.IsEmpty, Toast.Clear);
        ProcessState.Register("Cash.onUpdateValue", () => Cash.onUpdateValue, v => Cash.onUpdateValue = v, null);
        ProcessState.Register("Diamonds.onUpdateValue", () => Diamonds.onUpdateValue, v => Diamonds.onUpdateValue = v, null);
        ProcessState.Register("AwardLayer.onSuccess", () => AwardLayer.onSuccess, v => AwardLayer.onSuccess = v, null);
        ProcessState.Register("AwardList.onUpdate", () => !AwardList.HasUpdateListeners, AwardList.ForgetUpdateListeners);

        // Tests IsLoaded because reading Current would itself load the settings. After the reset,
        // the next use of Current reads them again.
        ProcessState.Register("AdsSettings.Current", () => !AdsSettings.IsLoaded, () => AdsSettings.Current = null);
        // Rests at true, matching the property's initialiser; GoogleMobileAdsService overwrites it
        // from the settings when it starts.
        ProcessState.Register("IAds.DesktopUsesAndroidIDs", () => IAds.DesktopUsesAndroidIDs, v => IAds.DesktopUsesAndroidIDs = v, true);
        ProcessState.Register("UnionAdsHelper.Instance", () => !UnionAdsHelper.IsCreated, UnionAdsHelper.Forget);

        // The last argument is evaluated here, once, so whatever delay the class starts with
        // becomes the resting value without being repeated as a number.
        ProcessState.Register("ArchiveManager.SaveDelay", () => ArchiveManager.SaveDelay, v => ArchiveManager.SaveDelay = v, ArchiveManager.SaveDelay);
        ProcessState.Register("AudioManager.TotalAudioSources", () => AudioManager.TotalAudioSources, v => AudioManager.TotalAudioSources = v, AudioManager.TotalAudioSources);
        ProcessState.Register("GameOption.Self", () => GameOption.Self, v => GameOption.Self = v, null);
        ProcessState.Register("LevelContainer.ReplyTimeout", () => LevelContainer.ReplyTimeout, v => LevelContainer.ReplyTimeout = v, LevelContainer.ReplyTimeout);
        // Compared by exact type because each reset creates a new instance, which a reference
        // comparison would never match. A null source or a derived type counts as changed.
        ProcessState.Register("LevelContainer.BudgetSource", () => LevelContainer.BudgetSource?.GetType() == typeof(ServerBudgetSource),
            () => LevelContainer.BudgetSource = new ServerBudgetSource());
        ProcessState.Register("ExpandAward.scrapList", () => ExpandAward.scrapList.Count == 0, () => ExpandAward.scrapList.Clear());
        ProcessState.Register("ExpandAward.dollar", () => ExpandAward.dollar, v => ExpandAward.dollar = v, 0f);
        ProcessState.Register("ExpandAward.Draw", () => ExpandAward.Draw, v => ExpandAward.Draw = v, ExpandAward.RandomDraw);
        ProcessState.Register("TrackFeedback.Random", () => TrackFeedback.Random, v => TrackFeedback.Random = v, TrackFeedback.Unseeded);
    }
}
