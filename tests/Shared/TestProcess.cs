namespace Squish.Tests.Shared;

/// <summary>What every test process gets before its first test: data and screenshot directories of its own.</summary>
public static class TestProcess
{
    private static readonly Lazy<string> root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), $"squish-test-run-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Everything that falls back to the default data directory (logs, usage events, preferences) lands here, never
        // in the player's own directory under the home folder.
        Environment.SetEnvironmentVariable(Squish.Engine.Application.DataDirectoryVariable, data);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(data, recursive: true);
                // The run's folder stays only while it holds screenshots to look at.
                if (!Directory.EnumerateFileSystemEntries(root).Any()) Directory.Delete(root);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    public static void Prepare() => _ = root.Value;

    /// <summary>
    /// Where window tests save their screenshots: SQUISH_SCREENSHOTS when set (CI collects them there), else a folder
    /// of this test process, kept after the run so the pictures can be looked at.
    /// </summary>
    public static string ScreenshotDirectory
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("SQUISH_SCREENSHOTS");
            if (string.IsNullOrEmpty(dir)) dir = Path.Combine(root.Value, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
