using System.Collections;
using System.Globalization;
using System.Numerics;
using Squish.Engine;
using Vantor;

/// <summary>
/// Builds the level of this visit of the game scene: reads the level to play, asks the reward server how many
/// puzzle pieces and how much cash the level may still hand out, then puts the level's template under itself.
/// Both server replies are awaited side by side for at most <see cref="ReplyTimeout"/> seconds; one that does not
/// come in time counts as failed, and nothing in a reply can keep the level from being built.
/// </summary>
public sealed class LevelContainer : Behaviour
{
    public const string LevelFolder = "Prefabs/Level/";

    /// <summary>Where the stand-in track for a level number is loaded from ("Prefabs/LevelFallback/2").</summary>
    public const string FallbackFolder = "Prefabs/LevelFallback/";

    /// <summary>Pieces of one prize that make it whole; a level offers at most the rest.</summary>
    public const float PiecesPerPrize = 7f;

    /// <summary>Cash a player can collect on the server in all.</summary>
    public const float CashCeiling = 93f;

    /// <summary>Seconds each server reply is waited for (real time: a slow network does not slow down with the game).</summary>
    public static float ReplyTimeout = 5f;

    /// <summary>Where the budgets come from; with none, both requests count as failed (offline).</summary>
    public static ILevelBudgetSource? BudgetSource = new ServerBudgetSource();

    public int currentLevel = 1;

    public bool loadFromArchive = true;

    public LevelModel? levelModel;

    /// <summary>The level built under this container, once it is there.</summary>
    public GameObject? LevelObject { get; private set; }

    /// <summary>True once the level has been built (from its template or the fallback).</summary>
    public bool IsLoaded { get; private set; }

    protected override void Start()
    {
        if (!loadFromArchive && Application.IsDevelopmentBuild)
        {
            loadLevel(currentLevel);
            return;
        }
        currentLevel = ArchiveManager.Instance.GetValue(ArchiveKeys.CURRENT_LEVEL, ArchiveKeys.DEFAULT_LEVEL);
        loadLevel(currentLevel);
    }

    public void loadLevel(int level) => StartCoroutine(loading(level));

    private IEnumerator loading(int level)
    {
        levelModel = SceneContext.Current?.GetModel<LevelModel>();
        if (levelModel is null)
        {
            Log.Error("No game context in the scene: level {0} cannot be loaded", level);
            yield break;
        }
        levelModel.Level = level;
        levelModel.resetExpandAward();

        // Both replies are asked for at once and waited for side by side: a silent server costs one bound, not two.
        var prizes = new Reply<(bool Ok, IReadOnlyList<HeldPrize>? Prizes)>();
        var cash = new Reply<(bool Ok, string? Balance)>();
        if (BudgetSource is { } source)
        {
            source.RequestPrizeCenter((ok, held) => prizes.Answer((ok, held)));
            source.RequestCash((ok, balance) => cash.Answer((ok, balance)));
        }
        else
        {
            prizes.Answer((false, null));
            cash.Answer((false, null));
        }
        yield return prizes.Wait(ReplyTimeout, "prize center");
        yield return cash.Wait(ReplyTimeout, "cash balance");
        if (prizes.Value.Ok) applyPrizes(prizes.Value.Prizes);
        if (cash.Value.Ok) applyCash(cash.Value.Balance);

        Log.Info("Level {0} (table row {1}): piece budgets {2}, cash budget {3}", level, levelModel.levelData.Id, describe(ExpandAward.scrapList), ExpandAward.dollar);
        build(levelModel.levelData);
    }

    private static string describe(Dictionary<int, float> budgets)
    {
        if (budgets.Count == 0) return "none";
        var parts = new List<string>(budgets.Count);
        foreach (var (id, left) in budgets) parts.Add(id.ToString(CultureInfo.InvariantCulture) + ":" + left.ToString(CultureInfo.InvariantCulture));
        return string.Join(", ", parts);
    }

    private static void applyPrizes(IReadOnlyList<HeldPrize>? prizes)
    {
        if (prizes is null) return;
        foreach (var prize in prizes)
        {
            float left = PiecesPerPrize - prize.Num;
            if (left > 0) ExpandAward.scrapList[prize.Id] = left;
        }
    }

    private static void applyCash(string? value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var balance) || !float.IsFinite(balance))
        {
            Log.Warning("The cash balance \"{0}\" is not a number; the cash budget stays {1}", value, ExpandAward.dollar);
            return;
        }
        float left = CashCeiling - balance;
        if (left > 0) ExpandAward.dollar = left;
    }

    private void build(External.Level row)
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
        var path = LevelFolder + row.Res;
        var template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            Log.Error("Level template {0} is missing or unreadable; playing the stand-in track instead", path);
            template = Resources.Load<GameObject>(FallbackFolder + row.Id);
            if (template is null)
            {
                Log.Error("No stand-in track is registered at {0}; level {1} cannot be played", FallbackFolder, row.Id);
                return;
            }
        }
        var level = Instantiate(template, Transform);
        level.Transform.Position = Vector3.Zero;
        LevelObject = level;
        IsLoaded = true;
    }
}
