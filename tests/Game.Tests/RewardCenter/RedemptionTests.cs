/*
 * Exercises the path from a redemption popup to the payout form and on to the withdraw request,
 * driving real stage objects and checking texts, toasts, stored preferences and the requests a
 * server received. Tests run either against the shared reward server through
 * RewardCenterStage.Live, or against a RecordingServer whose Answer function scripts each reply. A
 * test sets up balances or answers first, then activates a popup or form, pumps the stage until a
 * condition holds, and asserts. Where something must not happen, AwaitQuiet normally comes before
 * the assertion, so that late requests or toasts would still be seen.
 */
using System.Text.Json;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.RewardCenter;

/// <summary>The cash and diamond redemption and the payout form, against the reward server.</summary>
public sealed class RedemptionTests : IClassFixture<RewardServerFixture>
{
    private const string QUERY = "/api/extApi/sign/user/data/query";
    private const string PRODUCTS = "/api/extApi/h5/products";
    private const string COUNTRIES = "/api/extApi/h5/countries";
    private const string WITHDRAW = "/api/extApi/h5/withdraw";

    /// <summary>
    /// xUnit builds a new test object for each case but hands them the same fixture, so the server
    /// behind it is shared by the whole class.
    /// </summary>
    private readonly RewardServerFixture server;

    public RedemptionTests(RewardServerFixture server) => this.server = server;

    /// <summary>
    /// Success envelope with an empty data object. The scripted servers give it for paths a test
    /// does not care about, and it also counts as an accepted withdraw.
    /// </summary>
    private static readonly (int, string) ok = (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":{}}");
    /// <summary>
    /// HTTP 500 with no body stands for an answer that never arrived, as opposed to Refused, which
    /// is an answer.
    /// </summary>
    private static readonly (int, string) lost = (500, "");

    /// <summary>
    /// Splices the argument in unescaped, so it must already be valid JSON.
    /// </summary>
    private static (int, string) Data(string data) => (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":" + data + "}");

    /// <summary>
    /// A refusal travels as HTTP 200 with a non-zero code and null data, so the status alone does
    /// not reveal it. The message goes into msgEn unescaped and must not contain quotes.
    /// </summary>
    private static (int, string) Refused(string message) => (200, "{\"code\":10001,\"msg\":\"x\",\"msgEn\":\"" + message + "\",\"data\":null}");

    /// <summary>
    /// The channel id is 1 only for the exact spelling "PayPal"; other spellings, "paypal"
    /// included, get 3.
    /// </summary>
    private static string product(int id, string name, string channel, int cost) =>
        $"{{\"id\":{id},\"name\":\"{name}\",\"appWithdrawChannelId\":{(channel == "PayPal" ? 1 : 3)},\"appWithdrawChannel\":\"{channel}\",\"cost\":{cost}}}";

    /// <summary>
    /// Ids count from 1 while list positions count from 0, so the second name has index 1 and id 2.
    /// Each flag address is built on flagBase, which decides the server that gets the picture
    /// requests.
    /// </summary>
    private static string countries(string flagBase, params string[] names) =>
        "{\"list\":[" + string.Join(",", names.Select((n, i) => $"{{\"id\":{i + 1},\"name\":\"{n}\",\"abbr\":\"X{i}\",\"img\":\"{flagBase}/flags/X{i}.png\",\"weigh\":1}}")) +
        "],\"total\":" + names.Length + "}";

    /// <summary>
    /// Plain substring match on the query string, with exact case: "Diamonds" matches, "diamonds"
    /// does not.
    /// </summary>
    private static bool dataKey(RecordedRequest r, string key) => r.Query.Contains("dataKey=" + key, StringComparison.Ordinal);

    private static RedeemInfoLayer form(RewardCenterStage stage) => stage.Redeem.Info;

