using System.Numerics;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;

/// <summary>
/// A reward bubble of the prize center: it floats up and down, shows the puzzle piece of one prize, and a tap pays
/// its reward after a rewarded video. The server then names the bubble that takes this one's place.
/// </summary>
public sealed class BubbleItem : Behaviour, IPointerClickHandler
{
    public const string NO_ADS = "No ads for now, please try again later!";

    public const float FLOAT_HEIGHT = 25f;
    public const float FLOAT_TIME = 4f;
    public const float MIN_FLOAT_WAIT = 0.3f;
    public const float MAX_FLOAT_WAIT = 3f;

    /// <summary>The bubble's scale at rest, and the time it takes to grow back to it after a payout.</summary>
    public const float REST_SCALE = 0.75f;
    public const float GROW_TIME = 0.5f;

    /// <summary>The piece shown in the bubble.</summary>
    public Image? icon;

    /// <summary>The award popup (its <see cref="AwardLayer"/>).</summary>
    public GameObject? awardLayerLayer;

    /// <summary>The chip (prize) id of the bubble.</summary>
    public int id;

    /// <summary>The pause before each rise, drawn once when the bubble is created; bubbles made together float out of step.</summary>
    public float FloatWait { get; private set; }

    private Image? frame;

    protected override void Awake()
    {
        // The frame is the bubble's own picture; it is what the player taps.
        frame = GameObject.GetComponent<Image>();
        FloatWait = MIN_FLOAT_WAIT + Random.Shared.NextSingle() * (MAX_FLOAT_WAIT - MIN_FLOAT_WAIT);
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect is null) return;
        var rest = rect.AnchoredPosition;
        Tween.Sequence()
            .AppendInterval(FloatWait)
            .Append(rect.TweenAnchoredPosition(rest + new Vector2(0, FLOAT_HEIGHT), FLOAT_TIME))
            .Append(rect.TweenAnchoredPosition(rest, FLOAT_TIME))
            .SetLoops(-1)
            .SetLink(this);
    }

    /// <summary>Shows the piece of prize <paramref name="id"/>. An id the prize table does not know (0: no bubble) leaves the slot empty.</summary>
    public void init(int id)
    {
        this.id = id;
        var picture = GameObject.GetComponentInParent<ExpandCanvas>()?.GetBubbleTexture(id);
        if (icon.IsAlive())
        {
            icon.Sprite = picture;
            icon.Enabled = picture is not null;
        }
        // An empty slot shows nothing and takes no taps: there is nothing in it to win.
        frame ??= GameObject.GetComponent<Image>();
        if (frame.IsAlive()) frame.Enabled = picture is not null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        collect();
    }

    // One video per bubble at a time: a second tap before the video answers asks for nothing.
    private bool collecting;

    private void collect()
    {
        if (collecting) return;
        var showVideo = ExpandCanvas.ShowVideo;
        if (showVideo is null)
        {
            ExpandCanvas.ShowToast?.Invoke(NO_ADS);
            return;
        }
        collecting = true;
        showVideo(earned =>
        {
            collecting = false;
            if (!earned)
            {
                ExpandCanvas.ShowToast?.Invoke(NO_ADS);
                return;
            }
            // The video was watched: the reward is paid even if the prize center went away meanwhile.
            QuollaOstraSDK.Instance.GetBubble(id, paid);
        });
    }

    private void paid(ReqContainer<QuollaOstraSDK.ReqBubble>? answer)
    {
        if (!answer.IsSuccess() || !this.IsAlive()) return;
        var reward = answer.data.get;
        init(answer.data.new_bubble.chip_id);
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(REST_SCALE, GROW_TIME).SetLink(this).OnComplete(() =>
        {
            var award = awardLayerLayer.IsAlive() ? awardLayerLayer.GetComponent<AwardLayer>() : null;
            if (award is null) return;
            award.init(reward.chip_id, reward.prize_num);
            awardLayerLayer!.SetActive(true);
        });
    }
}
