/*
 * Runs the client's calls against a reward server started for each test and compares the answers
 * with what the server should then hold. Most tests open a ClientStage, log in through LoggedIn
 * and send requests with stage.Call, which steps frames until the answer is there; refusals are
 * read from the envelope's code. The server's state carries over from call to call, so the order
 * of steps within a test matters. Where a test repeats an identical change, NextSecond comes in
 * between, so that the repeat is judged as a new request and not as a replay.
 */
using System.Numerics;
using OstraSDK;
using Squish.Engine;
using static OstraSDK.QuollaOstraSDK;

namespace Squish.Game.Tests.ServerClient;

/// <summary>The client against the real reward server over loopback HTTPS, its certificate pinned.</summary>
public class LiveServerTests
{
    /// <summary>Two identical state changes within one second are replays; tests that repeat one wait for the next second.</summary>
    private static void NextSecond(ClientStage stage)
    {
        var client = QuollaOstraSDK.Instance;
        // Timestamps count whole seconds, so waiting for a larger one takes up to about a second;
        // the limit of 3 leaves room.
        var now = client.GetTimestamp();
        stage.Pump(() => client.GetTimestamp() > now, 3);
    }

    /// <summary>
    /// Brings the stage to a logged-in client by running the client's WaitForLogin coroutine on a
    /// component made for it. Tests whose stage has auto login off use this before their first
    /// request.
    /// </summary>
    private static QuollaOstraSDK LoggedIn(ClientStage stage)
    {
        var client = QuollaOstraSDK.Instance;
        var runner = new GameObject("runner").AddComponent<Frame.Owner>();
        var done = runner.StartCoroutine(client.WaitForLogin(5));
        stage.Pump(() => done.IsFinished);
        // The coroutine can also finish because its time ran out, so its end does not prove a
        // login.
        Assert.True(client.isLogin, string.Join(" | ", stage.Log.Lines.Select(l => l.Text)));
        return client;
    }

    [Fact]
    public async Task Logs_in_by_itself_on_a_first_start_and_again_with_the_stored_id()
    {
        await using var live = await LiveServer.StartAsync();
        // The stages below share this directory, so the stored player id outlives the stage that
        // wrote it. It lies within the server's directory and is deleted together with it.
        var data = Path.Combine(live.Directory, "player");
        string first;
        using (var stage = live.Stage(autoLogin: true, dataDirectory: data))
        {
            var client = QuollaOstraSDK.Instance;
            stage.Pump(() => client.isLogin);
            first = client.UserId!;
            Assert.False(string.IsNullOrEmpty(first));
            Assert.Equal(first, PlayerPrefs.GetString("zt_userid"));
            // Client and server read the same machine's clock, so the difference between them can
            // be little more than rounding and delay.
            Assert.InRange(client.timediff, -2, 2);
            stage.Host.RunFrames(2);
        }
        // The first stage is closed by now; what it left on disk is all that links this start to
        // the same user.
        using (var again = live.Stage(autoLogin: true, dataDirectory: data))
        {
            var client = QuollaOstraSDK.Instance;
            again.Pump(() => client.isLogin);
            Assert.Equal(first, client.UserId);
        }
        // No second user was made: the stored id's balance is the one that changes.
        using var third = live.Stage(dataDirectory: data);
        // This stage has auto login off, so the stored id is shown to serve a login through
        // WaitForLogin too.
        var c = LoggedIn(third);
        Assert.Equal(first, c.UserId);
    }

