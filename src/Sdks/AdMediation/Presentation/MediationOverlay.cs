/*
 * Builds one canvas in Awake, then in LateUpdate pushes the SDK's current full-screen ad and
 * visible banner strips into views that remember what they last drew. Presses travel the other
 * way: button handlers call the ad or strip the view currently holds, and any resulting change is
 * drawn when a later LateUpdate reads the SDK again. Both kinds of view start inactive and are
 * switched on and off by their Show methods. Banner views are reused by index, with a running
 * height passed from one to the next to place them.
 */
using System.Globalization;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Sdks.AdMediation.Presentation;

/// <summary>
/// Draws what the SDK has on screen, above every other canvas: a full-screen ad (its backdrop takes every press, so
/// nothing beneath gets input) and the banner strips (taking the presses inside them). It only mirrors the SDK's
/// state, once per frame after the SDK's clock has moved; taps go back to the SDK.
/// </summary>
public sealed class MediationOverlay : Behaviour
{
    /// <summary>Above any canvas the game makes.</summary>
    public const int CanvasSortOrder = 30000;

    /// <summary>
    /// May be null: LateUpdate then hides the panel and the banner views instead of failing.
    /// </summary>
    internal MediationSdk? Sdk;

    private Canvas canvas = null!;
    private RectTransform banners = null!;
    private FullScreenView full = null!;
    /// <summary>
    /// Handed to the SDK to fill each frame, so the frame loop reuses one list. The strip at index
    /// i is drawn by bannerViews[i].
    /// </summary>
    private readonly List<BannerStrip> strips = new(2);
    /// <summary>
    /// Grows to the largest number of strips seen at once and does not shrink; surplus views stay
    /// inactive until needed again.
    /// </summary>
    private readonly List<BannerView> bannerViews = new(2);

    /// <summary>The full-screen panel's parts, for tests and tools that press its buttons.</summary>
    public FullScreenView FullScreenPanel => full;

    public IReadOnlyList<BannerView> BannerViews => bannerViews;

    protected override void Awake()
    {
        var root = UIFactory.Create("Ad Overlay Canvas");
        root.Transform.SetParent(Transform, false);
        canvas = root.GameObject.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        // Banners first, so the full-screen ad draws over them.
        banners = UIFactory.Create("Banners", canvas.RectTransform);
        banners.Stretch();
        full = new FullScreenView(canvas.RectTransform, this);
    }

    protected override void LateUpdate()
    {
        var sdk = Sdk;
        full.Show(sdk?.FullScreen);
        // Without an SDK nothing else empties the list, and the last frame's strips would stay on
        // screen.
        if (sdk == null) strips.Clear();
        else sdk.Banner.CopyVisibleStrips(strips);
        while (bannerViews.Count < strips.Count) bannerViews.Add(new BannerView(banners, bannerViews.Count));
        var stackedHeight = 0f;
        // Runs over the views, not the strips: with two views and one strip, the second view is
        // passed null and deactivates itself.
        for (var i = 0; i < bannerViews.Count; i++)
        {
            var strip = i < strips.Count ? strips[i] : null;
            bannerViews[i].Show(strip, canvas.ScaleFactor, ref stackedHeight);
        }
    }

    /// <summary>
    /// The cast to uint keeps a negative creative inside the table: under unchecked arithmetic -1
    /// becomes 4294967295, and the remainder by 6 is 3. Creative 7 gives index 1, 0x3F88C5, whose
    /// bytes 63, 136 and 197 become about 0.25, 0.53 and 0.77.
    /// </summary>
    internal static Color CreativeColour(int creative)
    {
        // A few saturated hues, picked by creative, so successive ads look different.
        ReadOnlySpan<uint> hues = [0xE94F37, 0x3F88C5, 0x44BBA4, 0xF6AE2D, 0x8E44AD, 0xD7263D];
        var rgb = hues[(int)((uint)creative % (uint)hues.Length)];
        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
    }

