namespace Squish.Tests.Shared;

/// <summary>What window tests need of the machine: a display to open a window on, and a place for their screenshots.</summary>
public static class Display
{
    public const string MissingReason = "needs a display to open a window on: run the tests under xvfb-run";

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Ends the running test as skipped, with the reason, when there is no display.</summary>
    public static void Require() => Skip.IfNot(Available, MissingReason);

    /// <summary>A fresh path for the screenshot <paramref name="name"/> (an old picture of that name is removed first).</summary>
    public static string ScreenshotPath(string name)
    {
        var path = Path.Combine(TestProcess.ScreenshotDirectory, name);
        if (File.Exists(path)) File.Delete(path);
        return path;
    }
}
