using System.Collections;
using System.Numerics;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The payout form: the country (with its flag), the payout e-mail address and the phone number, and the button
/// that sends the withdraw request for one product. The countries come from the reward server; the last one chosen
/// is remembered across runs.
/// </summary>
public sealed class RedeemInfoLayer : Behaviour
{
    /// <summary>The preference that holds the name of the last chosen country.</summary>
    public const string COUNTRY_PREFERENCE = "OstraSDK_Countrie";

    public const string SUCCESS = "The exchange is successful, please wait for 7 working days for review!";
    public const string CHOOSE_COUNTRY = "Please choose a country from the list";
    public const string BAD_EMAIL = "Please enter a valid e-mail address";
    public const string BAD_PHONE = "Please enter a valid phone number";

    /// <summary>Seconds between countries requests while no answer comes.</summary>
    public const float RETRY_DELAY = 1f;

    /// <summary>One option per country: its name and flag. Its value-changed event is bound to <see cref="onValueChanged"/> in the layout.</summary>
    public Dropdown? countries;

    /// <summary>The product's display text.</summary>
    public Text? cash;

    /// <summary>The payout e-mail address.</summary>
    public InputField? email;

    public InputField? phone;

    [OnClick] public Button? close;
    [OnClick("OnRedeem")] public Button? buttonRedeem;

    /// <summary>The countries of the last successful answer.</summary>
    public Countrie[] countrie = [];

    /// <summary>Id of the chosen country; -1 while there is none.</summary>
    public int countryId = -1;

    /// <summary>Id of the product being redeemed.</summary>
    public int productId = -1;

    private CountriesRequest? loading;
    private Coroutine? filling;
    private bool sending;

    /// <summary>The countries request: done once the countries arrived (true) or the server refused them (false).</summary>
    public sealed class CountriesRequest : CustomYieldInstruction
    {
        public bool IsDone { get; private set; }

        public bool Succeeded { get; private set; }

        public override bool KeepWaiting => !IsDone;

        internal void Complete(bool succeeded)
        {
            if (IsDone) return;
            Succeeded = succeeded;
            IsDone = true;
        }
    }

    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    // The countries of an earlier opening rebuild the options at once; on the first opening they are still on their way.
    protected override void OnEnable() => fill();

    /// <summary>Prepares the form for one product. Returns at once; the countries load in the background.</summary>
    public void init(int productId, string productName)
    {
        this.productId = productId;
        if (cash.IsAlive()) cash.Value = productName ?? "";
        InitializeCountries();
    }

    /// <summary>
    /// Asks for the countries through the network queue, so the request waits while the device is offline, and asks
    /// again about once a second while no answer comes. A request still under way is shared rather than doubled.
    /// </summary>
    public CountriesRequest InitializeCountries()
    {
        if (loading is { IsDone: false }) return loading;
        var task = loading = new CountriesRequest();
        Action? request = null;
        request = () =>
        {
            // A form that is gone has nobody waiting for its countries.
            if (!this.IsAlive())
            {
                task.Complete(false);
                return;
            }
            QuollaOstraSDK.Instance.GetCountries(answer =>
            {
                if (!this.IsAlive())
                {
                    task.Complete(false);
                    return;
                }
                if (answer is null)
                {
                    NetWork.Instance.Execute(request!, RETRY_DELAY);
                    return;
                }
                if (answer.code != ReqCode.Success)
                {
                    task.Complete(false);
                    return;
                }
                countrie = answer.data.list ?? [];
                fill();
                task.Complete(true);
            });
        };
        NetWork.Instance.Execute(request);
        return task;
    }

    // One filling at a time: a newer one replaces one still downloading flags, so no option is added twice.
    private void fill()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (filling is { IsFinished: false }) StopCoroutine(filling);
        filling = StartCoroutine(InitializeOptionData());
    }

    /// <summary>Fills the dropdown with the countries and selects the remembered one (else the first).</summary>
    public IEnumerator InitializeOptionData()
    {
        var list = countrie;
        if (list.Length == 0 || !countries.IsAlive()) yield break;
        countries.ClearOptions();
        var index = -1;
        countryId = list[0].id;
        var name = PlayerPrefs.GetString(COUNTRY_PREFERENCE, "");
        for (var i = 0; i < list.Length; i++)
        {
            var country = list[i];
            if (name.Length == 0)
            {
                name = country.name ?? "";
                PlayerPrefs.SetString(COUNTRY_PREFERENCE, name);
            }
            if (name == country.name) index = i;
            Texture? flag = null;
            yield return QuollaOstraSDK.Instance.GetTexture2D(country.img ?? "", texture => flag = texture);
            // A flag that did not come still leaves its country to choose, without a picture.
            var picture = flag is null ? null : Sprite.Create(flag, new Rect(0, 0, flag.Width, flag.Height), Vector2.Zero);
            countries.AddOptions([new OptionData(country.name ?? "", picture)]);
            countries.RefreshShownValue();
        }
        if (index == -1) index = 0;
        countries.Value = index;
        countries.RefreshShownValue();
        countryId = list[index].id;
    }

    /// <summary>The player chose option <paramref name="index"/>: it becomes the chosen and the remembered country.</summary>
    public void onValueChanged(int index)
    {
        if (index < 0 || index >= countrie.Length) return;
        countryId = countrie[index].id;
        if (countries.IsAlive() && index < countries.Options.Count)
            PlayerPrefs.SetString(COUNTRY_PREFERENCE, countries.Options[index].Text);
    }

    private void OnClose() => GameObject.SetActive(false);

    // The details are checked here and sent as plain values; one request at a time, so a second tap pays nothing twice.
    private void OnRedeem()
    {
        if (sending) return;
        var address = (email.IsAlive() ? email.Value : "").Trim();
        var number = (phone.IsAlive() ? phone.Value : "").Trim();
        var problem = countryId < 0 ? CHOOSE_COUNTRY
            : !PayoutContact.IsEmail(address) ? BAD_EMAIL
            : !PayoutContact.IsPhone(number) ? BAD_PHONE
            : null;
        if (problem is not null)
        {
            ExpandCanvas.ShowToast?.Invoke(problem);
            return;
        }
        sending = true;
        QuollaOstraSDK.Instance.Withdraw(productId, countryId, number, address, answer =>
        {
            sending = false;
            if (answer is null) return;
            if (answer.code != ReqCode.Success)
            {
                ExpandCanvas.ShowToast?.Invoke(answer.msgEn ?? "");
                return;
            }
            Diamonds.onUpdateValue?.Invoke();
            Cash.onUpdateValue?.Invoke();
            ExpandCanvas.ShowToast?.Invoke(SUCCESS);
            if (this.IsAlive()) GameObject.SetActive(false);
        });
    }
}
