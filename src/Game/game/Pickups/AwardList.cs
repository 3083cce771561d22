using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The on-screen list of what the player picked up in this run: one row for cash, one per prize of puzzle pieces,
/// in the order they were first picked up. Rows are copies of a hidden template row and are reused.
/// </summary>
public sealed class AwardList : Behaviour
{
    public GameObject? awardItem;

    public Sprite? dollarSprite;

    public Dictionary<int, AwardItem> keyValuePairs = new();

    public AwardItem? dollar;

    /// <summary>Every living list refreshes when this is raised.</summary>
    public static event Action? onUpdate;

    internal static bool HasUpdateListeners => onUpdate is not null;

    internal static void ForgetUpdateListeners() => onUpdate = null;

    /// <summary>Raises <see cref="onUpdate"/>.</summary>
    public static void RaiseUpdate() => onUpdate?.Invoke();

    protected override void Awake()
    {
        if (awardItem.IsAlive()) awardItem.SetActive(false);
        onUpdate += UpdateItem;
    }

    protected override void OnDestroy() => onUpdate -= UpdateItem;

    protected override void OnEnable() => UpdateItem();

    /// <summary>Shows the rows for the cash and pieces collected so far in this run.</summary>
    public void UpdateItem()
    {
        if (IsDestroyed) return;
        var model = SceneContext.Current?.GetModel<LevelModel>();
        if (model is null) return;

        if (model.dollar != 0)
        {
            dollar ??= createRow();
            if (dollar is not null)
            {
                dollar.GameObject.SetActive(true);
                dollar.init(dollarSprite, model.dollar);
            }
        }
        else if (dollar.IsAlive())
        {
            dollar.GameObject.SetActive(false);
        }

        foreach (var row in keyValuePairs.Values)
            if (row.IsAlive()) row.GameObject.SetActive(false);

        var canvas = RunLookup.FindExpandCanvas();
        foreach (var (chip, amount) in model.scrapList)
        {
            if (amount <= 0) continue;
            if (!keyValuePairs.TryGetValue(chip, out var row) || !row.IsAlive())
            {
                var made = createRow();
                if (made is null) continue;
                keyValuePairs[chip] = row = made;
            }
            row.GameObject.SetActive(true);
            row.init(canvas?.GetBubbleTexture(chip), amount);
        }
    }

    private AwardItem? createRow()
    {
        if (!awardItem.IsAlive()) return null;
        var copy = Instantiate(awardItem, awardItem.Transform.Parent);
        copy.Transform.SetAsLastSibling();
        copy.SetActive(true);
        return copy.GetComponent<AwardItem>();
    }
}
