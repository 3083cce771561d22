using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;

/// <summary>
/// One prize of the prize center: its piece, its name and how many of its pieces the player holds. A tap redeems
/// the prize when enough pieces are held, or says how many it needs.
/// </summary>
public sealed class PrizeItem : Behaviour, IPointerClickHandler
{
    /// <summary>The prize whose pieces are exchanged for diamonds; every other prize is a gift that is only shown.</summary>
    public const int DIAMOND_PRIZE = 10;

    public const float DIAMOND_REWARD = 200f;

    public const string REDEEM_SOURCE = "PrizeRedeem";

    public Image? Icon;

    public Text? des;

    /// <summary>Pieces held over pieces needed, 0 to 1.</summary>
    public Slider? progess;

    public Text? progessText;

    public GameObject? notEnoughPuzzlesLayer;

    /// <summary>The award popup (its <see cref="AwardLayer"/>).</summary>
    public GameObject? awardLayerLayer;

    /// <summary>The prize's chip id.</summary>
    public int id;

    /// <summary>Pieces held.</summary>
    public float current;

    /// <summary>Pieces needed.</summary>
    public float total;

    public void init(int id, float current, float total)
    {
        this.id = id;
        this.current = current;
        this.total = total;
        var table = GameObject.GetComponentInParent<ExpandCanvas>();
        if (Icon.IsAlive())
        {
            Icon.Sprite = table?.GetBubbleTexture(id);
            Icon.Enabled = Icon.Sprite is not null;
        }
        if (des.IsAlive()) des.Value = string.Format("{0}", table?.GetName(id) ?? "");
        // A prize that needs no pieces at all is complete, not a division by zero.
        if (progess.IsAlive()) progess.Value = total > 0 ? current / total : 1f;
        if (progessText.IsAlive()) progessText.Value = BalanceText.Count(current) + "/" + BalanceText.Count(total);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        if (current < total)
        {
            var tip = notEnoughPuzzlesLayer.IsAlive() ? notEnoughPuzzlesLayer.GetComponent<NotEnoughPuzzlesLayer>() : null;
            if (tip is null) return;
            tip.init(id, total);
            notEnoughPuzzlesLayer!.SetActive(true);
            return;
        }
        if (id != DIAMOND_PRIZE)
        {
            // A gift is only shown: it is handed out outside the game.
            showAward();
            return;
        }
        exchangeForDiamonds(total);
    }

    // One exchange at a time: a second press while one is answered spends nothing more.
    private bool exchanging;

    private void exchangeForDiamonds(float pieces)
    {
        if (exchanging) return;
        exchanging = true;
        var client = QuollaOstraSDK.Instance;
        client.changePrize(DIAMOND_PRIZE, -pieces, spent =>
        {
            if (spent is null || spent.code != ReqCode.Success) exchanging = false;
            if (spent is null) return;
            if (spent.code != ReqCode.Success)
            {
                ExpandCanvas.ShowToast?.Invoke(spent.msgEn ?? "");
                return;
            }
            client.SyncData(Diamonds.DATA_KEY, DIAMOND_REWARD, REDEEM_SOURCE, credited =>
            {
                exchanging = false;
                if (credited is null) return;
                if (credited.code != ReqCode.Success)
                {
                    ExpandCanvas.ShowToast?.Invoke(credited.msgEn ?? "");
                    // The diamonds were refused, so the pieces go back rather than being lost.
                    client.changePrize(DIAMOND_PRIZE, pieces, null);
                    return;
                }
                Diamonds.onUpdateValue?.Invoke();
                if (this.IsAlive()) showAward();
            });
        });
    }

    private void showAward()
    {
        var award = awardLayerLayer.IsAlive() ? awardLayerLayer.GetComponent<AwardLayer>() : null;
        if (award is null) return;
        award.init(id, 0);
        awardLayerLayer!.SetActive(true);
    }
}
