using Squish.Sdks.Device;

namespace Vantor;

/// <summary>Device services of the application's native part.</summary>
public static class DeviceHelper
{
    /// <summary>The native class whose static "vibrate" method the phone build calls.</summary>
    public const string NativeClass = "com.vantor.nexaextension.DeviceHelper";

    /// <summary>Vibrates for <paramref name="milliseconds"/>. Reports nothing; without a vibrator it has no effect.</summary>
    public static void Vibrate(int milliseconds) => DeviceBridge.Vibrate(milliseconds);
}
