/*
 * Collects log lines from construction until disposal through Log.Written, which is raised outside
 * the log's own lock, so the list is locked here.
 */
namespace Squish.Engine;

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = new();

    internal LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy, so callers can enumerate it while other threads log.
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (lines) return lines.Exists(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));
    }

    private void OnWritten(LogLevel level, string text)
    {
        lock (lines) lines.Add((level, text));
    }

    /// <summary>
    /// Lines already collected stay readable.
    /// </summary>
    public void Dispose() => Log.Written -= OnWritten;
}
