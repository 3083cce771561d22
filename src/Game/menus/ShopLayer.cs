using System.Collections;
using System.Globalization;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The actor shop: the actors of a page as turning models, the ones not owned locked; the player picks the actor
/// for the next runs, unlocks a random locked one for diamonds of the server balance, or watches a video for free
/// diamonds. Showing the shop reads the balance and refreshes the page; hiding it commits the selection.
/// </summary>
public sealed class ShopLayer : Behaviour
{
    public const int UNLOCK_PRICE = 1500;
    public const int VIDEO_REWARD = 150;
    public const float BUTTON_REFRESH = 1f;

    /// <summary>The server balance the shop spends and fills.</summary>
    public const string DIAMONDS_KEY = "Diamonds";

    public const string VIDEO_SOURCE = "Shop_Free";
    public const string UNLOCK_SOURCE_PREFIX = "Unlock_Actor_";

    [OnClick] public Button? buttonClose;

    [OnToggle] public Toggle? toggleSkin;

    [OnToggle] public Toggle? toggleDiamonds;

    public GameObject? tabSkin;

    public GameObject? tabDiamonds;

    [OnClick] public Button? buttonVideo;

    [OnClick] public Button? buttonUnlock;

    /// <summary>The camera that renders the actor models; shown only while the shop is open.</summary>
    public GameObject? modelViewer;

    /// <summary>Pages of actor entries; the shop works on the one at <see cref="currentPage"/>.</summary>
    public GameObject[]? pages;

    public int currentPage;

    public ActorModel? actorModel;

    /// <summary>The diamonds balance as last read from the server when the shop opened.</summary>
    public float diamonds;

