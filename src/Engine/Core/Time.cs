namespace Squish.Engine;

/// <summary>Frame time, in seconds. Scaled time follows <see cref="TimeScale"/>; unscaled time does not.</summary>
public static class Time
{
    private static EngineRuntime R => EngineRuntime.Current;

    /// <summary>Scaled seconds since the previous frame (the fixed step length inside a fixed step).</summary>
    public static float DeltaTime => R.InFixedStep ? R.FixedDeltaTime : R.DeltaTime;

    public static float UnscaledDeltaTime => R.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => R.TimeScale;
        set => R.TimeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative") : value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float Now => R.ScaledTime;

    public static float UnscaledTime => R.UnscaledTime;

    public static int FrameCount => R.FrameCount;

    public static float FixedDeltaTime
    {
        get => R.FixedDeltaTime;
        set => R.FixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be positive");
    }

    /// <summary>Real seconds since the runtime started (the host's clock, simulated in the headless host).</summary>
    public static float RealtimeSinceStartup => R.UnscaledTime;
}