    /// <summary>
    /// Labels ignore raycasts so that a press on the text reaches the button image behind it.
    /// </summary>
    internal static Text Label(RectTransform parent, string name, int size, TextAnchor alignment, Color colour)
    {
        var rt = UIFactory.Create(name, parent);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = colour;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Leaves RaycastTarget alone: callers switch it off for decoration such as the mascot and the
    /// progress bar, and keep it on images that carry a Button.
    /// </summary>
    internal static Image Box(RectTransform parent, string name, Color colour)
    {
        var rt = UIFactory.Create(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>The full-screen panel: backdrop, the playing creative, a countdown and the close button.</summary>
    public sealed class FullScreenView
    {
        private readonly Image backdrop;
        private readonly Image creative;
        private readonly RectTransform mascot;
        private readonly Image progress;
        private readonly Text title;
        private readonly Text countdown;
        private FullScreenAd? ad;
        /// <summary>
        /// The number last written to the countdown, so its string is rebuilt only when the whole
        /// second changes. int.MinValue matches no real countdown and forces the first write.
        /// </summary>
        private int shownSeconds = int.MinValue;
        /// <summary>
        /// Set once the end-of-countdown text is written, so later frames of the same ad skip it.
        /// </summary>
        private bool finishedShown;

        internal FullScreenView(RectTransform canvas, MediationOverlay owner)
        {
            Root = UIFactory.Create("Full Screen Ad", canvas);
            Root.Stretch();
            backdrop = Root.GameObject.AddComponent<Image>();
            backdrop.Color = new Color(0.04f, 0.04f, 0.07f, 0.96f);

            creative = Box(Root, "Creative", Color.White);
            creative.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(900, 900));
            Body = creative.GameObject.AddComponent<Button>();
            Body.Transition = Transition.None;
            // Bound once for the panel's lifetime; the owner looks up the current ad at press
            // time, so a new ad needs no rebinding.
            Body.OnClick.AddListener(owner.ClickFullScreen);

            // This local hides the field of the same name, which keeps only the RectTransform that
            // Show animates.
            var mascot = Box(creative.RectTransform, "Mascot", new Color(1, 1, 1, 0.9f));
            mascot.RaycastTarget = false;
            this.mascot = mascot.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));

            var call = Label(creative.RectTransform, "Call To Action", 48, TextAnchor.MiddleCenter, Color.White);
            call.RectTransform.Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(860, 80));
            call.Value = "Tap to learn more";

            var track = Box(Root, "Progress Track", new Color(1, 1, 1, 0.15f));
            track.RaycastTarget = false;
            track.RectTransform.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(900, 24));
            progress = Box(track.RectTransform, "Progress", new Color(1, 1, 1, 0.85f));
            progress.RaycastTarget = false;
            // The bar covers the whole track and is cut by FillAmount, so 0.5 shows 450 of the
            // track's 900 units.
            progress.RectTransform.Stretch();
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Horizontal;

            title = Label(Root, "Title", 56, TextAnchor.MiddleCenter, Color.White);
            title.RectTransform.Place(new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(1000, 90));
            countdown = Label(Root, "Countdown", 52, TextAnchor.MiddleCenter, Color.White);
            countdown.RectTransform.Place(new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(1000, 80));

            var close = Box(Root, "Close", new Color(0, 0, 0, 0.6f));
            close.RectTransform.Place(new Vector2(1, 1), new Vector2(-90, -90), new Vector2(110, 110));
            CloseButton = close.GameObject.AddComponent<Button>();
            CloseButton.OnClick.AddListener(owner.CloseFullScreen);
            var cross = Label(close.RectTransform, "Cross", 64, TextAnchor.MiddleCenter, Color.White);
            cross.RectTransform.Stretch();
            cross.Value = "X";