    // Actors whose unlock has been paid for or is being paid for: a second click never buys the same one twice.
    private readonly HashSet<string> unlocking = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        this.InjectField(true);
        if (modelViewer.IsAlive()) modelViewer.SetActive(false);
        actorModel = SceneContext.Current?.GetModel<ActorModel>();
    }

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable()
    {
        QuollaOstraSDK.Instance.QueryData(DIAMONDS_KEY, answer =>
        {
            if (answer is null) return;
            if (answer.code != ReqCode.Success)
            {
                toast(answer.msgEn);
                return;
            }
            if (tryParse(answer.data.value, out var balance)) diamonds = balance;
        });
        if (modelViewer.IsAlive()) modelViewer.SetActive(true);
        if (toggleSkin.IsAlive()) toggleSkin.IsOn = true;
        if (toggleDiamonds.IsAlive()) toggleDiamonds.IsOn = false;
        showTab(skins: true);
        OnPageChanged();
        StartCoroutine(buttonState());
    }

    protected override void OnDisable()
    {
        var actor = GetSelectActor();
        if (actor is not null)
        {
            // At application end the inventory may be gone: the selection is then not stored.
            if (!(Application.IsQuitting && ItemService.IsDisposed())) ItemService.Instance.SetSelectActor(actor);
            if (actorModel is not null) actorModel.Actor = actor;
            if (!NotificationCenter.IsDisposed()) NotificationCenter.Instance.Emit(NoticeEvent.ACTOR_CHANGED, new object?[] { actor });
        }
        if (modelViewer.IsAlive()) modelViewer.SetActive(false);
    }

    /// <summary>Shows the inventory's state on the current page: the owned actors unlocked, the selected one switched on.</summary>
    public void OnPageChanged()
    {
        var items = Entries();
        if (items.Length == 0) return;
        var owned = ItemService.Instance.OwnActor();
        var selected = ItemService.Instance.GetSelectActor();
        // The page's toggle group may keep one toggle on against the player's clicks; the stored state overrides it.
        var group = items[0].Toggle?.Group;
        var allowOff = group?.AllowSwitchOff ?? true;
        if (group is not null) group.AllowSwitchOff = true;
        try
        {
            foreach (var item in items)
            {
                item.SetLockState(!owned.Contains(item.itemTag), false);
                if (item.Toggle is { } toggle) toggle.IsOn = item.itemTag == selected;
            }
        }
        finally
        {
            if (group is not null) group.AllowSwitchOff = allowOff;
        }
    }

    /// <summary>The actor of the first entry of the current page whose toggle is on, or none.</summary>
    public string? GetSelectActor()
    {
        foreach (var item in Entries())
            if (item.Toggle is { IsOn: true }) return item.itemTag;
        return null;
    }

    /// <summary>The entries of the current page, in page order; none when there is no such page.</summary>
    public ShopItem[] Entries()
    {
        if (pages is null || currentPage < 0 || currentPage >= pages.Length || !pages[currentPage].IsAlive()) return [];
        return pages[currentPage].GetComponentsInChildren<ShopItem>(includeInactive: true);
    }

    private void OnButtonClose() => GameObject.SetActive(false);

    private void OnToggleSkin(bool on) => showTab(skins: on);

    private void OnToggleDiamonds(bool on) => showTab(skins: !on);

    // One video at a time: a second press before the video answers asks for nothing.
    private bool watching;

    private void OnButtonVideo()
    {
        if (watching) return;
        watching = true;
        if (buttonVideo.IsAlive()) buttonVideo.Interactable = false;
        GoogleMobileAdsService.Instance.ShowVideo(earned =>
        {
            watching = false;
            if (buttonVideo.IsAlive()) buttonVideo.Interactable = true;
            if (!earned) return;
            QuollaOstraSDK.Instance.SyncData(DIAMONDS_KEY, VIDEO_REWARD, VIDEO_SOURCE, answer =>
            {
                if (answer is null) return;
                if (answer.code == ReqCode.Success) Diamonds.onUpdateValue?.Invoke();
                else toast(answer.msgEn);
            });
        });
    }

    private void OnButtonUnlock() => StartCoroutine(unlock());

    private IEnumerator unlock()
    {
        var owned = ItemService.Instance.OwnActor();
        var candidates = new List<string>();
        foreach (var item in Entries())
            if (!owned.Contains(item.itemTag) && !unlocking.Contains(item.itemTag) && !candidates.Contains(item.itemTag))
                candidates.Add(item.itemTag);
        if (candidates.Count == 0) yield break;

        var client = QuollaOstraSDK.Instance;
        var query = new Reply<ReqContainer<ReqQuery>?>();
        client.QueryData(DIAMONDS_KEY, query.Answer);
        yield return query.Wait(client.ReplyBound, "diamond balance");
        float balance = 0;
        if (query.Value is { } read)
        {
            if (read.code != ReqCode.Success) toast(read.msgEn);
            else if (tryParse(read.data.value, out var amount)) balance = amount;
        }
        if (balance < UNLOCK_PRICE) yield break;

        // Another click may have paid for one of them, or started to, while the balance was read.
        owned = ItemService.Instance.OwnActor();
        candidates.RemoveAll(actor => unlocking.Contains(actor) || owned.Contains(actor));
        if (candidates.Count == 0) yield break;
        var actorId = candidates[Random.Shared.Next(candidates.Count)];
        unlocking.Add(actorId);
        var paid = false;
        var payment = new Reply<ReqContainer<ReqSync>?>();
        client.SyncData(DIAMONDS_KEY, -UNLOCK_PRICE, UNLOCK_SOURCE_PREFIX + actorId, answer =>
        {
            payment.Answer(answer);
            if (!answer.IsSuccess())
            {
                unlocking.Remove(actorId);
                if (answer is not null) toast(answer.msgEn);
                return;
            }
            // The diamonds are spent: the actor is the player's even if the shop has been closed or stopped waiting
            // meanwhile.
            paid = true;
            ItemService.Instance.UnlockActor(actorId);
            unlocking.Remove(actorId);
            // Like every change of the balance, this one is announced so that the balance widgets read it again.
            Diamonds.onUpdateValue?.Invoke();
        });
        yield return payment.Wait(client.ReplyBound, "diamond payment");
        if (!paid) yield break;

        foreach (var item in Entries())
        {
            if (item.itemTag != actorId) continue;
            item.SetLockState(false, true);
            break;
        }
        NotificationCenter.Instance.Emit(NoticeEvent.ACTOR_CHANGED, new object?[] { actorId });
    }

    private IEnumerator buttonState()
    {
        var wait = new WaitForSeconds(BUTTON_REFRESH);
        while (true)
        {
            if (buttonVideo.IsAlive()) buttonVideo.Interactable = GoogleMobileAdsService.Instance.IsVideoLoaded();
            if (buttonUnlock.IsAlive()) buttonUnlock.Interactable = diamonds >= UNLOCK_PRICE;
            yield return wait;
        }
    }

    private void showTab(bool skins)
    {
        if (tabSkin.IsAlive()) tabSkin.SetActive(skins);
        if (tabDiamonds.IsAlive()) tabDiamonds.SetActive(!skins);
    }

    private static void toast(string? message) => ExpandCanvas.ShowToast?.Invoke(message ?? "");

    private static bool tryParse(string? value, out float amount)
        => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out amount);
}
