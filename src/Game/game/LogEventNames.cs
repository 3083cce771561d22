using System.Globalization;

/// <summary>Names of the game's usage events.</summary>
public static class LogEventNames
{
    /// <summary>Logged once per process when loading finishes.</summary>
    public const string GAME_START = "game_start";

    /// <summary>Prefix of the per-level events ("level12").</summary>
    public const string LEVEL = "level";

    public const string CLICK_VIDEO_AD = "click_video_ad";

    public const string REVIVE = "revive";

    /// <summary>Attribute of a per-level event: the run started.</summary>
    public const string LEVEL_START = "start";

    /// <summary>Attribute of a per-level event: the level was cleared.</summary>
    public const string LEVEL_PASS = "pass";

    /// <summary>Attribute of a per-level event: the fail popup was shown.</summary>
    public const string LEVEL_FAIL = "fail";

    /// <summary>The per-level event name for level number <paramref name="level"/>.</summary>
    public static string ForLevel(int level) => LEVEL + level.ToString(CultureInfo.InvariantCulture);
}
