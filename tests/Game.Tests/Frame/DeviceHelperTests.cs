/*
 * Checks that DeviceHelper.Vibrate raises DeviceBridge.Vibrated once with a positive duration and
 * not at all for zero or a negative one.
 */
using Squish.Sdks.Device;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class DeviceHelperTests
{
    [Theory]
    [InlineData(30, new[] { 30 })]
    [InlineData(0, new int[0])]
    [InlineData(-5, new int[0])]
    public void Vibrate_hands_the_duration_to_the_device_bridge(int milliseconds, int[] expected)
    {
        var seen = new List<int>();
        Action<int> listener = seen.Add;
        DeviceBridge.Vibrated += listener;
        try
        {
            DeviceHelper.Vibrate(milliseconds);
        }
        finally
        {
            // The event is static, so a listener left behind would still be called in later tests.
            DeviceBridge.Vibrated -= listener;
        }
        Assert.Equal(expected, seen);
    }
}
