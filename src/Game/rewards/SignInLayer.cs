using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;

/// <summary>
/// The daily sign-in: seven days, each with the puzzle piece it pays, the collected ones marked and the current
/// one named. The reward server keeps the state and draws the reward. While a sign-in is available the popup has
/// no close button, so the day's reward is collected before leaving.
/// </summary>
public sealed class SignInLayer : Behaviour
{
    public Button? buttonClose;
    public Button? buttonSignIn;

    /// <summary>The prize (chip) id shown for each day, by position.</summary>
    public int[] ids = [];

    /// <summary>Parent of the first days, in order.</summary>
    public Transform? dayList;

    /// <summary>The seventh day, laid out apart; it follows the children of <see cref="dayList"/>.</summary>
    public DayItem? day7;

    /// <summary>The award popup, carrying an <see cref="AwardLayer"/>.</summary>
    public GameObject? awardLayerLayer;

    public List<DayItem> dayItems = new();

    /// <summary>A sign-in request is in flight.</summary>
    public bool isLock;

    protected override void Awake()
    {
        buttonClose?.OnClick.AddListener(OnButtonClose);
        buttonSignIn?.OnClick.AddListener(OnButtonSignIn);
        dayItems.Clear();
        if (dayList.IsAlive())
        {
            for (var k = 0; k < dayList.ChildCount; k++)
                if (dayList.GetChild(k).GameObject.GetComponent<DayItem>() is { } item) dayItems.Add(item);
        }
        if (day7.IsAlive()) dayItems.Add(day7);
        requestList();
    }

    protected override void OnEnable() => requestList();

    protected override void OnDestroy()
    {
        if (buttonClose.IsAlive()) buttonClose.OnClick.RemoveListener(OnButtonClose);
        if (buttonSignIn.IsAlive()) buttonSignIn.OnClick.RemoveListener(OnButtonSignIn);
    }

    public void OnButtonClose()
    {
        if (isLock) return;
        GameObject.SetActive(false);
    }

    public void OnButtonSignIn()
    {
        if (isLock) return;
        isLock = true;
        QuollaOstraSDK.Instance.GetSignIn(answer =>
        {
            if (!this.IsAlive()) return;
            if (answer is { code: ReqCode.Success } && awardLayerLayer.IsAlive())
            {
                awardLayerLayer.GetComponent<AwardLayer>()?.init(answer.data.chip_id, answer.data.prize_num);
                awardLayerLayer.SetActive(true);
            }
            QuollaOstraSDK.Instance.GetSignList(list =>
            {
                if (!this.IsAlive()) return;
                refresh(list);
                isLock = false;
            });
        });
    }

    private void requestList() => QuollaOstraSDK.Instance.GetSignList(answer =>
    {
        if (this.IsAlive()) refresh(answer);
    });

    /// <summary>Shows a sign list answer; none or an error code changes nothing.</summary>
    private void refresh(ReqContainer<QuollaOstraSDK.ReqSignList>? answer)
    {
        if (!answer.IsSuccess()) return;
        var canSignIn = answer.data.can_sign_in;
        var signed = answer.data.sign_in_num;
        if (buttonSignIn.IsAlive()) buttonSignIn.Interactable = canSignIn;
        if (buttonClose.IsAlive()) buttonClose.GameObject.SetActive(!canSignIn);
        var today = canSignIn ? signed : signed - 1;
        for (var k = 0; k < dayItems.Count; k++)
        {
            if (k >= ids.Length)
            {
                Log.Error("Daily sign-in: day {0} has no prize id ({1} ids for {2} days)", k + 1, ids.Length, dayItems.Count);
                break;
            }
            dayItems[k].init(ids[k], k, k == today, k < signed);
        }
    }
}
