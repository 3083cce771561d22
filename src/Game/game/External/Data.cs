using System.Collections.ObjectModel;
using System.Globalization;

namespace External;

/// <summary>The game's static tables, keyed by the row id written in decimal.</summary>
public static class Data
{
    /// <summary>Number of rows in the level table.</summary>
    public const int LEVEL_ROWS = 74;

    /// <summary>Levels up to this number use their own row.</summary>
    public const int FIRST_LEVELS = 8;

    /// <summary>First row of the early cycle (levels 9 to 242).</summary>
    public const int EARLY_CYCLE_FIRST = 9;

    /// <summary>Rows in the early cycle (9 to 34).</summary>
    public const int EARLY_CYCLE_LENGTH = 26;

    /// <summary>Last level of the early cycle: nine passes through rows 9 to 34.</summary>
    public const int EARLY_CYCLE_LAST_LEVEL = 242;

    /// <summary>First row of the late cycle (levels from 243 on).</summary>
    public const int LATE_CYCLE_FIRST = 35;

    /// <summary>Rows in the late cycle (35 to 74).</summary>
    public const int LATE_CYCLE_LENGTH = 40;

    // Gate passes in a row that start the bonus time, by level id (index 0 is level 1).
    private static readonly int[] combos =
    {
        6, 4, 6, 3, 7, 7, 5, 4, 4, 8,
        5, 2, 5, 8, 8, 4, 9, 9, 8, 4,
        8, 8, 6, 6, 7, 8, 6, 3, 8, 9,
        8, 4, 6, 6, 7, 2, 8, 8, 8, 3,
        17, 7, 8, 3, 8, 10, 13, 4, 4, 8,
        5, 2, 5, 8, 8, 4, 9, 9, 8, 4,
        8, 8, 6, 6, 7, 8, 6, 3, 8, 9,
        8, 4, 6, 6,
    };

    public static readonly IReadOnlyDictionary<string, Level> Level = buildLevels();

    public static readonly IReadOnlyDictionary<string, Actor> Actor = buildActors();

    /// <summary>
    /// The table row key that level number <paramref name="level"/> plays: levels 1 to 8 their own row, levels
    /// 9 to 242 cycle through rows 9 to 34, and from level 243 on the levels cycle through rows 35 to 74.
    /// </summary>
    public static int LevelRowKey(int level)
    {
        if (level < 1) throw new ArgumentOutOfRangeException(nameof(level), level, "level numbers start at 1");
        if (level <= FIRST_LEVELS) return level;
        if (level <= EARLY_CYCLE_LAST_LEVEL) return (level - EARLY_CYCLE_FIRST) % EARLY_CYCLE_LENGTH + EARLY_CYCLE_FIRST;
        // Counted from the first level of the late cycle, so that level 243 plays row 35 and level 282 row 74.
        return (level - (EARLY_CYCLE_LAST_LEVEL + 1)) % LATE_CYCLE_LENGTH + LATE_CYCLE_FIRST;
    }

    /// <summary>The row that level number <paramref name="level"/> plays (see <see cref="LevelRowKey"/>).</summary>
    public static Level LevelRow(int level) => Level[Key(LevelRowKey(level))];

    /// <summary>The row of actor <paramref name="actorId"/>, or null when the table has none.</summary>
    public static Actor? FindActor(string? actorId)
        => actorId is not null && Actor.TryGetValue(actorId, out var row) ? row : null;

    /// <summary>A row id written as a table key.</summary>
    public static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    private static ReadOnlyDictionary<string, Level> buildLevels()
    {
        var rows = new Dictionary<string, Level>(LEVEL_ROWS, StringComparer.Ordinal);
        for (var id = 1; id <= LEVEL_ROWS; id++)
        {
            var special = id % 4 == 0;
            rows.Add(Key(id), new Level(
                id,
                combos[id - 1],
                "level" + Key(id),
                special ? 0 : 35,
                special ? External.Level.TYPE_SPECIAL : External.Level.TYPE_NORMAL));
        }
        return new ReadOnlyDictionary<string, Level>(rows);
    }

    private static ReadOnlyDictionary<string, Actor> buildActors()
    {
        Actor[] rows =
        {
            new(1001, "JellyCube", false, External.Actor.TYPE_JELLY),
            new(1002, "JellyPenta", false, External.Actor.TYPE_JELLY),
            new(1003, "JellyPyramid", false, External.Actor.TYPE_JELLY),
            new(1004, "JellyQuad", false, External.Actor.TYPE_JELLY),
            new(1005, "JellyQuadSmooth", false, External.Actor.TYPE_JELLY),
            new(1006, "JellyTriangle", false, External.Actor.TYPE_JELLY),
            new(2001, "Cat", true, External.Actor.TYPE_ANIMAL),
            new(2002, "Dog", true, External.Actor.TYPE_ANIMAL),
            new(2003, "Duck", true, External.Actor.TYPE_ANIMAL),
            new(2004, "Fox", true, External.Actor.TYPE_ANIMAL),
            new(2005, "Frog", true, External.Actor.TYPE_ANIMAL),
            new(2006, "Owl", true, External.Actor.TYPE_ANIMAL),
        };
        var table = new Dictionary<string, Actor>(rows.Length, StringComparer.Ordinal);
        foreach (var row in rows) table.Add(Key(row.Id), row);
        return new ReadOnlyDictionary<string, Actor>(table);
    }
}