    [Fact]
    public async Task Changes_and_reads_balances_and_hands_refusals_over_as_envelopes()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = live.Stage();
        var client = LoggedIn(stage);
        Assert.Equal(ReqCode.Success, stage.Call<ReqContainer<ReqSync>>(cb => client.SyncData("Diamonds", 150, "Shop_Free", cb))!.code);
        Assert.Equal(ReqCode.Success, stage.Call<ReqContainer<ReqSync>>(cb => client.SyncData("cash", 0.5f, "Level_3", cb))!.code);
        // The player holds 150, so taking 1500 is refused. The refusal arrives as an ordinary
        // envelope with a code and a message, not as a null answer.
        var overdraft = stage.Call<ReqContainer<ReqSync>>(cb => client.SyncData("Diamonds", -1500, "Unlock_Actor_2", cb))!;
        Assert.Equal(ReqCode.InsufficientBalance, overdraft.code);
        Assert.False(string.IsNullOrEmpty(overdraft.msgEn));
        // The refused change must leave the balance whole: still 150, neither 0 nor -1350.
        // Balances come back as text.
        Assert.Equal("150", stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("Diamonds", cb))!.data.value);
        Assert.Equal("0.5", stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("cash", cb))!.data.value);
    }

    [Fact]
    public async Task A_value_with_quote_and_exclamation_marks_is_signed_as_the_server_checks_it()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = live.Stage();
        var client = LoggedIn(stage);
        // Encoders differ on the quote and the exclamation mark, and ReferenceSign writes them as
        // %27 and %21. If client and server treated them differently, the signatures would not
        // match and the change would be refused.
        var change = stage.Call<ReqContainer<ReqSync>>(cb => client.SyncData("Diamonds", 5, "it's_a_gift!", cb))!;
        // The message is compared along with the code so that a failure prints the server's own
        // words.
        Assert.Equal((ReqCode.Success, ""), (change.code, change.code == ReqCode.Success ? "" : change.msgEn));
        Assert.Equal("5", stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("Diamonds", cb))!.data.value);
    }

    [Fact]
    public async Task Plays_the_reward_features_through_the_client()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = live.Stage();
        var client = LoggedIn(stage);

        var list = stage.Call<ReqContainer<ReqSignList>>(cb => client.GetSignList(cb))!;
        // A new player may sign in and has done so zero times; after the sign-in the same two
        // values must read false and 1.
        Assert.Equal((ReqCode.Success, true, 0), (list.code, list.data.can_sign_in, list.data.sign_in_num));
        var signIn = stage.Call<ReqContainer<ReqSignIn>>(cb => client.GetSignIn(cb))!;
        Assert.Equal(ReqCode.Success, signIn.code);
        Assert.True(signIn.data.prize_num > 0);
        list = stage.Call<ReqContainer<ReqSignList>>(cb => client.GetSignList(cb))!;
        Assert.Equal((false, 1), (list.data.can_sign_in, list.data.sign_in_num));
        Assert.Equal(signIn.data.chip_id, Assert.Single(list.data.sign_in_log!).chip_id);
        // The second sign-in has the same content as the first. Sent in a later second, it gets as
        // far as the rule of one sign-in and is answered with Received.
        NextSecond(stage);
        Assert.Equal(ReqCode.Received, stage.Call<ReqContainer<ReqSignIn>>(cb => client.GetSignIn(cb))!.code);

        var spin = stage.Call<ReqContainer<ReqLuckySpin>>(cb => client.GetLuckySpin(cb))!;
        Assert.Equal(ReqCode.Success, spin.code);
        Assert.False(string.IsNullOrEmpty(spin.data.chip_name));

        var center = stage.Call<ReqContainer<ReqPrizeCenter>>(cb => client.GetPrizeCenter(cb))!;
        Assert.Equal(10, center.data.my_prize!.Length);
        // Works out the holdings from the two wins. Both may be of the same kind, so the spin is
        // added to what is there: 5 from the sign-in and 2 from the spin make 7.
        var expected = new Dictionary<int, float> { [signIn.data.chip_id] = signIn.data.prize_num };
        expected[spin.data.chip_id] = expected.GetValueOrDefault(spin.data.chip_id) + spin.data.prize_num;
        // Kinds that were not won are missing from the dictionary and default to 0, so the loop
        // also proves that nothing else was credited.
        foreach (var prize in center.data.my_prize)
            Assert.Equal(expected.GetValueOrDefault(prize.id), prize.num);

        // Claims the bubble in the second place of the list; the claim must pay what was offered,
        // and the new bubble must turn up in that same place.
        var offered = center.data.bubble_list![1];
        var bubble = stage.Call<ReqContainer<ReqBubble>>(cb => client.GetBubble(offered.chip_id, cb))!;
        Assert.Equal(ReqCode.Success, bubble.code);
        Assert.Equal((offered.chip_id, offered.prize_num), (bubble.data.get.chip_id, bubble.data.get.prize_num));
        var after = stage.Call<ReqContainer<ReqPrizeCenter>>(cb => client.GetPrizeCenter(cb))!;
        Assert.Equal(bubble.data.new_bubble.chip_id, after.data.bubble_list![1].chip_id);

        // The two changes differ in their amount, so they are not replays of each other and need
        // no wait. Together they leave kind 10 as it was.
        Assert.Equal(ReqCode.Success, stage.Call<ReqContainer<ReqChangePrize>>(cb => client.changePrize(10, 30, cb))!.code);
        Assert.Equal(ReqCode.Success, stage.Call<ReqContainer<ReqChangePrize>>(cb => client.changePrize(10, -30, cb))!.code);
        // Relies on the wins above having brought fewer than 80 of kind 7.
        Assert.Equal(ReqCode.InsufficientBalance, stage.Call<ReqContainer<ReqChangePrize>>(cb => client.changePrize(7, -80, cb))!.code);
    }

    [Fact]
    public async Task Redeems_through_products_countries_and_withdraw()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = live.Stage();
        var client = LoggedIn(stage);
        var products = stage.Call<ReqContainer<ReqProducts>>(cb => client.GetProducts("cash", cb))!;
        var paypal = products.data.list!.First(p => p.appWithdrawChannel == "PayPal");
        Assert.Equal(ProductType.Paypal, paypal.appWithdrawChannelId);
        // The total equals the length of the list, so the products arrive in one answer without
        // further pages.
        Assert.Equal(products.data.list!.Length, products.data.total);

        var countries = stage.Call<ReqContainer<ReqCountries>>(cb => client.GetCountries(cb))!;
        var country = countries.data.list![0];
        Texture? flag = null;
        // A texture can be null after a failed download, so a separate flag shows that the
        // callback ran.
        bool fetched = false;
        client.StartCoroutine(client.GetTexture2D(country.img!, t => { flag = t; fetched = true; }));
        stage.Pump(() => fetched);
        Assert.NotNull(flag);
        Assert.True(flag!.Width > flag.Height);

        // Starts with a real texture, so the null found afterwards must have come from the
        // callback.
        Texture? missing = new Texture(1, 1, new byte[4]);
        fetched = false;
        client.StartCoroutine(client.GetTexture2D(live.Server.BaseAddress + "/api/extApi/h5/flags/none.png", t => { missing = t; fetched = true; }));
        stage.Pump(() => fetched);
        Assert.Null(missing);

        // The player has no cash yet. The same withdrawal is sent again below, once the balance
        // suffices.
        Assert.Equal(ReqCode.InsufficientBalance,
            stage.Call<ReqContainer<ReqWithdraw>>(cb => client.Withdraw(paypal.id, country.id, "+49 170 1234567", "p@example.com", cb))!.code);
        // Credits exactly the price of the product, so that a successful withdrawal must bring the
        // balance to "0".
        stage.Call<ReqContainer<ReqSync>>(cb => client.SyncData("cash", paypal.cost, "Level_9", cb));
        // The next withdrawal repeats the refused one word for word and has to fall in a later
        // second.
        NextSecond(stage);
        var withdraw = stage.Call<ReqContainer<ReqWithdraw>>(cb => client.Withdraw(paypal.id, country.id, "+49 170 1234567", "p@example.com", cb))!;
        Assert.Equal(ReqCode.Success, withdraw.code);
        Assert.Equal("0", stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("cash", cb))!.data.value);
        // The balance is zero again, yet the answer is ParameterError and not InsufficientBalance:
        // the phone number and mail address are checked before the money.
        Assert.Equal(ReqCode.ParameterError,
            stage.Call<ReqContainer<ReqWithdraw>>(cb => client.Withdraw(paypal.id, country.id, "phone", "not-mail", cb))!.code);
    }

    [Fact]
    public async Task Keeps_downloaded_sprites_and_downloads_again_when_asked_to()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = live.Stage();
        var client = LoggedIn(stage);
        var url = stage.Call<ReqContainer<ReqCountries>>(cb => client.GetCountries(cb))!.data.list![0].img!;

        var first = stage.Call<Squish.Engine.UI.Sprite>(cb => client.GetSpriteByCache(url, cb))!;
        // The sprite covers its whole texture, and its pivot is at the corner (0, 0).
        Assert.Equal((Vector2.Zero, first.Texture.Width, first.Texture.Height), (first.Pivot, (int)first.PixelRect.Width, (int)first.PixelRect.Height));
        Squish.Engine.UI.Sprite? cached = null;
        // No frame is stepped between this call and the check, so a kept sprite has to be handed
        // over within the call itself.
        client.GetSpriteByCache(url, s => cached = s);
        Assert.Same(first, cached);

        // GetSprite downloads although the address is in the cache, and the new sprite takes the
        // old one's place there.
        var fresh = stage.Call<Squish.Engine.UI.Sprite>(cb => client.GetSprite(url, cb))!;
        Assert.NotSame(first, fresh);
        Assert.Same(fresh, client.SpriteCache[url]);

        var broken = live.Server.BaseAddress + "/api/extApi/h5/flags/none.png";
        bool called = false;
        client.GetSprite(broken, s => { Assert.Null(s); called = true; });
        stage.Pump(() => called);
        // A failed download leaves no entry, so the null is not kept as if it were a sprite.
        Assert.False(client.SpriteCache.ContainsKey(broken));
    }

    [Fact]
    public async Task An_invite_shows_elements_hidden_for_the_missing_code_unless_black_listed()
    {
        await using var live = await LiveServer.StartAsync();
        string code;
        // The inviter's stage is closed before the next one opens, because the engine and the
        // client are reached through static members. The code string is all that is carried over.
        using (var inviterStage = live.Stage())
        {
            var inviter = LoggedIn(inviterStage);
            code = inviterStage.Call<ReqContainer<ReqUserInfo>>(cb => inviter.GetUserInfo(cb))!.data.inviteCode!;
        }
        using var stage = live.Stage();
        var plain = Ostra.Instance;
        var runner = new GameObject("runner").AddComponent<Frame.Owner>();
        var done = runner.StartCoroutine(plain.WaitForLogin(5));
        stage.Pump(() => done.IsFinished);

        var inviteOnly = new GameObject("invite-only");
        inviteOnly.AddComponent<OstraHide>().IsInvite = true;
        inviteOnly.SetActive(false);
        // The component joined an active object before its flags were set. Switching the object
        // off and on makes it look again, now with the flags in place, and hide itself for the
        // missing code.
        inviteOnly.SetActive(true);
        var listed = new GameObject("listed");
        var hide = listed.AddComponent<OstraHide>();
        hide.IsInvite = true;
        hide.IsBlackList = true;
        listed.SetActive(false);
        listed.SetActive(true);
        Assert.False(inviteOnly.ActiveSelf);
        Assert.False(listed.ActiveSelf);

        // Set while both objects are hidden, so it is the invite that decides which of them comes
        // back: the one with IsBlackList must stay hidden.
        plain.inBlackList = true;
        int raised = 0;
        plain.OnFilledInviteCode += () => raised++;
        var answer = stage.Call<ReqContainer<ReqInvite>>(cb => plain.Invite(code, cb))!;
        Assert.Equal(ReqCode.Success, answer.code);
        Assert.True(plain.hasFilledInviteCode);
        Assert.Equal(1, raised);
        Assert.True(inviteOnly.ActiveSelf);
        Assert.False(listed.ActiveSelf);
        // The same code is sent again, so without the wait the request would count as a replay. In
        // a later second the server answers that a code was already filled in.
        NextSecond(stage);
        Assert.Equal(ReqCode.InvitationCodeExist, stage.Call<ReqContainer<ReqInvite>>(cb => plain.Invite(code, cb))!.code);
        // A refused invite must not raise the event again.
        Assert.Equal(1, raised);
    }

    [Fact]
    public async Task Reads_the_configuration_endpoints()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = live.Stage();
        var client = LoggedIn(stage);
        var ads = stage.Call<ReqContainer<ReqAds>>(cb => client.GetAds(cb))!;
        Assert.Equal("House", ads.data.DefaultName);
        Assert.Equal("GoogleAds", ads.data.AdsList![0].Type);
        var push = stage.Call<ReqContainer<ReqMutualPush>>(cb => client.GetMutualPush("home", cb))!;
        // The id has to come from the list the server just sent, as the count below refers to that
        // ad.
        var ad = push.data.list![0].ads![0];
        Assert.Equal(ReqCode.Success, stage.Call<ReqContainer<ReqMutualPushCount>>(cb => client.GetMutualPushCount(ad.id, "show", 1, cb))!.code);
        Assert.Equal(ReqCode.Success, stage.Call<ReqContainer<ReqSourceChannel>>(cb => client.SetSourceChannel("store", cb))!.code);
        var info = stage.Call<ReqContainer<ReqUserInfo>>(cb => client.GetUserInfo(cb))!;
        Assert.Equal(8, info.data.inviteCode!.Length);
    }

    [Fact]
    public async Task Without_the_pin_the_self_signed_server_is_not_trusted()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = live.Stage(pin: false);
        // The connection breaks off before a request is sent, so there is no envelope to read and
        // the callback gets null. That is also why no login is needed first.
        Assert.Null(stage.Call<ReqContainer<ReqSignList>>(cb => QuollaOstraSDK.Instance.GetSignList(cb)));
        // The wording of the error depends on the platform, so either word will do.
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("SSL", StringComparison.OrdinalIgnoreCase) || l.Contains("certificate", StringComparison.OrdinalIgnoreCase));
    }
}
