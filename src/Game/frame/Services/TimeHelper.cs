namespace Vantor;

/// <summary>Conversions between the device clock and Unix seconds.</summary>
public static class TimeHelper
{
    /// <summary>The Unix epoch (1970-01-01 00:00:00 UTC) in the device's local time zone.</summary>
    public static readonly DateTime StartTime = DateTime.UnixEpoch.ToLocalTime();

    /// <summary>Whole seconds since the Unix epoch, now.</summary>
    public static long GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The local date and time <paramref name="unix"/> seconds after the Unix epoch.</summary>
    public static DateTime GetUnixDateTime(long unix) => DateTimeOffset.FromUnixTimeSeconds(unix).LocalDateTime;
}
