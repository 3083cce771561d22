/// <summary>The game's keys in the progress archive.</summary>
public static class ArchiveKeys
{
    /// <summary>string: the selected actor id; "1001" when absent.</summary>
    public const string SELECT_ACTOR = "/actor/selected";

    /// <summary>string: the owned actor ids joined by ";"; "1001" when absent.</summary>
    public const string OWN_ACTOR = "/actor/own";

    /// <summary>int: the level to play next; 1 when absent.</summary>
    public const string CURRENT_LEVEL = "/level/current";

    /// <summary>int: the local ruby balance; 0 when absent.</summary>
    public const string RUBY_AMOUNT = "/ruby/amount";

    /// <summary>bool: vibration on; true when absent.</summary>
    public const string OPTION_VIBRATE = "/option/toggle/vibrate";

    /// <summary>Declared only: the audio service keeps the music switch in the preference store.</summary>
    public const string OPTION_BGM = "/option/toggle/bgm";

    /// <summary>Declared only: the audio service keeps the sound switch in the preference store.</summary>
    public const string OPTION_SFX = "/option/toggle/sfx";

    public const string DEFAULT_ACTOR = "1001";

    public const int DEFAULT_LEVEL = 1;
}
