using System.Globalization;

namespace Squish.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: three levels, composite-format placeholders ({0}, {1}), written to the console and to
/// "squish.log" in the data directory. A message without arguments is written as it stands.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    // What the data directory was worked out from when the file was opened: while it stays, so does the file.
    private static string? fileDirectorySetting, fileXdgSetting;

    /// <summary>Extra receivers of every line (tests, the on-screen console).</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ToConsole { get; set; } = true;

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);

    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    public static void Exception(Exception ex) => Write(LogLevel.Error, ex.ToString(), Array.Empty<object?>());

    public static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(", ", args);
        }
    }

    /// <summary>
    /// Writes one line. The message is the only thing made for it (none for a message without arguments): the
    /// console gets its level's tag and the message, the file a time stamp, the level and the message, each written
    /// in parts, and the file is found again only when the data directory may have changed.
    /// </summary>
    public static void Write(LogLevel level, string format, object?[] args)
    {
        var text = Format(format, args);
        lock (gate)
        {
            if (ToConsole)
            {
                var console = level == LogLevel.Error ? Console.Error : Console.Out;
                console.Write(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " });
                console.WriteLine(text);
            }
            try
            {
                EnsureFile();
                if (file is not null)
                {
                    Span<char> stamp = stackalloc char[24];
                    DateTime.Now.TryFormat(stamp, out int length, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                    file.Write(stamp[..length]);
                    file.Write(level switch { LogLevel.Warning => " Warning ", LogLevel.Error => " Error   ", _ => " Info    " });
                    file.WriteLine(text);
                    file.Flush();
                }
            }
            catch (IOException)
            {
                file = null;
            }
        }
        Written?.Invoke(level, text);
    }

    private static void EnsureFile()
    {
        // The data directory follows a setting or the environment; while neither has changed, the open file is it.
        var setting = Application.DataDirectorySetting;
        var xdg = setting is null ? Environment.GetEnvironmentVariable("XDG_DATA_HOME") : null;
        if (file is not null && setting == fileDirectorySetting && xdg == fileXdgSetting) return;
        var wanted = Path.Combine(Application.PersistentDataPath, "squish.log");
        fileDirectorySetting = setting;
        fileXdgSetting = xdg;
        if (file is not null && filePath == wanted) return;
        file?.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(wanted)!);
        file = new StreamWriter(new FileStream(wanted, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        filePath = wanted;
    }

    /// <summary>Closes the log file (the next line reopens it, possibly in a new data directory).</summary>
    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            fileDirectorySetting = fileXdgSetting = null;
        }
    }

    internal static bool HasReceivers => Written is not null;

    internal static void ForgetReceivers() => Written = null;

    /// <summary>Collects the lines written while the returned object is alive; for tests.</summary>
    public static LogCapture Capture() => new();
}