            // Must start inactive here: the held ad is null too, so a first Show(null) sees no
            // change and would not hide the panel.
            Root.GameObject.SetActive(false);
        }

        public RectTransform Root { get; }
        public Button CloseButton { get; }

        /// <summary>The ad's own area: tapping it is a click on the ad.</summary>
        public Button Body { get; }

        public string Title => title.Value;
        public string Countdown => countdown.Value;
        public bool IsShown => Root.GameObject.ActiveSelf;

        internal FullScreenAd? Ad => ad;

        internal void Show(FullScreenAd? ad)
        {
            // Setup runs only when a different ad object arrives. The countdown memory is reset
            // with it, otherwise a second ad starting at the number the first one stopped on would
            // keep the old text.
            if (ad != this.ad)
            {
                this.ad = ad;
                shownSeconds = int.MinValue;
                finishedShown = false;
                Root.GameObject.SetActive(ad != null);
                if (ad == null) return;
                creative.Color = CreativeColour(ad.Creative);
                title.Value = ad is RewardedVideoOverlay ? "Rewarded video - " + ad.Info.Source : "Advertisement - " + ad.Info.Source;
            }
            if (ad == null) return;

            // Motion depends on the ad's own time alone, so the mascot stands still whenever
            // Elapsed does. It swings 120 units either way and scales between 0.88 and 1.12.
            var elapsed = (float)ad.Elapsed;
            // The creative's little animation: the mascot bobs and breathes.
            mascot.AnchoredPosition = new Vector2(0, 120 * MathF.Sin(elapsed * 3.1f));
            var breath = 1 + 0.12f * MathF.Sin(elapsed * 5.3f);
            mascot.Transform.LocalScale = new Vector3(breath, breath, 1);
            CloseButton.GameObject.SetActive(ad.CanClose);

            switch (ad)
            {
                case RewardedVideoOverlay video:
                    // With a Duration of 20, 5 seconds elapsed fill 0.25. A zero duration counts
                    // as full, which avoids dividing by zero.
                    progress.FillAmount = video.Duration > 0 ? (float)Math.Min(1, video.Elapsed / video.Duration) : 1;
                    if (video.IsFinished)
                    {
                        if (finishedShown) break;
                        finishedShown = true;
                        countdown.Value = "Reward earned";
                    }
                    else if (video.SecondsLeft != shownSeconds)
                    {
                        shownSeconds = video.SecondsLeft;
                        countdown.Value = "Reward in " + shownSeconds.ToString(CultureInfo.InvariantCulture);
                    }
                    break;
                case InterstitialOverlay interstitial:
                    // Rounded up, so a delay of 5 with 3.2 elapsed shows 2; the clamp holds it at
                    // 0 once the delay has passed.
                    var left = (int)Math.Ceiling(Math.Max(0, interstitial.CloseDelay - interstitial.Elapsed));
                    progress.FillAmount = interstitial.CloseDelay > 0 ? (float)Math.Min(1, interstitial.Elapsed / interstitial.CloseDelay) : 1;
                    // CanClose decides here rather than left reaching 0, so the text follows the
                    // same property as the close button above.
                    if (ad.CanClose)
                    {
                        if (finishedShown) break;
                        finishedShown = true;
                        countdown.Value = "";
                    }
                    else if (left != shownSeconds)
                    {
                        shownSeconds = left;
                        countdown.Value = "You can close this ad in " + left.ToString(CultureInfo.InvariantCulture);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Acts on the ad the panel last drew, not on whatever the SDK holds now; with no ad the press
    /// does nothing.
    /// </summary>
    void CloseFullScreen() => full.Ad?.Close();

    void ClickFullScreen() => full.Ad?.Click();

    /// <summary>One banner strip across the bottom (or top) of the screen, with a small close button.</summary>
    public sealed class BannerView
    {
        private readonly Image background;
        private readonly Text label;
        /// <summary>
        /// The button handlers read this field when pressed, so they reach the strip drawn at that
        /// moment, or nothing when the view is hidden.
        /// </summary>
        private BannerStrip? strip;
        /// <summary>
        /// The creative last painted; -1 until the first strip is shown.
        /// </summary>
        private int creative = -1;

        internal BannerView(RectTransform canvas, int index)
        {
            background = Box(canvas, "Banner " + index.ToString(CultureInfo.InvariantCulture), Color.White);
            Root = background.RectTransform;
            Body = background.GameObject.AddComponent<Button>();
            Body.Transition = Transition.None;
            Body.OnClick.AddListener(() => strip?.Click());

            label = Label(Root, "Label", 40, TextAnchor.MiddleCenter, Color.White);
            // The right inset of 120 leaves room for the close button, which is 100 wide.
            label.RectTransform.Stretch(right: 120);

            var close = Box(Root, "Close", new Color(0, 0, 0, 0.35f));
            // Anchored along the whole right edge, so the zero height in SizeDelta means as tall
            // as the strip.
            close.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
            close.RectTransform.Pivot = new Vector2(1, 0.5f);
            close.RectTransform.SizeDelta = new Vector2(100, 0);
            close.RectTransform.AnchoredPosition = Vector2.Zero;
            CloseButton = close.GameObject.AddComponent<Button>();
            CloseButton.OnClick.AddListener(() => strip?.TapCloseButton());
            var cross = Label(close.RectTransform, "Cross", 44, TextAnchor.MiddleCenter, Color.White);
            cross.RectTransform.Stretch();
            cross.Value = "x";

            Root.GameObject.SetActive(false);
        }

        public RectTransform Root { get; }
        public Button Body { get; }
        public Button CloseButton { get; }
        public string Label => label.Value;
        public BannerStrip? Strip => strip;

        /// <summary>
        /// Called every frame with the height already taken by earlier views, to which it adds its
        /// own. A strip 100 pixels high at scale 2 takes 50 units; the 1e-3 floor keeps a zero
        /// scale from dividing by zero.
        /// </summary>
        internal void Show(BannerStrip? strip, float scaleFactor, ref float stackedHeight)
        {
            this.strip = strip;
            Root.GameObject.SetActive(strip != null);
            if (strip == null) return;
            // The strip's height is given in screen pixels; the canvas counts in its own units.
            var height = strip.Size.Height / Math.Max(1e-3f, scaleFactor);
            var bottom = strip.Position == BannerPosition.Bottom;
            // Both anchors share one y and span the full width, so SizeDelta adds no width and
            // sets the height outright. The pivot on the same edge makes the strip extend into the
            // screen.
            Root.SetAnchors(new Vector2(0, bottom ? 0 : 1), new Vector2(1, bottom ? 0 : 1));
            Root.Pivot = new Vector2(0.5f, bottom ? 0 : 1);
            Root.SizeDelta = new Vector2(0, height);
            // Offsets point inward: two bottom strips of 50 units sit at 0 and 50, while top
            // strips use negative values.
            Root.AnchoredPosition = new Vector2(0, bottom ? stackedHeight : -stackedHeight);
            stackedHeight += height;
            // Placement above is redone each frame; the colour and the label string only when the
            // creative changes.
            if (strip.Creative == creative) return;
            creative = strip.Creative;
            background.Color = CreativeColour(strip.Creative);
            label.Value = "Demo banner - " + strip.Info.Source;
        }
    }
}
