using System.Globalization;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The offer after the first death of a run: a rewarded video brings the actor back at its last checkpoint.
/// Without a video ready, on a decline, on a video not watched to the end or when the countdown runs out, the run
/// is over.
/// </summary>
public sealed class ReviveLayer : Behaviour
{
    public const string SHOW_SOUND = "failed";

    /// <summary>Seconds the player has to decide.</summary>
    public const float COUNTDOWN_SECONDS = 10f;

    /// <summary>A radial timer: full when the popup opens, empty when time is up.</summary>
    public Image? countdown;

    /// <summary>Whole seconds left, shown in the timer (layout only; may be none).</summary>
    public Text? countdownSeconds;

    [OnClick] public Button? buttonRevive;

    [OnClick] public Button? buttonIgnore;

    private Tween? timer;
    private int shownSeconds = -1;

    // One press per showing: a second one, in the same frame or before the video answers, asks for nothing.
    private bool answering;

    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable()
    {
        answering = false;
        if (buttonRevive is not null) buttonRevive.Interactable = true;
        AudioManager.Instance.PlaySFX(SHOW_SOUND, 1f);
        if (!GoogleMobileAdsService.Instance.IsVideoLoaded())
        {
            decline();
            return;
        }
        if (countdown is null) return;
        countdown.FillAmount = 1f;
        timer = countdown.TweenFillAmount(0f, COUNTDOWN_SECONDS).SetEase(Ease.Linear).SetLink(this).OnComplete(() =>
        {
            timer = null;
            if (countdown.IsAlive() && countdown.GameObject.ActiveInHierarchy) decline();
        });
        showSeconds();
    }

    protected override void OnDisable()
    {
        // A hidden offer cannot run out any more.
        timer?.Kill();
        timer = null;
    }

    // After the frame's tweens, so the seconds shown match the ring.
    protected override void LateUpdate() => showSeconds();

    private void OnButtonRevive()
    {
        if (answering) return;
        answering = true;
        if (buttonRevive is not null) buttonRevive.Interactable = false;
        // With the timer hidden, the countdown can no longer decline.
        countdown?.GameObject.SetActive(false);
        GoogleMobileAdsService.Instance.ShowVideo(earned =>
        {
            // The answer may come after the scene was left: it belongs to that run only.
            if (!this.IsAlive()) return;
            GameObject.SetActive(false);
            if (earned) NotificationCenter.Instance.Emit(NoticeEvent.REVIVE);
            else NotificationCenter.Instance.Emit(NoticeEvent.GAME_OVER);
        });
    }

    private void OnButtonIgnore()
    {
        if (answering) return;
        decline();
    }

    private void decline()
    {
        GameObject.SetActive(false);
        NotificationCenter.Instance.Emit(NoticeEvent.GAME_OVER);
    }

    private void showSeconds()
    {
        if (countdownSeconds is null || countdown is null) return;
        var seconds = (int)MathF.Ceiling(countdown.FillAmount * COUNTDOWN_SECONDS - 1e-4f);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        countdownSeconds.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