    /// <summary>Opens the form for the cash product and waits until its countries are in the drop-down.</summary>
    private static RedeemInfoLayer openForm(RewardCenterStage stage, int countries = 8)
    {
        // init hands over the product id and price text before activation, as activating the form
        // starts loading the countries. Going straight to the form also skips the popup and its
        // balance check.
        var info = form(stage);
        info.init(1, "$50");
        info.GameObject.SetActive(true);
        // A full list is not enough: countryId stays at -1 until a country is chosen, and a
        // withdraw without one is refused.
        stage.Pump(() => info.countries!.Options.Count == countries && info.countryId >= 0);
        return info;
    }

    [Fact]
    public void The_cash_popup_shows_the_balance_as_the_server_sends_it_and_the_payout_product()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.Credit("cash", 4.5f);
        var popup = stage.Redeem.Cash;
        popup.GameObject.SetActive(true);
        // Product and balance are separate requests that may finish in either order, so both are
        // awaited.
        stage.Pump(() => popup.productId != 0 && popup.balance!.Value.Contains("4.5"));
        Assert.Equal("Balance: <color=#ffb459><b>$4.5</b></color>", popup.balance!.Value);
        Assert.Equal(("$50", 50f, 1), (popup.cash!.Value, popup.cost, popup.productId));
    }

    /// <summary>
    /// The first row shows that list order decides, not price: the $100 entry is skipped for its
    /// channel, then $50 wins over the cheaper $5 behind it. The second row shows that the channel
    /// name is compared with its case, since "paypal" yields no product.
    /// </summary>
    public static TheoryData<string, string, string?, string?> ProductLists() => new()
    {
        // data key, the products the server lists, the product shown (none: the texts stay), its price
        { "cash", "[" + product(2, "$100", "Amazon", 100) + "," + product(1, "$50", "PayPal", 50) + "," + product(5, "$5", "PayPal", 5) + "]", "$50", "50" },
        { "cash", "[" + product(2, "$100", "Amazon", 100) + "," + product(6, "$7", "paypal", 7) + "]", null, null },
        { "Diamonds", "[" + product(4, "$25", "Amazon", 25000) + "," + product(3, "$10", "PayPal", 10000) + "]", "$10", "10000" },
        { "Diamonds", "[]", null, null },
    };

    [Theory]
    [MemberData(nameof(ProductLists))]
    public async Task The_popups_offer_the_first_product_paid_out_through_the_payout_channel(string key, string list, string? shown, string? price)
    {
        // Declared before the stage and therefore disposed after it, so the server outlives the
        // client that talks to it.
        await using var recording = await RecordingServer.StartAsync();
        recording.Answer = r => r.Path == PRODUCTS ? Data("{\"list\":" + list + ",\"total\":3}") : ok;
        using var stage = RewardCenterStage.Recording(recording);
        var isCash = key == "cash";
        Component popup = isCash ? stage.Redeem.Cash : stage.Redeem.Diamonds;
        var cash = isCash ? stage.Redeem.Cash.cash! : stage.Redeem.Diamonds.cash!;
        // A marker text, so that a popup which finds no product can be seen to have left the text
        // alone.
        cash.Value = "before";
        popup.GameObject.SetActive(true);
        // Showing the popup leads to two product requests, and the last assertion checks that both
        // carry this popup's data key.
        stage.Pump(() => recording.Count(PRODUCTS) == 2);
        stage.AwaitQuiet();

        Assert.Equal(shown ?? "before", cash.Value);
        var (cost, id) = isCash ? (stage.Redeem.Cash.cost, stage.Redeem.Cash.productId) : (stage.Redeem.Diamonds.cost, stage.Redeem.Diamonds.productId);
        Assert.Equal(price is null ? 0 : float.Parse(price), cost);
        Assert.Equal(shown is null ? 0 : id, id);
        // Only the diamond popup has this price text; it stays empty when no product matches.
        if (!isCash) Assert.Equal(price ?? "", stage.Redeem.Diamonds.need!.Value);
        Assert.True(recording.Requests.Where(r => r.Path == PRODUCTS).All(r => dataKey(r, key)));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4, whereas always rounding up
    /// would give 3 and 4. The cash popup differs and shows its fraction as sent.
    /// </summary>
    [Theory]
    [InlineData("1499.6", "1500")]
    [InlineData("2.5", "2")]
    [InlineData("3.5", "4")]
    [InlineData("12480", "12480")]
    public async Task The_diamond_popup_shows_the_balance_to_the_nearest_whole_diamond(string sent, string shown)
    {
        await using var recording = await RecordingServer.StartAsync();
        // Only the Diamonds query carries a value; the cash query gets an empty data object.
        recording.Answer = r => r.Path == QUERY && dataKey(r, "Diamonds") ? Data($"{{\"value\":\"{sent}\"}}") : ok;
        using var stage = RewardCenterStage.Recording(recording);
        stage.Redeem.Diamonds.GameObject.SetActive(true);
        stage.Pump(() => stage.Redeem.Diamonds.balance!.Value.Contains("<b>" + shown + "</b>"));
        Assert.Equal($"Balance: <color=#ffb459><b>{shown}</b></color>", stage.Redeem.Diamonds.balance!.Value);
    }

    /// <summary>
    /// The price is 50, so the two rows sit on either side of the limit: 49.99 is refused and
    /// exactly 50 is enough.
    /// </summary>
    [Theory]
    [InlineData(49.99f, false)]
    [InlineData(50f, true)]
    public void Redeem_reads_the_balance_again_and_goes_on_to_the_form_only_when_it_covers_the_product(float balance, bool goesOn)
    {
        using var stage = RewardCenterStage.Live(server);
        var popup = stage.Redeem.Cash;
        popup.GameObject.SetActive(true);
        // The product must be known before the tap, because its cost is what the balance is
        // compared with.
        stage.Pump(() => popup.productId != 0);
        // Earned while the popup was open: the button reads the balance again.
        stage.Credit("cash", balance);

        stage.Click(popup.redeem!);
        // Waits for either outcome, so the wrong one ends the wait too and fails on the assertions
        // below instead of running on.
        stage.Pump(() => stage.Toasts.Count > 0 || RewardCenterStage.Shown(form(stage)));
        Assert.Equal(goesOn, RewardCenterStage.Shown(form(stage)));
        Assert.Equal(!goesOn, RewardCenterStage.Shown(popup));
        // The toast belongs to the refusal alone; going on to the form is silent.
        Assert.Equal(goesOn ? [] : [Redemption.INSUFFICIENT], stage.Toasts);
        if (!goesOn) return;
        Assert.Equal(("$50", 1), (form(stage).cash!.Value, form(stage).productId));
    }

    [Theory]
    [InlineData("lost")]
    [InlineData("refused")]
    [InlineData("not a number")]
    public async Task Redeem_does_nothing_when_the_balance_cannot_be_read(string answer)
    {
        await using var recording = await RecordingServer.StartAsync();
        // Captured by the answer function below, so setting it later changes what the running
        // server replies.
        var reading = false;
        // Until reading is set, each balance query yields 100 and the popup opens normally. After
        // that the same path gives a 500, a refusal, or the text "lots", which does not parse as a
        // number.
        recording.Answer = r => r.Path != QUERY ? ok
            : !reading ? Data("{\"value\":\"100\"}")
            : answer == "lost" ? lost : answer == "refused" ? Refused("Server busy") : Data("{\"value\":\"lots\"}");
        using var stage = RewardCenterStage.Recording(recording);
        var popup = stage.Redeem.Diamonds;
        popup.GameObject.SetActive(true);
        // The reads made on opening must be over before the answers turn bad, otherwise one of
        // them could take the failing reply meant for the button.
        stage.Pump(() => recording.Count(QUERY) >= 2);
        stage.AwaitQuiet();
        // Baseline count: only a query beyond it proves that the tap caused a new read.
        var before = recording.Count(QUERY);

        reading = true;
        stage.Click(popup.redeem!);
        stage.Pump(() => recording.Count(QUERY) > before);
        stage.AwaitQuiet();
        Assert.True(RewardCenterStage.Shown(popup));
        Assert.False(RewardCenterStage.Shown(form(stage)));
        Assert.Empty(stage.Toasts);
    }

    /// <summary>
    /// Netherlands is at index 3 of the server's list. Atlantis is not on it, so the first country
    /// is selected, yet the stored name stays Atlantis: the fallback does not overwrite an existing
    /// preference.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("Netherlands", 3)]
    [InlineData("Atlantis", 0)]
    public void The_form_lists_the_countries_with_their_flags_and_selects_the_remembered_one(string? remembered, int selected)
    {
        using var stage = RewardCenterStage.Live(server);
        // Stored before the form opens, so that the name is there when the form picks its
        // selection.
        if (remembered is not null) PlayerPrefs.SetString(RedeemInfoLayer.COUNTRY_PREFERENCE, remembered);
        // The expected list is fetched from the same server, so the assertions follow its data and
        // do not repeat the names here.
        var countries = stage.Call<ReqContainer<ReqCountries>>(cb => stage.Client.GetCountries(cb))!.data.list!;

        var info = openForm(stage);
        stage.AwaitQuiet();
        Assert.Equal(countries.Select(c => c.name), info.countries!.Options.Select(o => o.Text));
        // Checks for a real picture, wider than tall, with its pivot at the origin.
        Assert.All(info.countries.Options, o => Assert.True(o.Image is { } flag && flag.Size.X > flag.Size.Y && flag.Pivot == System.Numerics.Vector2.Zero));
        Assert.Equal(selected, info.countries.Value);
        Assert.Equal(countries[selected].id, info.countryId);
        Assert.Equal(countries[selected].name, info.countries.CaptionText!.Value);
        Assert.Same(info.countries.Options[selected].Image, info.countries.CaptionImage!.Sprite);
        // With none remembered, the first country becomes the remembered one.
        Assert.Equal(remembered ?? countries[0].name, PlayerPrefs.GetString(RedeemInfoLayer.COUNTRY_PREFERENCE));
        Assert.Equal(countries, info.countrie);
    }

    [Fact]
    public void Choosing_a_country_makes_it_the_chosen_and_the_remembered_one_and_reopening_lists_each_country_once()
    {
        using var stage = RewardCenterStage.Live(server);
        var info = openForm(stage);
        var dropdown = info.countries!;
        stage.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        // The item name carries the zero-based option index, so Italy is item 2 while its country
        // id is 3.
        var italy = GameObject.Find("Item 2: Italy")!;
        stage.Click(italy.GetComponent<DropdownItem>()!);
        Assert.Equal((2, 3, "Italy"), (dropdown.Value, info.countryId, PlayerPrefs.GetString(RedeemInfoLayer.COUNTRY_PREFERENCE)));

        // Closed and opened again: the options are built again (flags downloaded again), each country once.
        stage.Click(info.close!);
        Assert.False(RewardCenterStage.Shown(info));
        info.init(1, "$50");
        info.GameObject.SetActive(true);
        // The options of the first opening may still be in place and would satisfy a count of 8 at
        // once, so the reload is given time to finish first.
        stage.AwaitQuiet();
        stage.Pump(() => dropdown.Options.Count == 8);
        // A second wait lets any late additions arrive; a list that was not cleared would then
        // hold 16 options instead of 8.
        stage.AwaitQuiet();
        Assert.Equal(8, dropdown.Options.Count);
        Assert.Equal(8, dropdown.Options.Select(o => o.Text).Distinct().Count());
        Assert.Equal((2, 3), (dropdown.Value, info.countryId));
    }

    [Fact]
    public async Task A_flag_that_does_not_download_leaves_its_country_without_a_picture()
    {
        await using var recording = await RecordingServer.StartAsync();
        // The flag addresses point back at this recording server, which answers them with the ok
        // JSON, so the download brings no usable picture.
        recording.Answer = r => r.Path == COUNTRIES ? Data(countries(recording.BaseAddress, "Utopia", "Arcadia")) : ok;
        using var stage = RewardCenterStage.Recording(recording);
        var info = openForm(stage, countries: 2);
        Assert.Equal(["Utopia", "Arcadia"], info.countries!.Options.Select(o => o.Text));
        Assert.All(info.countries.Options, o => Assert.Null(o.Image));
        // The caption image is switched off rather than left showing an empty sprite.
        Assert.False(info.countries.CaptionImage!.Enabled);
        Assert.Equal(1, info.countryId);
    }

    [Fact]
    public async Task Countries_are_asked_for_again_about_once_a_second_while_no_answer_comes()
    {
        await using var recording = await RecordingServer.StartAsync();
        // Hides the static answer of the same name, which is why that one is written with its
        // class name below.
        var lost = 3;
        // The counter goes 3 to 2, 1 and 0, giving three lost answers; the fourth request takes it
        // to -1 and gets the list. Interlocked keeps the count exact if requests are handled on
        // different threads.
        recording.Answer = r => r.Path != COUNTRIES ? ok
            : Interlocked.Decrement(ref lost) >= 0 ? RedemptionTests.lost : Data(countries(recording.BaseAddress, "Utopia"));
        using var stage = RewardCenterStage.Recording(recording);
        var info = form(stage);
        var started = Time.Now;
        info.init(1, "$5");
        info.GameObject.SetActive(true);
        stage.Pump(() => info.countries!.Options.Count == 1);

        Assert.Equal(4, recording.Count(COUNTRIES));
        // Four requests have three pauses between them, so at least three retry delays must pass;
        // the extra 1 leaves room for the requests themselves.
        Assert.InRange(Time.Now - started, 3 * RedeemInfoLayer.RETRY_DELAY, 3 * RedeemInfoLayer.RETRY_DELAY + 1);
        Assert.Equal(1, info.countryId);
        // Once an answer has come the retries must end, so the count is checked again after things
        // settle.
        stage.AwaitQuiet();
        Assert.Equal(4, recording.Count(COUNTRIES));
    }

    [Fact]
    public async Task Refused_countries_leave_the_list_empty_with_no_country_chosen()
    {
        await using var recording = await RecordingServer.StartAsync();
        recording.Answer = r => r.Path == COUNTRIES ? Refused("Server busy") : ok;
        using var stage = RewardCenterStage.Recording(recording);
        var info = form(stage);
        info.init(1, "$5");
        info.GameObject.SetActive(true);
        // Gives the test a handle on the loading so it can wait for its end. Activating the form
        // and this call together still produce one request.
        var request = info.InitializeCountries();
        stage.Pump(() => request.IsDone);
        Assert.False(request.Succeeded);
        stage.AwaitQuiet();
        // A refusal is a final answer and is not retried, unlike a lost one.
        Assert.Equal(1, recording.Count(COUNTRIES));
        Assert.Empty(info.countries!.Options);
        Assert.Equal(-1, info.countryId);

        // Sending without a country is refused before anything is sent.
        info.email!.Value = "sam@example.com";
        // Mail and phone are both valid, so the missing country is the only reason left to refuse.
        info.phone!.Value = "+49 170 1234567";
        stage.Click(info.buttonRedeem!);
        Assert.Equal([RedeemInfoLayer.CHOOSE_COUNTRY], stage.Toasts);
        Assert.Equal(0, recording.Count(WITHDRAW));
    }

    [Fact]
    public async Task While_the_device_is_offline_no_countries_request_is_made()
    {
        await using var recording = await RecordingServer.StartAsync();
        recording.Answer = r => r.Path == COUNTRIES ? Data(countries(recording.BaseAddress, "Utopia")) : ok;
        using var stage = RewardCenterStage.Recording(recording);
        // Must be set before the form is activated, or the first request could already have gone
        // out.
        Application.InternetReachability = NetworkReachability.NotReachable;
        var info = form(stage);
        info.init(1, "$5");
        info.GameObject.SetActive(true);
        stage.Run(2);
        stage.AwaitQuiet();
        Assert.Equal(0, recording.Count(COUNTRIES));

        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The form is not reopened: it notices by itself that the device is online again and then
        // asks once.
        stage.Pump(() => info.countries!.Options.Count == 1);
        Assert.Equal(1, recording.Count(COUNTRIES));
    }

    [Fact]
    public void A_withdraw_the_server_accepts_refreshes_both_balances_thanks_the_player_and_closes_the_form()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.Credit("cash", 60);
        // Crediting the server does not tell the widget; this event makes it read the balance
        // again.
        Cash.onUpdateValue?.Invoke();
        stage.Pump(() => stage.CashWidget.content!.Value == "60");
        // Diamonds earned behind the widget's back show once the widgets read again.
        stage.Credit("Diamonds", 7);
        var popup = stage.Redeem.Cash;
        popup.GameObject.SetActive(true);
        stage.Pump(() => popup.productId != 0);
        stage.Click(popup.redeem!);
        // Being visible is not enough, as the countries load after the form opens and the button
        // needs one chosen.
        stage.Pump(() => RewardCenterStage.Shown(form(stage)) && form(stage).countryId >= 0);
        var info = form(stage);

        stage.Type(info.email!, "sam.jelly@example.com");
        stage.Type(info.phone!, "+49 170 1234567");
        stage.Click(info.buttonRedeem!);
        stage.Pump(() => stage.Toasts.Count > 0);

        Assert.Equal([RedeemInfoLayer.SUCCESS], stage.Toasts);
        Assert.False(RewardCenterStage.Shown(info));
        // 60 credited minus the product's 50 leaves 10 on the server.
        Assert.Equal("10", stage.Balance("cash"));
        // The widgets get their numbers from new server reads, which may end after the toast, so
        // the texts are waited for.
        stage.Pump(() => stage.CashWidget.content!.Value == "10" && stage.DiamondsWidget.content!.Value == "7");
    }

    [Fact]
    public void The_form_is_filled_and_sent_with_the_keyboard_alone_tab_going_from_field_to_field()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.Credit("cash", 60);
        var popup = stage.Redeem.Cash;
        popup.GameObject.SetActive(true);
        stage.Pump(() => popup.productId != 0);
        stage.Click(popup.redeem!);
        stage.Pump(() => RewardCenterStage.Shown(form(stage)) && form(stage).countryId >= 0);
        var info = form(stage);

        void tab()
        {
            // The stage has to settle after the key before the new focus can be relied on.
            stage.Host.Input.TapKey(KeyCode.Tab);
            stage.Settle();
        }
        // Tab on through the form's widgets until the mail field has the typing.
        for (int i = 0; i < 6 && !info.email!.IsFocused; i++) tab();
        // The loop gives up after six tabs, so a broken tab order fails here instead of looping
        // forever.
        Assert.True(info.email!.IsFocused);
        stage.Host.Input.Type("sam.jelly@example.com");
        // 24 settles for 21 typed characters, and 18 for the 15 of the phone number below: three
        // to spare each time. A longer text needs a higher count.
        for (var i = 0; i < 24; i++) stage.Settle();
        tab();
        Assert.False(info.email.IsFocused);
        Assert.True(info.phone!.IsFocused);
        stage.Host.Input.Type("+49 170 1234567");
        for (var i = 0; i < 18; i++) stage.Settle();
        Assert.Equal(("sam.jelly@example.com", "+49 170 1234567"), (info.email.Value, info.phone.Value));
        // On to the redeem button, and Enter presses it.
        for (int i = 0; i < 6 && info.GetComponent<Dialog>()!.Focused != info.buttonRedeem; i++) tab();
        // The dialog tracks focus for its widgets, buttons included, so this confirms that Enter
        // will reach the redeem button.
        Assert.Same(info.buttonRedeem, info.GetComponent<Dialog>()!.Focused);
        stage.Host.Input.TapKey(KeyCode.Return);
        stage.Pump(() => stage.Toasts.Count > 0);
        Assert.Equal([RedeemInfoLayer.SUCCESS], stage.Toasts);
        Assert.Equal("10", stage.Balance("cash"));
    }

    [Fact]
    public void A_withdraw_the_server_refuses_shows_its_message_and_keeps_the_form_with_its_input()
    {
        using var stage = RewardCenterStage.Live(server);
        // No cash is credited, and opening the form directly avoids the popup's own balance check,
        // so the refusal has to come from the server.
        var info = openForm(stage);
        info.email!.Value = "sam.jelly@example.com";
        info.phone!.Value = "+49 170 1234567";

        stage.Click(info.buttonRedeem!);
        stage.Pump(() => stage.Toasts.Count > 0);
        // This text is the server's message passed through, not one of the form's own constants.
        Assert.Equal(["Insufficient balance, redemption failed"], stage.Toasts);
        Assert.True(RewardCenterStage.Shown(info));
        Assert.Equal(("sam.jelly@example.com", "+49 170 1234567"), (info.email.Value, info.phone.Value));
    }

    /// <summary>
    /// An address without a dot in its domain is refused, as are a five-digit phone number and
    /// empty fields. In the last row only the outer spaces go; the brackets, inner space and hyphen
    /// of the phone number are sent as typed.
    /// </summary>
    [Theory]
    [InlineData("sam@example", "+49 170 1234567", RedeemInfoLayer.BAD_EMAIL)]
    [InlineData("", "+49 170 1234567", RedeemInfoLayer.BAD_EMAIL)]
    [InlineData("sam@example.com", "12345", RedeemInfoLayer.BAD_PHONE)]
    [InlineData("sam@example.com", "", RedeemInfoLayer.BAD_PHONE)]
    [InlineData("  sam@example.com ", " (030) 123-4567  ", null)]
    public async Task The_details_are_checked_before_anything_is_sent_and_sent_trimmed_as_plain_values(string email, string phone, string? problem)
    {
        await using var recording = await RecordingServer.StartAsync();
        recording.Answer = r => r.Path == COUNTRIES ? Data(countries(recording.BaseAddress, "Utopia")) : ok;
        using var stage = RewardCenterStage.Recording(recording);
        var info = openForm(stage, countries: 1);
        info.email!.Value = email;
        info.phone!.Value = phone;

        stage.Click(info.buttonRedeem!);
        if (problem is not null)
        {
            // Gives a wrongly sent withdraw time to arrive before the count is checked for zero.
            stage.AwaitQuiet();
            Assert.Equal([problem], stage.Toasts);
            Assert.Equal(0, recording.Count(WITHDRAW));
            Assert.True(RewardCenterStage.Shown(info));
            return;
        }
        stage.Pump(() => stage.Toasts.Count > 0);
        var sent = JsonDocument.Parse(recording.Single(WITHDRAW).Body).RootElement;
        // GetInt32 throws on a JSON string, so this also proves that both ids are sent as numbers.
        Assert.Equal((1, 1, "(030) 123-4567", "sam@example.com"),
            (sent.GetProperty("productId").GetInt32(), sent.GetProperty("countryId").GetInt32(),
                sent.GetProperty("phone").GetString(), sent.GetProperty("email").GetString()));
    }

    [Fact]
    public async Task A_second_tap_while_the_withdraw_is_on_its_way_sends_nothing_more()
    {
        await using var recording = await RecordingServer.StartAsync();
        // The withdraw is held on its way until both taps are in, however slow the machine.
        using var bothTapped = new ManualResetEventSlim();
        // Blocks only the withdraw reply; the countries still load, which openForm depends on. The
        // wait is capped at 30 seconds, so a test that fails before releasing it cannot hang the
        // server for good.
        recording.Answer = r =>
        {
            if (r.Path == COUNTRIES) return Data(countries(recording.BaseAddress, "Utopia"));
            if (r.Path == WITHDRAW) bothTapped.Wait(TimeSpan.FromSeconds(30));
            return ok;
        };
        using var stage = RewardCenterStage.Recording(recording);
        var info = openForm(stage, countries: 1);
        info.email!.Value = "sam@example.com";
        info.phone!.Value = "+49 170 1234567";

        stage.Click(info.buttonRedeem!);
        // The first withdraw cannot have been answered yet, so this tap meets a form that is still
        // sending.
        stage.Click(info.buttonRedeem!);
        bothTapped.Set();
        stage.Pump(() => stage.Toasts.Count > 0);
        // A second request or toast could trail the first, so both counts are checked only after
        // everything has settled.
        stage.AwaitQuiet();
        Assert.Equal(1, recording.Count(WITHDRAW));
        Assert.Equal([RedeemInfoLayer.SUCCESS], stage.Toasts);
    }
}
