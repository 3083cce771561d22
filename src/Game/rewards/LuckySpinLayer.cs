using System.Collections;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The lucky spin: a ring of prize slots. Each spin costs one rewarded video; the reward server draws the prize
/// and the ring only shows it, with a highlight that runs round several times, slows down and stops on the slot
/// of the drawn prize, blinks there, and then the award popup shows what was won.
/// </summary>
public sealed class LuckySpinLayer : Behaviour
{
    public const string NO_ADS = "No ads for now, please try again later!";
    public const int MIN_TURNS = 7;
    public const int MAX_TURNS = 11;
    public const float SPIN_TIME = 5f;
    public const float AWARD_PAUSE = 1f;

    public Button? buttonClose;
    public Button? buttonRules;
    public Button? buttonSpin;

    /// <summary>The rules popup.</summary>
    public GameObject? luckyRulesLayer;

    /// <summary>The award popup, carrying an <see cref="AwardLayer"/>.</summary>
    public GameObject? awardLayerLayer;

    /// <summary>Parent of the slots: its children, in order, are the ring.</summary>
    public Transform? spinItemList;

    /// <summary>The prize (chip) id of each slot, by position.</summary>
    public int[] ids = [];

    public List<SpinItem> spinItems = new();

    /// <summary>Where the highlight is; counts up during a spin and is brought back into the ring after it.</summary>
    public int index;

    /// <summary>A spin is in progress, from the click until the award is shown.</summary>
    public bool isSpin;

    protected override void Awake()
    {
        buttonClose?.OnClick.AddListener(OnButtonClose);
        buttonRules?.OnClick.AddListener(OnButtonRules);
        buttonSpin?.OnClick.AddListener(OnButtonSpin);
        spinItems.Clear();
        if (!spinItemList.IsAlive()) return;
        for (var k = 0; k < spinItemList.ChildCount; k++)
        {
            var item = spinItemList.GetChild(k).GameObject.GetComponent<SpinItem>();
            if (item is null) continue;
            if (k >= ids.Length)
            {
                // A ring with more slots than ids would draw prizes it cannot show: the extra slots stay out of it.
                Log.Error("Lucky spin: slot {0} has no prize id ({1} ids for {2} slots)", k, ids.Length, spinItemList.ChildCount);
                break;
            }
            item.init(ids[k]);
            spinItems.Add(item);
        }
    }

    protected override void OnDestroy()
    {
        if (buttonClose.IsAlive()) buttonClose.OnClick.RemoveListener(OnButtonClose);
        if (buttonRules.IsAlive()) buttonRules.OnClick.RemoveListener(OnButtonRules);
        if (buttonSpin.IsAlive()) buttonSpin.OnClick.RemoveListener(OnButtonSpin);
    }

    public void OnButtonClose()
    {
        if (isSpin) return;
        GameObject.SetActive(false);
    }

    public void OnButtonRules()
    {
        if (isSpin) return;
        if (luckyRulesLayer.IsAlive()) luckyRulesLayer.SetActive(true);
    }

    public void OnButtonSpin()
    {
        if (isSpin) return;
        StartCoroutine(spin());
    }

    private IEnumerator spin()
    {
        if (ExpandCanvas.ShowVideo is null)
        {
            ExpandCanvas.ShowToast?.Invoke(NO_ADS);
            yield break;
        }
        isSpin = true;
        bool? earned = null;
        ExpandCanvas.ShowVideo(result => earned = result);
        yield return new WaitUntil(() => earned.HasValue);
        if (earned != true)
        {
            isSpin = false;
            ExpandCanvas.ShowToast?.Invoke(NO_ADS);
            yield break;
        }

        var client = QuollaOstraSDK.Instance;
        var draw = new Reply<ReqContainer<QuollaOstraSDK.ReqLuckySpin>?>();
        client.GetLuckySpin(draw.Answer);
        yield return draw.Wait(client.ReplyBound, "lucky spin");
        float count = 0;
        var target = -1;
        if (draw.Value is { code: ReqCode.Success } answer)
        {
            count = answer.data.prize_num;
            target = slotOf(answer.data.chip_id);
        }
        if (target < 0)
        {
            isSpin = false;
            yield break;
        }

        var n = spinItems.Count;
        var turns = Random.Shared.Next(MIN_TURNS, MAX_TURNS + 1);
        yield return Tween.To(() => index, moveHighlight, target + turns * n, SPIN_TIME).SetEase(Ease.InOutQuad).SetLink(this);
        index %= n;
        spinItems[target].loopSelect();
        yield return new WaitForSeconds(AWARD_PAUSE);
        if (awardLayerLayer.IsAlive())
        {
            awardLayerLayer.GetComponent<AwardLayer>()?.init(ids[index], count);
            awardLayerLayer.SetActive(true);
        }
        isSpin = false;
    }

    /// <summary>The first slot that carries <paramref name="chipId"/>, or -1.</summary>
    private int slotOf(int chipId)
    {
        for (var k = 0; k < spinItems.Count; k++)
            if (ids[k] == chipId) return k;
        return -1;
    }

    private void moveHighlight(int value)
    {
        if (value == index) return;
        index = value;
        var slot = spinItems[value % spinItems.Count];
        if (slot.isSelect) return;
        foreach (var item in spinItems) item.hideSelect();
        slot.showSelect();
    }
}
