namespace Squish.Tests.Shared;

/// <summary>What window tests need of the machine: a display to open a window on, and a place for their screenshots.</summary>
public static class Display
{
    public const string MissingReason = "needs a display to open a window on: run the tests under xvfb-run";

    /// <summary>
    /// Whether tests that play the game for hundreds of frames draw with multisampling. They do not: on the software
    /// renderer it costs about 40 % of their time, and they read the inside of shapes, never their edges. The game's
    /// own window keeps it (CI's screenshots of the program show what a player sees).
    /// </summary>
    public const bool LongRunAntialias = false;

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Ends the running test as skipped, with the reason, when there is no display. Otherwise the test's windows
    /// open on an X display of this test process's own (when Xvfb is at hand): test processes run side by side, and
    /// on one shared display a window opening in one of them takes the focus from a window in another, which then
    /// pauses its game as a player's would.
    /// </summary>
    public static void Require()
    {
        Skip.IfNot(Available, MissingReason);
        _ = ownDisplay.Value;
    }

    private static readonly Lazy<string?> ownDisplay = new(() =>
    {
        if (!PrivateDisplay.XvfbAvailable) return null;
        var server = XvfbServer.Start();
        PrivateDisplay.UseForProcess(server.Name);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server.Name;
    });

    /// <summary>A fresh path for the screenshot <paramref name="name"/> (an old picture of that name is removed first).</summary>
    public static string ScreenshotPath(string name)
    {
        var path = Path.Combine(TestProcess.ScreenshotDirectory, name);
        if (File.Exists(path)) File.Delete(path);
        return path;
    }
}
