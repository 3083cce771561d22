using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;

/// <summary>
/// Shows the player's cash balance on the reward server and opens the cash redemption when tapped. Every live
/// widget re-reads the balance when <see cref="onUpdateValue"/> is raised after a change on the server.
/// </summary>
public sealed class Cash : Behaviour, IPointerClickHandler
{
    public const string DATA_KEY = "cash";

    /// <summary>The cash redemption popup.</summary>
    public GameObject? redeemCashLayer;

    /// <summary>The balance text.</summary>
    public Text? content;

    /// <summary>Raised (when it has handlers: <c>Cash.onUpdateValue?.Invoke()</c>) after the server accepted a cash change.</summary>
    public static Action? onUpdateValue;

    private QuollaOstraSDK? client;

    protected override void Awake()
    {
        onUpdateValue += updateValue;
        // A login that ends after the first read (or after its wait gave up) is followed by a read with the user.
        client = QuollaOstraSDK.Instance;
        client.LoggedIn += updateValue;
        updateValue();
    }

    protected override void OnDestroy()
    {
        onUpdateValue -= updateValue;
        if (client.IsAlive()) client.LoggedIn -= updateValue;
    }

    /// <summary>Reads the balance and shows it to the cent; a failed read keeps the text shown so far.</summary>
    public void updateValue()
    {
        QuollaOstraSDK.Instance.QueryData(DATA_KEY, reply =>
        {
            if (!reply.IsSuccess() || !content.IsAlive()) return;
            if (BalanceText.TryCash(reply.data.value, out var shown)) content!.Value = shown;
        });
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        redeemCashLayer?.SetActive(true);
    }
}
