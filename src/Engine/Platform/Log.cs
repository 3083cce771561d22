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

    public static void Write(LogLevel level, string format, object?[] args)
    {
        var text = Format(format, args);
        lock (gate)
        {
            if (ToConsole)
            {
                var line = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + text;
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            try
            {
                EnsureFile();
                file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {text}");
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
        var wanted = Path.Combine(Application.PersistentDataPath, "squish.log");
        if (file is not null && filePath == wanted) return;
        file?.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(wanted)!);
        file = new StreamWriter(new FileStream(wanted, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
        }
    }

    internal static bool HasReceivers => Written is not null;

    internal static void ForgetReceivers() => Written = null;

    /// <summary>Collects the lines written while the returned object is alive; for tests.</summary>
    public static LogCapture Capture() => new();
}
