namespace External;

/// <summary>One row of the actor table.</summary>
public sealed class Actor
{
    /// <summary>A jelly shape.</summary>
    public const int TYPE_JELLY = 1;

    /// <summary>An animal.</summary>
    public const int TYPE_ANIMAL = 2;

    public Actor(int id, string res, bool turn, int type)
    {
        Id = id;
        Res = res;
        Turn = turn;
        Type = type;
    }

    public int Id { get; }

    /// <summary>Name of the actor's model template under "Prefabs/Actor/".</summary>
    public string Res { get; }

    /// <summary>Whether the model faces backwards in its template and is turned round for the run.</summary>
    public bool Turn { get; }

    /// <summary><see cref="TYPE_JELLY"/> or <see cref="TYPE_ANIMAL"/>; carried as data.</summary>
    public int Type { get; }

    public override string ToString() => $"Actor {Id} ({Res})";
}
