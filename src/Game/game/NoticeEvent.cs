/// <summary>Names of the game's notifications on the bus; each name is its own value.</summary>
public static class NoticeEvent
{
    /// <summary>[int new ruby balance]</summary>
    public const string RUBY_AMOUNT_UPDATE = "RUBY_AMOUNT_UPDATE";

    /// <summary>[string actor id]</summary>
    public const string ACTOR_CHANGED = "ACTOR_CHANGED";

    /// <summary>[float new speed factor]</summary>
    public const string SPEED_FACTOR_CHANGED = "SPEED_FACTOR_CHANGED";

    /// <summary>[int gates passed since the last obstacle hit]</summary>
    public const string PASS_COMBO_CHANGED = "PASS_COMBO_CHANGED";

    /// <summary>No arguments: the combo reached the level's bonus threshold.</summary>
    public const string BOUNS_TIME_ENTER = "BOUNS_TIME_ENTER";

    /// <summary>No arguments: shows the main menu again.</summary>
    public const string LEVEL_PREPARED = "LEVEL_PREPARED";

    /// <summary>No arguments: the player started the run from the menu.</summary>
    public const string LEVEL_START = "LEVEL_START";

    /// <summary>[string member name, value]</summary>
    public const string LEVEVL_MODEL_MODIFIED = "LEVEVL_MODEL_MODIFIED";

    /// <summary>No arguments: the actor reached the finish.</summary>
    public const string LEVEL_COMPLETE = "LEVEL_COMPLETE";

    /// <summary>No arguments: the first death of a run; the revive offer opens.</summary>
    public const string WAIT_FOR_REVIVE = "WAIT_FOR_REVIVE";

    /// <summary>No arguments: a revive was paid for.</summary>
    public const string REVIVE = "REVIVE";

    /// <summary>No arguments: the run is lost.</summary>
    public const string GAME_OVER = "GAME_OVER";
}
