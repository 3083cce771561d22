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
    private readonly Process server;
    private readonly string? previous;

    public string Name { get; }

    private PrivateDisplay(Process server, string name, string? previous)
    {
        this.server = server;
        Name = name;
        this.previous = previous;
    }

    /// <summary>A fresh display; the test is skipped when the tests run without any display at all.</summary>
    public static PrivateDisplay Open()
    {
        Display.Require();
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.True(OnPath("Xvfb") && OnPath("xdotool"), "window input tests need Xvfb and xdotool (apt-get install xvfb xdotool)");
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Random.Shared.Next(200, 900);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var server = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            if (server.HasExited) { server.Dispose(); continue; }
            Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), $"Xvfb :{n} did not come up");
            Assert.Equal(0, setenv("DISPLAY", $":{n}", 1));
            return new PrivateDisplay(server, $":{n}", shared);
        }
        throw new InvalidOperationException("no free X display number was found");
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
        try { server.Kill(); server.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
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
