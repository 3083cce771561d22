using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The prize center: the prizes that puzzle pieces are exchanged for, with the progress towards each, the reward
/// bubbles on offer, and the ways to the lucky spin, the daily sign-in and the rules. It keeps nothing of its own:
/// every opening, every confirmed award and every close asks the server again.
/// </summary>
public sealed class PrizeCenterLayer : Behaviour
{
    [OnClick] public Button? buttonClose;
    [OnClick] public Button? buttonRules;
    [OnClick] public Button? buttonLuckySpin;
    [OnClick] public Button? buttonSignIn;

    public GameObject? puzzlesMoreTipsLayer;
    public GameObject? puzzlesRulesLayer;
    public GameObject? luckSpinLayer;
    public GameObject? signInLayer;

    /// <summary>Parent of the bubble slots; each child carries a <see cref="BubbleItem"/>.</summary>
    public Transform? bubbleList;

    /// <summary>An inactive prize row, copied once for each prize.</summary>
    public GameObject? prizeItemTemplate;

    public readonly List<BubbleItem> bubbleItems = new();
    public readonly List<PrizeItem> prizeItems = new();

    private bool closing;

    protected override void Awake()
    {
        this.InjectField(true);
        bubbleItems.Clear();
        if (prizeItemTemplate.IsAlive()) prizeItemTemplate.SetActive(false);
        if (bubbleList.IsAlive())
        {
            for (var i = 0; i < bubbleList.ChildCount; i++)
            {
                var bubble = bubbleList.GetChild(i).GameObject.GetComponent<BubbleItem>();
                if (bubble is not null) bubbleItems.Add(bubble);
            }
        }
        init();
    }

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable()
    {
        init();
        AwardLayer.onSuccess += init;
    }

    protected override void OnDisable()
    {
        AwardLayer.onSuccess -= init;
        // A close being awaited ends with the popup.
        closing = false;
    }

    /// <summary>Asks the server for the prize center and refreshes the rows and the bubble slots.</summary>
    public void init() => QuollaOstraSDK.Instance.GetPrizeCenter(refresh);

    private void refresh(ReqContainer<QuollaOstraSDK.ReqPrizeCenter>? answer)
    {
        if (!answer.IsSuccess() || !this.IsAlive()) return;
        fillRows(answer.data.my_prize);
        fillBubbles(answer.data.bubble_list);
    }

    // Rows are made lazily and reused; rows beyond a shorter list keep what they showed.
    private void fillRows(QuollaOstraSDK.Prize[]? prizes)
    {
        if (prizes is null) return;
        try
        {
            for (var i = 0; i < prizes.Length; i++)
            {
                var prize = prizes[i];
                if (i >= prizeItems.Count) prizeItems.Add(newRow());
                prizeItems[i].init(prize.id, prize.num, prize.exchange);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private PrizeItem newRow()
    {
        var template = prizeItemTemplate ?? throw new InvalidOperationException("the prize center has no row template");
        var copy = Instantiate(template, template.Transform.Parent);
        copy.SetActive(true);
        return copy.GetComponent<PrizeItem>() ?? throw new InvalidOperationException("the row template has no PrizeItem");
    }

    // Entries beyond the slots are ignored; slots beyond the entries keep what they showed.
    private void fillBubbles(QuollaOstraSDK.Bubble[]? bubbles)
    {
        if (bubbles is null) return;
        try
        {
            for (var i = 0; i < bubbles.Length && i < bubbleItems.Count; i++)
                bubbleItems[i].init(bubbles[i].chip_id);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // While bubbles are on offer, closing first points the player at them. Without an answer in time the popup
    // just closes; a second press while the answer is awaited does nothing more.
    private void OnButtonClose()
    {
        if (closing) return;
        closing = true;
        StartCoroutine(close());
    }

    private System.Collections.IEnumerator close()
    {
        var client = QuollaOstraSDK.Instance;
        var center = new Reply<ReqContainer<QuollaOstraSDK.ReqPrizeCenter>?>();
        client.GetPrizeCenter(center.Answer);
        yield return center.Wait(client.ReplyBound, "prize center");
        closing = false;
        if (center.Value is { code: ReqCode.Success } answer && firstOffered(answer.data.bubble_list) is { } chipId
            && puzzlesMoreTipsLayer.IsAlive() && puzzlesMoreTipsLayer.GetComponent<PuzzlesMoreTipsLayer>() is { } tips)
        {
            tips.init(chipId);
            puzzlesMoreTipsLayer.SetActive(true);
            yield break;
        }
        GameObject.SetActive(false);
    }

    private static int? firstOffered(QuollaOstraSDK.Bubble[]? bubbles)
    {
        if (bubbles is null) return null;
        foreach (var bubble in bubbles)
            if (bubble.chip_id != 0) return bubble.chip_id;
        return null;
    }

    private void OnButtonRules() => show(puzzlesRulesLayer);

    private void OnButtonLuckySpin() => show(luckSpinLayer);

    private void OnButtonSignIn() => show(signInLayer);

    private static void show(GameObject? layer)
    {
        if (layer.IsAlive()) layer.SetActive(true);
    }
}
