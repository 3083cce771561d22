using Squish.Tests.Shared;

namespace Squish.Engine.Tests.Devices;

/// <summary>The test processes' own X displays: gone when their owner lets them go, steady between windows.</summary>
public class XvfbServerTests
{
    [SkippableFact]
    public void A_display_stays_as_its_last_client_left_it_and_is_gone_once_released()
    {
        Skip.IfNot(PrivateDisplay.XvfbAvailable, "needs Xvfb and xdotool");
        var server = XvfbServer.Start();
        try
        {
            // Client after client, as windows opened one after another: each finds the display as the last left it
            // (an X server that starts over when its last client goes puts the pointer back in the middle, and a
            // window opening during that start-over gets no OpenGL).
            for (int i = 1; i <= 5; i++)
            {
                Assert.Equal(0, Run("xdotool", $"mousemove {10 * i} {20 * i}", server.Name).Code);
                var (code, where) = Run("xdotool", "getmouselocation --shell", server.Name);
                Assert.Equal(0, code);
                Assert.StartsWith($"X={10 * i}\nY={20 * i}\n", where);
            }
        }
        finally
        {
            server.Dispose();
        }
        Assert.NotEqual(0, Run("xdotool", "getmouselocation", server.Name).Code);
    }

    private static (int Code, string Output) Run(string tool, string arguments, string display)
    {
        var start = new System.Diagnostics.ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{tool} did not finish");
        return (p.ExitCode, output.Result.Trim());
    }
}
