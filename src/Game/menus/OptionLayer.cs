/*
 * Lets the player switch sound and vibration and open the social page. Each showing runs OnEnable,
 * which copies the stored settings into the switches and slides the panel in. A flipped switch
 * takes effect at once, so closing only hides the popup.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>The settings popup: one switch for music and sound, the vibration switch, and the social page.</summary>
public sealed class OptionLayer : Behaviour
{
    /// <summary>The setting that holds the address of the game's social page.</summary>
    public const string SOCIAL_PAGE_SETTING = "social.pageUrl";

    public const string DEFAULT_SOCIAL_PAGE = "https://squish.example.com/community";

    public const float SLIDE_TIME = 0.2f;

    public static readonly Vector2 SlideFrom = new(0, 200);

    public RectTransform? panel;

    [OnClick] public Button? buttonClose;

    [OnToggle] public Toggle? toggleSound;

    [OnToggle] public Toggle? toggleHaptic;

    [OnClick] public Button? buttonFacebook;

    /// <summary>
    /// Handlers pair with the marked fields by name, as buttonClose with OnButtonClose; rename both
    /// together.
    /// </summary>
    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable()
    {
        // Shown as stored, without acting on it again.
        if (toggleSound.IsAlive()) toggleSound.SetIsOnWithoutNotify(AudioManager.Instance.IsBgmOn());
        // The default of true matches TrackFeedback.Vibrate, so an unset option shows as on and
        // does buzz.
        if (toggleHaptic.IsAlive()) toggleHaptic.SetIsOnWithoutNotify(ArchiveManager.Instance.GetValue(ArchiveKeys.OPTION_VIBRATE, true));
        if (panel.IsAlive())
        {
            // Put back on every showing, or a reopened panel would already rest at zero and not
            // slide.
            panel.AnchoredPosition = SlideFrom;
            panel.TweenAnchoredPosition(Vector2.Zero, SLIDE_TIME).SetEase(Ease.OutBack).SetLink(this);
        }
    }

    private void OnButtonClose() => GameObject.SetActive(false);

    /// <summary>
    /// Music and effects change together because OnEnable reads only the music state for this
    /// switch.
    /// </summary>
    private void OnToggleSound(bool on)
    {
        AudioManager.Instance.ToggleBgm(on);
        AudioManager.Instance.ToggleSFX(on);
    }

    private void OnToggleHaptic(bool on)
    {
        var archive = ArchiveManager.Instance;
        archive.SetValue(ArchiveKeys.OPTION_VIBRATE, on);
        archive.Save(true);
    }

    private void OnButtonFacebook() => Application.OpenURL(Settings.GetString(SOCIAL_PAGE_SETTING, DEFAULT_SOCIAL_PAGE));
}
