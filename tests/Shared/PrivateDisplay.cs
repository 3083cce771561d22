using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Squish.Tests.Shared;

/// <summary>
/// A virtual X display of its own for a window test that sends real X input (xdotool), so that windows of
/// tests running elsewhere on the shared display cannot catch the clicks. While it is open, windows this
/// process opens go to it.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly XvfbServer server;
    private readonly string? previous;

    public string Name { get; }

    private PrivateDisplay(XvfbServer server, string? previous)
    {
        this.server = server;
        Name = server.Name;
        this.previous = previous;
    }

    /// <summary>A fresh display; the test is skipped when the tests run without any display at all.</summary>
    public static PrivateDisplay Open()
    {
        Display.Require();
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.True(XvfbAvailable && OnPath("xdotool"), "window input tests need Xvfb and xdotool (apt-get install xvfb xdotool)");
        var server = XvfbServer.Start();
        Assert.Equal(0, setenv("DISPLAY", server.Name, 1));
        return new PrivateDisplay(server, shared);
    }

    public static bool XvfbAvailable => OnPath("Xvfb");

    /// <summary>Points this process's windows, and the programs it starts, at <paramref name="name"/>.</summary>
    internal static void UseForProcess(string name)
    {
        Assert.Equal(0, setenv("DISPLAY", name, 1));
        Environment.SetEnvironmentVariable("DISPLAY", name);
    }

    /// <summary>Runs xdotool on this display; fails the test when it fails.</summary>
    public string Xdotool(string arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"xdotool {arguments} did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {arguments} failed: {error.Result}");
        return output.Result.Trim();
    }

    public void Dispose()
    {
        if (previous is null) unsetenv("DISPLAY"); else setenv("DISPLAY", previous, 1);
        server.Dispose();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    // The native environment, which Xlib reads when the window opens (.NET's own copy is not enough).
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
