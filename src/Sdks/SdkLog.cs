namespace Squish.Sdks;

/// <summary>Severity of a line the SDK stand-ins write about themselves.</summary>
public enum SdkLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where the SDK stand-ins report their own diagnostics: the engine log unless <see cref="Sink"/> redirects them.
/// Writing never throws into the caller.
/// </summary>
public static class SdkLog
{
    private static Action<SdkLogLevel, string>? sink;

    /// <summary>Receives every line instead of the engine log when set.</summary>
    public static Action<SdkLogLevel, string>? Sink
    {
        get => Volatile.Read(ref sink);
        set => Volatile.Write(ref sink, value);
    }

    public static void Info(string message) => Write(SdkLogLevel.Info, message);
    public static void Warning(string message) => Write(SdkLogLevel.Warning, message);
    public static void Error(string message) => Write(SdkLogLevel.Error, message);

    static void Write(SdkLogLevel level, string message)
    {
        try
        {
            var sink = Sink;
            if (sink != null) sink(level, message);
            else Squish.Engine.Log.Write(level switch
            {
                SdkLogLevel.Warning => Squish.Engine.LogLevel.Warning,
                SdkLogLevel.Error => Squish.Engine.LogLevel.Error,
                _ => Squish.Engine.LogLevel.Info,
            }, message, []);
        }
        catch
        {
            // A broken log sink must not take the SDK (or the game calling it) down with it.
        }
    }
}
