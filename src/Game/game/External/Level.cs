namespace External;

/// <summary>One row of the level table.</summary>
public sealed class Level
{
    /// <summary>Ordinary level.</summary>
    public const int TYPE_NORMAL = 1;

    /// <summary>Special level: no fixed diamond reward, a bigger multiplier on the clear popup's video.</summary>
    public const int TYPE_SPECIAL = 2;

    public Level(int id, int combo, string res, int reward, int type)
    {
        Id = id;
        Combo = combo;
        Res = res;
        Reward = reward;
        Type = type;
    }

    /// <summary>Level number, 1 to 74.</summary>
    public int Id { get; }

    /// <summary>Consecutive gate passes that start the bonus time.</summary>
    public int Combo { get; }

    /// <summary>Name of the level's template under "Prefabs/Level/".</summary>
    public string Res { get; }

    /// <summary>Diamonds credited for clearing the level.</summary>
    public int Reward { get; }

    /// <summary><see cref="TYPE_NORMAL"/> or <see cref="TYPE_SPECIAL"/>.</summary>
    public int Type { get; }

    public bool IsSpecial => Type == TYPE_SPECIAL;

    public override string ToString() => $"Level {Id} ({Res}, combo {Combo}, reward {Reward}, type {Type})";
}
