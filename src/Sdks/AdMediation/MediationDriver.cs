using Squish.Engine;

namespace Squish.Sdks.AdMediation;

/// <summary>
/// Hosts the SDK in the engine: moves its clock on with each frame's unscaled time, so loads, countdowns and
/// refreshes run while the game is paused too. While a full-screen ad covers the window the application is paused,
/// as a phone pauses an app under a full-screen ad: what the ad earned plays out once it is closed. Lives on a
/// persistent object of its own.
/// </summary>
public sealed class MediationDriver : Behaviour
{
    public const string ObjectName = "[Ad Mediation]";

    internal MediationSdk? Sdk;

    // Whether this driver paused the application, so it resumes only what it paused.
    private bool pausedApplication;

    protected override void Update()
    {
        Sdk?.Advance(Time.UnscaledDeltaTime);
        CoverWhileFullScreen();
    }

    /// <summary>Pauses the application when a full-screen ad is up and resumes it once none is.</summary>
    void CoverWhileFullScreen()
    {
        var covered = Sdk?.FullScreen is not null;
        if (covered == pausedApplication) return;
        pausedApplication = covered;
        Application.SetPaused(covered);
    }

    protected override void OnDestroy()
    {
        if (!pausedApplication) return;
        pausedApplication = false;
        Application.SetPaused(false);
    }
}
