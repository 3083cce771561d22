namespace Squish.Sdks.AdMediation;

/// <summary>
/// A full-screen ad on screen: drawn above everything and taking all input until it is closed.
/// Its clock is the SDK's (<see cref="MediationSdk.Advance"/>); <see cref="Close"/> and <see cref="Click"/> are what the
/// view calls for the player's taps.
/// </summary>
public abstract class FullScreenAd
{
    private protected readonly MediationSdk Sdk;
    private double elapsed;
    private double doneFor;
    private bool closed;

    private protected FullScreenAd(MediationSdk sdk, AdInfo info, int creative)
    {
        Sdk = sdk;
        Info = info;
        Creative = creative;
    }

    public AdInfo Info { get; }

    /// <summary>Which of the network's creatives is playing; views pick their drawing from it.</summary>
    public int Creative { get; }

    /// <summary>Seconds on screen.</summary>
    public double Elapsed
    {
        get { lock (Sdk.Gate) return elapsed; }
    }

    public bool IsClosed
    {
        get { lock (Sdk.Gate) return closed; }
    }

    /// <summary>Whether the close button is shown.</summary>
    public bool CanClose
    {
        get { lock (Sdk.Gate) return !closed && Closable; }
    }

    /// <summary>The player tapped the close button. False (and nothing happens) while the button is not shown.</summary>
    public bool Close()
    {
        lock (Sdk.Gate)
        {
            if (closed || !Closable) return false;
            closed = true;
            Sdk.ClearFullScreen(this);
            OnClose();
            return true;
        }
    }

    /// <summary>The player tapped the ad itself.</summary>
    public void Click()
    {
        lock (Sdk.Gate)
        {
            if (closed) return;
            Sdk.Debug($"{Info.Kind} {Info.PlacementId} clicked");
            OnClick();
        }
    }

    /// <summary>Moves the ad's clock on. Called under the SDK's lock.</summary>
    internal void Advance(double seconds)
    {
        if (closed) return;
        elapsed += seconds;
        OnAdvance(elapsed);
        if (closed || !Done || Sdk.Options.AutoCloseSeconds is not { } auto) return;
        // Counted from the frame the ad finished playing.
        doneFor += seconds;
        if (doneFor >= auto) Close();
    }

    private protected abstract bool Closable { get; }

    /// <summary>The creative has played to its end (what an unattended close waits for).</summary>
    private protected abstract bool Done { get; }
    private protected abstract void OnAdvance(double elapsed);
    private protected abstract void OnClose();
    private protected abstract void OnClick();
}
