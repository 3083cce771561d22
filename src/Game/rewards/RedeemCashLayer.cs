using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The cash redemption: shows the cash balance and the cash product paid out through the payout channel, and goes on
/// to the payout form when the balance covers the product.
/// </summary>
public sealed class RedeemCashLayer : Behaviour
{
    public const string BALANCE = "Balance: <color=#ffb459><b>${0}</b></color>";

    /// <summary>The product's display text (the amount to redeem).</summary>
    public Text? cash;

    public Text? balance;

    [OnClick] public Button? close;
    [OnClick] public Button? redeem;

    /// <summary>The payout form (its <see cref="RedeemInfoLayer"/>).</summary>
    public GameObject? redeemInfoLayer;

    /// <summary>Price of the chosen product, in cash; 0 until the products arrive.</summary>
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
        client.QueryData(Cash.DATA_KEY, answer =>
        {
            if (!answer.IsSuccess() || !balance.IsAlive()) return;
            balance.Value = string.Format(BALANCE, answer.data.value);
        });
        client.GetProducts(Cash.DATA_KEY, answer =>
        {
            if (!answer.IsSuccess() || !this.IsAlive()) return;
            if (!Redemption.TryPayoutProduct(answer.data.list, out var product)) return;
            if (cash.IsAlive()) cash.Value = string.Format("{0}", product.name);
            cost = product.cost;
            productId = product.id;
        });
    }

    private void OnClose() => GameObject.SetActive(false);

    private void OnRedeem() => QuollaOstraSDK.Instance.QueryData(Cash.DATA_KEY, answer =>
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
