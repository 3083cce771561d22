namespace Squish.Sdks.Device;

/// <summary>
/// The stand-in for the device's native calls. A desktop has no vibrator: a vibration request is announced
/// to whoever listens (a window can shake or flash instead) and otherwise has no effect.
/// </summary>
public static partial class DeviceBridge
{
    private static readonly object vibrationGate = new();
    private static Action<int>? vibrated;
    private static int vibrationCount;

    /// <summary>Raised with the duration in milliseconds of each vibration request, on the caller's thread.</summary>
    public static event Action<int>? Vibrated
    {
        add { lock (vibrationGate) vibrated += value; }
        remove { lock (vibrationGate) vibrated -= value; }
    }

    internal static bool HasVibrationListeners
    {
        get { lock (vibrationGate) return vibrated != null; }
    }

    internal static void ForgetVibrationListeners()
    {
        lock (vibrationGate) vibrated = null;
    }

    /// <summary>Number of vibration requests since start.</summary>
    public static int VibrationCount => Volatile.Read(ref vibrationCount);

    /// <summary>Asks the device to vibrate for <paramref name="milliseconds"/>. Durations of zero or less do nothing.</summary>
    public static void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        Interlocked.Increment(ref vibrationCount);
        Action<int>? listeners;
        lock (vibrationGate) listeners = vibrated;
        try
        {
            listeners?.Invoke(milliseconds);
        }
        catch (Exception e)
        {
            SdkLog.Error("vibration listener failed: " + e.Message);
        }
    }
}
