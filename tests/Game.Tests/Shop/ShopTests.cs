/*
 * Plays the actor shop through clicks in the running game and checks the scene, the player's items
 * and the requests that reach the server. A test starts a server and a RewardGameStage, sets up
 * owned actors and diamonds, and then opens the shop, which reads the balance as it opens. From
 * there it clicks, steps the game until an expected state is reached, and compares. Request counts
 * are taken just before the action under test, so earlier traffic does not matter. The
 * double-payment test swaps the live server for a recording one whose answers it controls.
 */
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Game.Tests.RewardFeatures;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.Shop;

/// <summary>The actor shop in the whole game, against the real reward server.</summary>
public sealed class ShopTests
{
    private const string QueryPath = "/api/extApi/sign/user/data/query";
    private const string ChangePath = "/api/extApi/sign/user/data/change";

    /// <summary>
    /// Opens the shop from the menu and returns once a balance result is in the log and the buttons
    /// have been refreshed, so callers can check diamonds and button states at once. Tests about
    /// refused, missing or scripted answers click the menu button themselves and choose their own
    /// wait.
    /// </summary>
    private static ShopLayer OpenShop(RewardGameStage stage)
    {
        var menu = RewardGameStage.Menu;
        // If the menu is missing, the failure message carries the log lines above Info level,
        // which are the likeliest place to find the cause.
        Assert.True(menu is not null, string.Join("\n", stage.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text)));
        stage.Click(menu.buttonCustomize!);
        Assert.True(menu.shopLayer is not null, string.Join("\n", stage.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text)));
        var shop = menu.shopLayer!.GetComponent<ShopLayer>()!;
        Assert.NotNull(shop);
        Assert.True(shop.GameObject.ActiveSelf);
        // The balance read on opening, and the first refresh of the buttons after it.
        stage.Pump(() => stage.Log.Lines.Any(l => l.Text.Contains("结果", StringComparison.Ordinal) && l.Text.Contains(QueryPath, StringComparison.Ordinal)));
        // The button states are updated at intervals of BUTTON_REFRESH, not when the balance
        // arrives; the extra 0.1 seconds carries the run past the next update.
        stage.Run(ShopLayer.BUTTON_REFRESH + 0.1f);
        return shop;
    }

    /// <summary>
    /// Single also checks the list: a missing or doubled entry for the actor throws.
    /// </summary>
    private static ShopItem Entry(ShopLayer shop, string actor) => shop.Entries().Single(e => e.itemTag == actor);

    /// <summary>
    /// Unlocks the actors straight in ItemService, with no payment and no request. Tests call it
    /// before the shop is opened.
    /// </summary>
    private static void Own(params string[] actors)
    {
        foreach (var actor in actors) ItemService.Instance.UnlockActor(actor);
    }

    private static string[] AllActors() => External.Data.Actor.Keys.ToArray();

    [Fact]
    public async Task Opening_shows_the_actors_with_the_owned_ones_unlocked_and_the_selected_one_chosen()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        Own("1003", "2002");
        ItemService.Instance.SetSelectActor("2002");

        var shop = OpenShop(stage);

        // Both sides are sorted, so the test fixes which actors are listed but not their order.
        Assert.Equal(AllActors().Order(), shop.Entries().Select(e => e.itemTag).Order());
        Assert.True(shop.modelViewer!.ActiveSelf);
        Assert.True(shop.tabSkin!.ActiveSelf);
        Assert.False(shop.tabDiamonds!.ActiveSelf);
        Assert.True(shop.toggleSkin!.IsOn);
        Assert.False(shop.toggleDiamonds!.IsOn);
        foreach (var entry in shop.Entries())
        {
            // 1001 was not passed to Own above: a new player has it from the start.
            var owned = entry.itemTag is "1001" or "1003" or "2002";
            Assert.Equal(owned, entry.model!.ActiveSelf);
            Assert.Equal(!owned, entry.lockMark!.ActiveSelf);
            Assert.Equal(owned, entry.Toggle!.Interactable);
            Assert.Equal(entry.itemTag == "2002", entry.Toggle.IsOn);
        }
        Assert.Equal("2002", shop.GetSelectActor());
        Assert.Equal(0f, shop.diamonds);
    }

    [Fact]
    public async Task The_model_viewer_stays_hidden_until_the_shop_opens_and_hides_again_when_it_closes()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        // The viewer is taken from the shop component while the shop is still closed.
        // ActiveInHierarchy is checked because a viewer under an inactive parent is hidden even
        // when its own flag is on.
        var viewer = RewardGameStage.Menu!.shopLayer!.GetComponent<ShopLayer>()!.modelViewer!;
        stage.Run(1f);
        Assert.False(viewer.ActiveInHierarchy);

        var shop = OpenShop(stage);
        Assert.True(viewer.ActiveInHierarchy);
        stage.Click(shop.buttonClose!);
        Assert.False(viewer.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_actor_chosen_when_the_shop_closes_is_the_one_for_the_next_run()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        Own("1004");
        // Recording starts before the shop opens, so a notice sent on opening or on a click would
        // show up in the list.
        var changes = stage.Record(NoticeEvent.ACTOR_CHANGED);
        var shop = OpenShop(stage);

        stage.Click(Entry(shop, "1004"));
        Assert.True(Entry(shop, "1004").Toggle!.IsOn);
        Assert.False(Entry(shop, "1001").Toggle!.IsOn);
        // A locked actor cannot be chosen.
        stage.Click(Entry(shop, "2005"));
        Assert.False(Entry(shop, "2005").Toggle!.IsOn);
        // Choosing an entry moves the toggle and nothing more; the notice goes out when the shop
        // closes.
        Assert.Empty(changes);

        stage.Click(shop.buttonClose!);

        Assert.False(shop.GameObject.ActiveSelf);
        Assert.False(shop.modelViewer!.ActiveSelf);
        // Closing passes the choice on in three ways that must agree: the saved selection, the
        // ActorModel of the scene and a single ACTOR_CHANGED notice with the actor as its first
        // argument.
        Assert.Equal("1004", ItemService.Instance.GetSelectActor());
        Assert.Equal("1004", shop.actorModel!.Actor);
        Assert.Same(Vantor.SceneContext.Current!.GetModel<ActorModel>(), shop.actorModel);
        Assert.Equal(["1004"], changes.Select(a => (string)a![0]!));
    }

    [Fact]
    public async Task The_two_tabs_show_one_content_at_a_time_and_opening_again_starts_on_the_actors()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        var shop = OpenShop(stage);

        stage.Click(shop.toggleDiamonds!);
        Assert.True(shop.tabDiamonds!.ActiveSelf);
        Assert.False(shop.tabSkin!.ActiveSelf);
        Assert.False(shop.toggleSkin!.IsOn);

        stage.Click(shop.toggleSkin);
        Assert.True(shop.tabSkin.ActiveSelf);
        Assert.False(shop.tabDiamonds.ActiveSelf);

        // The shop is closed on the diamonds tab on purpose. Closed on the actors tab, it would
        // pass the checks below even if opening did not reset the tabs.
        stage.Click(shop.toggleDiamonds!);
        stage.Click(shop.buttonClose!);
        stage.Click(RewardGameStage.Menu.buttonCustomize!);
        Assert.True(shop.tabSkin.ActiveSelf);
        Assert.True(shop.toggleSkin.IsOn);
        Assert.False(shop.tabDiamonds.ActiveSelf);
    }

    [Fact]
    public async Task A_chosen_model_turns_once_and_the_others_breathe()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        Own("1002");
        var shop = OpenShop(stage);
        var chosen = Entry(shop, "1001");
        var other = Entry(shop, "1002");
        var rest = other.originScale;

        // Half a breath in, the other model is squashed: wider and lower.
        stage.Click(other);
        // Going to 1002 and back makes 1001 newly chosen at this moment, which starts its turn,
        // and leaves 1002 unchosen, which starts its breath. Both animations are then timed from
        // here.
        stage.Click(chosen);
        stage.Run(ShopItem.BREATH * 0.5f);
        var scale = other.model!.Transform.LocalScale;
        Assert.True(scale.X > rest.X + 0.01f && scale.Y < rest.Y - 0.01f, $"squash {scale} from {rest}");
        Assert.True(Tween.IsTweening(other.model.Transform));
        // The chosen one is turning and stops where it started, at its rest scale.
        Assert.True(Quat.Angle(chosen.originRotation, chosen.model!.Transform.LocalRotation) > 20f);
        // This adds to the half breath already run. Together the two stretches must outlast
        // SELECT_TURN, so a change to either constant can upset the checks that follow.
        stage.Run(ShopItem.SELECT_TURN * 0.6f);
        Assert.True(Quat.Angle(chosen.originRotation, chosen.model.Transform.LocalRotation) < 0.5f);
        Assert.Equal(chosen.originScale, chosen.model.Transform.LocalScale);
        Assert.False(Tween.IsTweening(chosen.model.Transform));
        // A breath goes back and forth between the rest scale and the full squash, again and again.
        var widths = new List<float>();
        // Steps frame by frame through 2.2 seconds and collects the widths, which must reach both
        // ends of the breath. A frame seldom falls exactly on an end, hence the comparison to two
        // decimals.
        for (var i = 0; i < 2.2f / RewardGameStage.Dt; i++)
        {
            stage.Step();
            widths.Add(other.model.Transform.LocalScale.X);
        }
        Assert.Equal(rest.X, widths.Min(), 2);
        Assert.Equal(rest.X + ShopItem.BreathSquash.X, widths.Max(), 2);
    }

    /// <summary>
    /// The price is 1500 and the limit is inclusive: 1499 leaves the button off, 1500 turns it on.
    /// </summary>
    [Theory]
    [InlineData(1499, false)]
    [InlineData(1500, true)]
    [InlineData(4000, true)]
    public async Task The_unlock_button_answers_only_with_enough_diamonds_read_on_opening(int balance, bool enabled)
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        stage.SetDiamonds(balance);
        var shop = OpenShop(stage);

        Assert.Equal(balance, shop.diamonds);
        Assert.Equal(enabled, shop.buttonUnlock!.Interactable);
        // The video button follows whether a video is ready.
        stage.Run(1.2f);
        // Compared with the service's own answer and not with a fixed value, so the check holds
        // whether or not a video has loaded by now.
        Assert.Equal(GoogleMobileAdsService.Instance.IsVideoLoaded(), shop.buttonVideo!.Interactable);
    }

    [Fact]
    public async Task An_unlock_spends_the_price_and_shows_and_chooses_the_new_actor()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        // Two actors stay locked, so the unlock has a choice. Which one it picks is not fixed, and
        // the checks below accept either.
        Own(AllActors().Where(a => a is not ("1006" or "2004")).ToArray());
        stage.SetDiamonds(ShopLayer.UNLOCK_PRICE);
        var changes = stage.Record(NoticeEvent.ACTOR_CHANGED);
        var shop = OpenShop(stage);
        Assert.True(shop.buttonUnlock!.Interactable);

        var balance = shop.GetComponentInChildren<Diamonds>()!.content!;
        // Waits until the label has shown 1500, so that the 0 awaited later must come from the
        // payment and not from a label that was never filled.
        stage.Pump(() => balance.Value == "1500");
        stage.Click(shop.buttonUnlock);
        stage.Pump(() => changes.Count == 1);
        // The shop's balance reads the spent diamonds.
        stage.Pump(() => balance.Value == "0");

        var unlocked = (string)changes[0]![0]!;
        Assert.Contains(unlocked, new[] { "1006", "2004" });
        Assert.Contains(unlocked, ItemService.Instance.OwnActor());
        Assert.Equal(0, stage.Diamonds());
        var entry = Entry(shop, unlocked);
        Assert.True(entry.model!.ActiveSelf);
        Assert.False(entry.lockMark!.ActiveSelf);
        Assert.True(entry.Toggle!.Interactable);
        Assert.Equal(unlocked, shop.GetSelectActor());
        Assert.False(Entry(shop, "1001").Toggle!.IsOn);

        stage.Click(shop.buttonClose!);
        // The first notice came from the unlock and the second from closing the shop, so the same
        // actor is listed twice.
        Assert.Equal([unlocked, unlocked], changes.Select(a => (string)a![0]!));
        Assert.Equal(unlocked, ItemService.Instance.GetSelectActor());
    }

    [Fact]
    public async Task With_every_actor_owned_an_unlock_asks_the_server_nothing()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        Own(AllActors());
        // 3000 covers the price twice over, so the balance cannot be what stops the unlock.
        stage.SetDiamonds(3000);
        var shop = OpenShop(stage);
        // Counted after opening, which sends a balance read of its own.
        var queries = stage.Requests(QueryPath);
        var changes = stage.Requests(ChangePath);

        stage.Click(shop.buttonUnlock!);
        stage.Run(0.5f);

        Assert.Equal(queries, stage.Requests(QueryPath));
        Assert.Equal(changes, stage.Requests(ChangePath));
        Assert.Equal(3000, stage.Diamonds());
    }

    [Fact]
    public async Task An_unlock_checks_a_fresh_balance_and_stops_when_it_falls_short()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        stage.SetDiamonds(ShopLayer.UNLOCK_PRICE);
        var shop = OpenShop(stage);
        // The button is on because of the 1500 read at opening. It stays on when the server's
        // balance drops to 1000, so the click below does reach the unlock.
        Assert.True(shop.buttonUnlock!.Interactable);
        // Spent elsewhere after the shop opened.
        stage.SetDiamonds(1000);
        var queries = stage.Requests(QueryPath);
        var changes = stage.Requests(ChangePath);

        stage.Click(shop.buttonUnlock);
        // The click must send a new balance read. It answers 1000, less than the price of 1500,
        // and the unlock ends there without a change request.
        stage.Pump(() => stage.Requests(QueryPath) > queries);
        stage.Run(0.5f);

        Assert.Equal(changes, stage.Requests(ChangePath));
        Assert.Equal(["1001"], ItemService.Instance.OwnActor());
        Assert.Equal(1000, stage.Diamonds());
        // Falling short is silent: no toast tells the player.
        Assert.Empty(stage.Toasts());
    }

    [Fact]
    public async Task Refused_balance_reads_are_shown_as_toasts_and_count_as_no_diamonds()
    {
        await using var live = await LiveServer.StartAsync();
        // Never logged in: the server refuses every read.
        using var stage = RewardGameStage.Start(live, login: false);
        var changes = stage.Record(NoticeEvent.ACTOR_CHANGED);
        // Lets the requests from start-up finish, so that toasts they cause are part of the count
        // taken next.
        stage.AwaitQuiet();
        var before = stage.Toasts().Length;

        stage.Click(RewardGameStage.Menu.buttonCustomize!);
        var shop = RewardGameStage.Menu.shopLayer!.GetComponent<ShopLayer>()!;
        stage.Pump(() => stage.Toasts().Length == before + 1);
        Assert.Equal("Please log in first", stage.Toasts()[^1]);
        Assert.Equal(0f, shop.diamonds);
        stage.Run(ShopLayer.BUTTON_REFRESH);
        Assert.False(shop.buttonUnlock!.Interactable);

        var sent = stage.Requests(ChangePath);
        // With no diamonds the button is off, so it is switched on by hand to reach the balance
        // read inside the unlock. That read is refused as well, which gives the second toast and
        // ends the unlock before a payment.
        shop.buttonUnlock.Interactable = true;
        stage.Click(shop.buttonUnlock);
        stage.Pump(() => stage.Toasts().Length == before + 2);
        stage.AwaitQuiet();

        Assert.Equal("Please log in first", stage.Toasts()[^1]);
        Assert.Equal(sent, stage.Requests(ChangePath));
        Assert.Empty(changes);
        Assert.Equal(["1001"], ItemService.Instance.OwnActor());
    }

    [Fact]
    public async Task Without_answers_from_the_server_the_shop_changes_nothing_and_shows_nothing()
    {
        // Not declared with await using, because the test itself stops the server halfway through.
        var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        stage.SetDiamonds(ShopLayer.UNLOCK_PRICE);
        var shop = OpenShop(stage);
        // This first opening, with the server still up, leaves 1500 in the shop and the unlock
        // button on. Both are needed for the second opening to reach the unlock.
        Assert.Equal(ShopLayer.UNLOCK_PRICE, shop.diamonds);
        stage.Click(shop.buttonClose!);
        await live.DisposeAsync();
        var toasts = stage.Toasts().Length;

        stage.Click(RewardGameStage.Menu.buttonCustomize!);
        stage.Click(shop.buttonUnlock!);
        stage.AwaitQuiet();

        Assert.Equal(toasts, stage.Toasts().Length);
        // A read that gets no answer leaves the last known figure in place, so the button stays on
        // as well.
        Assert.Equal(ShopLayer.UNLOCK_PRICE, shop.diamonds);
        Assert.True(shop.buttonUnlock!.Interactable);
        Assert.Equal(["1001"], ItemService.Instance.OwnActor());
    }

    [Fact]
    public async Task Unlocks_clicked_while_one_is_being_paid_never_pay_twice_for_one_actor()
    {
        // The server reports 3000 diamonds and accepts every payment; once armed, it holds each balance read until
        // two have come, so that both clicks read the balance before either pays.
        await using var server = await RecordingServer.StartAsync();
        // Written by the test and read where the server answers, hence the Volatile access on both
        // sides.
        var armed = 0;
        using var bothRead = new CountdownEvent(2);
        server.Answer = request =>
        {
            if (request.Path != QueryPath) return (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\"}");
            // Once both reads have arrived the event is set and later reads pass straight through.
            // The IsSet check is also needed because signalling an event that is already set
            // throws.
            if (Volatile.Read(ref armed) == 1 && !bothRead.IsSet)
            {
                bothRead.Signal();
                // The time limit keeps a lone read from blocking for good if the second click
                // sends none.
                bothRead.Wait(TimeSpan.FromSeconds(30));
            }
            return (200, "{\"code\":0,\"data\":{\"value\":\"3000\"}}");
        };
        using var stage = RewardGameStage.Start(server);
        // One actor is left locked, so both clicks can only be after 2003.
        Own(AllActors().Where(a => a != "2003").ToArray());
        var changes = stage.Record(NoticeEvent.ACTOR_CHANGED);
        stage.Click(RewardGameStage.Menu.buttonCustomize!);
        var shop = RewardGameStage.Menu.shopLayer!.GetComponent<ShopLayer>()!;
        // The read from opening has to be answered before armed is set. Otherwise it would take
        // one of the two places in the countdown and let the first click's read through too early.
        stage.Pump(() => shop.diamonds == 3000);
        stage.AwaitQuiet();
        Volatile.Write(ref armed, 1);

        shop.buttonUnlock!.Interactable = true;
        stage.Click(shop.buttonUnlock);
        stage.Click(shop.buttonUnlock);
        stage.Pump(() => changes.Count == 1);
        stage.AwaitQuiet();

        // The reported 3000 would cover two payments of 1500 and the server accepts each one, so
        // the game itself must hold back the second.
        Assert.Equal(1, server.Count(ChangePath));
        Assert.Contains("Unlock_Actor_2003", server.Single(ChangePath).Body);
        Assert.Single(changes);
    }

    [Fact]
    public async Task An_unlock_paid_after_the_shop_was_closed_still_gives_the_actor()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        // With 2006 as the one locked actor, the unlock has a known result to check at the end.
        Own(AllActors().Where(a => a != "2006").ToArray());
        stage.SetDiamonds(ShopLayer.UNLOCK_PRICE);
        var shop = OpenShop(stage);
        var changes = stage.Requests(ChangePath);

        stage.Input.Click(RewardGameStage.ScreenCentre(shop.buttonUnlock!.GetComponent<Squish.Engine.UI.RectTransform>()!));
        // Stops as soon as the payment request has been counted, so the shop is switched off right
        // after it.
        stage.Pump(() => stage.Requests(ChangePath) > changes);
        shop.GameObject.SetActive(false);
        // A balance of 0 proves that the server took the 1500. The short run after it gives the
        // answer time to reach the game, which must hand out the actor although the shop is
        // inactive.
        stage.Pump(() => stage.Diamonds() == 0);
        stage.Run(0.3f);

        Assert.Contains("2006", ItemService.Instance.OwnActor());
    }

    [Fact]
    public async Task A_watched_video_adds_free_diamonds_and_refreshes_the_balances()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        var refreshed = 0;
        // Kept in a variable so that the finally block removes the same delegate it added. The
        // event is static, and a handler left behind would outlive this test.
        Action count = () => refreshed++;
        Diamonds.onUpdateValue += count;
        try
        {
            var shop = OpenShop(stage);
            stage.Click(shop.toggleDiamonds!);
            stage.Pump(() => shop.buttonVideo!.Interactable);

            stage.Click(shop.buttonVideo!);
            // The button goes off with the click and comes back by the time the balances are
            // refreshed, so a second click cannot start another video meanwhile.
            Assert.False(shop.buttonVideo!.Interactable);
            stage.Pump(() => refreshed == 1);

            Assert.True(shop.buttonVideo.Interactable);
            Assert.Equal(ShopLayer.VIDEO_REWARD, stage.Diamonds());
            // The shop's own figure is the one read when it opened.
            Assert.Equal(0f, shop.diamonds);
        }
        finally
        {
            Diamonds.onUpdateValue -= count;
        }
    }

    [Fact]
    public async Task Without_a_video_nothing_is_granted_and_the_button_is_usable_again()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live, ads: false);
        var shop = OpenShop(stage);
        stage.Click(shop.toggleDiamonds!);
        Assert.False(shop.buttonVideo!.Interactable);
        var changes = stage.Requests(ChangePath);

        // Worked directly: the button itself stays off while no video is ready.
        shop.buttonVideo.Interactable = true;
        stage.Click(shop.buttonVideo);
        // Checked directly after the click, before the run below: with no video to play, the
        // button comes back without waiting for a reward.
        Assert.True(shop.buttonVideo.Interactable);
        stage.Run(0.5f);

        // No change request and a balance of 0 show that the click alone earns nothing.
        Assert.Equal(changes, stage.Requests(ChangePath));
        Assert.Equal(0, stage.Diamonds());
    }
}
