using System.Numerics;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Pictures;
using Squish.Engine.UI;

/// <summary>
/// Shows the system notices of <see cref="Toast"/> in the window, one at a time, as a dark pill near the bottom of
/// the screen: fades in, stays for the notice's length, fades out. It lives for the whole process, above every
/// other canvas, and never takes the pointer.
/// </summary>
public sealed class ToastLayer : Behaviour
{
    public const int SORT_ORDER = 900;
    public const float FADE_IN = 0.2f;
    public const float FADE_OUT = 0.3f;

    private static ToastLayer? instance;

    private CanvasGroup? group;
    private Text? label;
    private float shownFor;
    private float showSeconds;
    private bool showing;

    /// <summary>The text on show, or null while no notice is up.</summary>
    public string? Current => showing ? label?.Value : null;

    /// <summary>Creates the layer once per process (later calls return the same one).</summary>
    public static ToastLayer Ensure()
    {
        if (instance.IsAlive()) return instance;
        // Built from the engine's widgets alone: the layer exists before any scene, in every host.
        var canvas = UIFactory.CreateCanvas("ToastLayer", SORT_ORDER, matchWidthOrHeight: 0.5f);
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        DontDestroyOnLoad(canvas.GameObject);
        var pill = UIFactory.Create("Notice", canvas.RectTransform).Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(920, 150));
        var group = pill.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var face = pill.GameObject.AddComponent<Image>();
        face.Sprite = Sprite.FromPicture(PicturePainter.RoundedPanel(120, 120, 56, new Color(0.13f, 0.09f, 0.22f, 0.9f), new Color(1f, 1f, 1f, 0.35f), 4), "toast");
        face.Type = face.Sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
        face.RaycastTarget = false;
        var textRect = UIFactory.Create("Text", pill);
        textRect.Stretch(40, 0, 40, 0);
        var label = textRect.GameObject.AddComponent<Text>();
        label.FontSize = 40;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        instance = canvas.GameObject.AddComponent<ToastLayer>();
        instance.group = group;
        instance.label = label;
        return instance;
    }

    protected override void Update()
    {
        if (group is null || label is null) return;
        if (!showing)
        {
            if (!Toast.TryTake(out var notice)) return;
            label.Value = notice.Text;
            showSeconds = notice.Seconds;
            shownFor = 0;
            showing = true;
        }
        // Real time: a notice still leaves when the game is paused.
        shownFor += Time.UnscaledDeltaTime;
        float total = FADE_IN + showSeconds + FADE_OUT;
        if (shownFor >= total)
        {
            showing = false;
            group.Alpha = 0;
            return;
        }
        group.Alpha = shownFor < FADE_IN ? shownFor / FADE_IN
            : shownFor > FADE_IN + showSeconds ? 1f - (shownFor - FADE_IN - showSeconds) / FADE_OUT
            : 1f;
    }
}
