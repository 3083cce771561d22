using Squish.Engine;

/// <summary>
/// An award pickup on the track: puzzle pieces of one prize (a scrap) or cash. When the level is built each pickup
/// decides once whether it shows, by its own chance and by what the process-wide budgets still allow; pickups that
/// stay take their amount out of the budget, so a run never offers more than the server said may be handed out.
/// </summary>
public sealed class ExpandAward : Behaviour
{
    public enum AwardType
    {
        Dollar = 0,
        Scrap = 1,
    }

    public AwardType awardType = AwardType.Dollar;

    public int scrapId;

    public float count = 1f;

    public float probability = 1f;

    /// <summary>Pieces per chip id that pickups may still offer.</summary>
    public static Dictionary<int, float> scrapList = new();

    /// <summary>Cash that pickups may still offer.</summary>
    public static float dollar;

    internal static readonly Func<float> RandomDraw = () => (float)TrackFeedback.Random.NextDouble();

    /// <summary>The chance draw, uniform in [0, 1]; tests replace it.</summary>
    public static Func<float> Draw = RandomDraw;

    public float GetCount() => count;

    public int GetID() => scrapId;

    public AwardType GetAwardType() => awardType;

    protected override void Awake()
    {
        float r = Draw();
        if (r > probability)
        {
            Log.Info("概率不足隐藏");
            GameObject.SetActive(false);
            return;
        }
        if (awardType == AwardType.Scrap)
        {
            if (scrapList.TryGetValue(scrapId, out var left) && count <= left)
            {
                scrapList[scrapId] = left - count;
                return;
            }
            Log.Info("碎片不足隐藏" + count + " " + dollar);
            GameObject.SetActive(false);
            return;
        }
        if (count <= dollar)
        {
            dollar -= count;
            return;
        }
        Log.Info("美元不足隐藏" + count + " " + dollar);
        GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => GameObject.SetActive(false);
}
