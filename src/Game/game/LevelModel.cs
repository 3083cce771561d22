using Squish.Engine;
using Vantor;

/// <summary>The state of the level being played, for one visit of the game scene.</summary>
public sealed class LevelModel : IModel
{
    public const string RUBY = "ruby";

    public int level = 1;

    /// <summary>Main colour of the current actor; gates and bridges take their hint colour from it.</summary>
    public Color mainColor;

    public int ruby;

    // Filled again for each change, so a pickup allocates nothing.
    private readonly object?[] modifiedArgs = new object?[2];

    public float totalDistance;

    public float distance;

    /// <summary>True while the pause popup is open; the actor holds still.</summary>
    public bool pause;

    /// <summary>Puzzle pieces picked up in this run, by chip id.</summary>
    public Dictionary<int, float> scrapList = new();

    /// <summary>Cash picked up in this run.</summary>
    public float dollar;

    public LevelModel()
    {
        levelData = External.Data.LevelRow(level);
    }

    /// <summary>The table row of the current level.</summary>
    public External.Level levelData { get; private set; }

    /// <summary>The level number; setting it also picks the table row it plays.</summary>
    public int Level
    {
        get => level;
        set
        {
            if (value < 1)
            {
                // A damaged archive must not leave the scene without a level.
                Log.Error("Level number {0} is not valid; playing level 1", value);
                value = 1;
            }
            level = value;
            levelData = External.Data.LevelRow(value);
        }
    }

    public int Ruby
    {
        get => ruby;
        set
        {
            ruby = value;
            modifiedArgs[0] = RUBY;
            modifiedArgs[1] = BoxedInts.Of(value);
            NotificationCenter.Instance.Emit(NoticeEvent.LEVEVL_MODEL_MODIFIED, modifiedArgs);
        }
    }

    /// <summary>Forgets the pieces and cash picked up in this run.</summary>
    public void resetExpandAward()
    {
        dollar = 0;
        scrapList.Clear();
    }
}
