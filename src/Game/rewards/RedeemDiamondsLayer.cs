using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The diamond redemption: shows the diamond balance and the diamond product paid out through the payout channel
/// with its price, and goes on to the payout form when the balance covers it.
/// </summary>
public sealed class RedeemDiamondsLayer : Behaviour
{
    public const string BALANCE = "Balance: <color=#ffb459><b>{0}</b></color>";

    /// <summary>The product's display text (the amount to redeem).</summary>
    public Text? cash;

    public Text? balance;

    /// <summary>The product's price in diamonds.</summary>
    public Text? need;

    [OnClick] public Button? close;
    [OnClick] public Button? redeem;

    /// <summary>The payout form (its <see cref="RedeemInfoLayer"/>).</summary>
    public GameObject? redeemInfoLayer;

    /// <summary>Price of the chosen product, in diamonds; 0 until the products arrive.</summary>
    public float cost;

    public int productId;

    protected override void Awake()
    {
        this.InjectField(true);
        init();
    }

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable() => init();

    /// <summary>Reads the balance and the product again; answers that fail leave the texts as they were.</summary>
    public void init()
    {
        var client = QuollaOstraSDK.Instance;
        client.QueryData(Diamonds.DATA_KEY, answer =>
        {
            if (!answer.IsSuccess() || !balance.IsAlive()) return;
            if (BalanceText.TryDiamonds(answer.data.value, out var whole)) balance.Value = string.Format(BALANCE, whole);
        });
        client.GetProducts(Diamonds.DATA_KEY, answer =>
        {
            if (!answer.IsSuccess() || !this.IsAlive()) return;
            if (!Redemption.TryPayoutProduct(answer.data.list, out var product)) return;
            if (cash.IsAlive()) cash.Value = string.Format("{0}", product.name);
            if (need.IsAlive()) need.Value = string.Format("{0}", product.cost);
            cost = product.cost;
            productId = product.id;
        });
    }

    private void OnClose() => GameObject.SetActive(false);

    private void OnRedeem() => QuollaOstraSDK.Instance.QueryData(Diamonds.DATA_KEY, answer =>
    {
        if (!answer.IsSuccess() || !this.IsAlive()) return;
        if (!Redemption.TryBalance(answer.data.value, out var held)) return;
        if (held < (decimal)cost)
        {
            ExpandCanvas.ShowToast?.Invoke(Redemption.INSUFFICIENT);
            return;
        }
        var form = redeemInfoLayer.IsAlive() ? redeemInfoLayer.GetComponent<RedeemInfoLayer>() : null;
        if (form is null) return;
        form.init(productId, cash.IsAlive() ? cash.Value : "");
        redeemInfoLayer!.SetActive(true);
        GameObject.SetActive(false);
    });
}
