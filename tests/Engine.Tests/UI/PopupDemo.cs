/*
 * Builds a complete reward popup in code, with its sprites painted at run time instead of loaded
 * from files. Build goes from back to front, since later siblings are drawn over earlier ones: dim
 * layer, panel, ribbon, gift, progress bar, toggle row, drop-down and buttons. Drawn turns a
 * painting callback into a sprite, Picture places a sprite as an Image, and Label and MakeButton
 * add text and clicks on top. Positions with anchor (0.5, 1) are measured from the parent's top
 * centre, so negative y goes down.
 */
using System.Numerics;
using Squish.Engine.Pictures;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

/// <summary>A reward popup made of the toolkit's widgets and painted pictures: what the window test draws.</summary>
internal static class PopupDemo
{
    /// <summary>
    /// Handles to the widgets a caller may press or inspect. The fields are required, so an
    /// initializer that leaves one out does not compile.
    /// </summary>
    public sealed class Parts
    {
        public required Canvas Canvas;
        public required Text Title;
        public required Image Picture;
        public required Image Bar;
        public required Toggle Toggle;
        public required Dropdown Dropdown;
        public required Button Claim, Later;
    }

    /// <summary>
    /// Adds a text that fills its parent; callers narrow it by calling Stretch again on the result.
    /// RaycastTarget is off so that a press on the words goes to the graphic underneath, such as a
    /// button's face.
    /// </summary>
    static Text Label(RectTransform parent, string name, string value, int size, Color colour, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UIFactory.Create(name, parent);
        rt.Stretch();
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Places the sprite at an anchor point of the parent. When sliced, it is stretched by its
    /// middle so that the corners keep their shape; otherwise it is scaled as a whole.
    /// </summary>
    static Image Picture(RectTransform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, bool sliced = false)
    {
        var rt = UIFactory.Create(name, parent).Place(anchor, position, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        return image;
    }

    /// <summary>
    /// Anchored to the parent's bottom centre, so position is measured up from there. The Button
    /// sits on the same object as the face image, and the caption is a child that lets presses
    /// through.
    /// </summary>
    static Button MakeButton(RectTransform parent, string name, string caption, Sprite face, Vector2 position)
    {
        var image = Picture(parent, name, face, new Vector2(0.5f, 0), position, new Vector2(360, 150), sliced: true);
        var button = image.GameObject.AddComponent<Button>();
        var text = Label(image.RectTransform, "Text", $"<b>{caption}</b>", 56, Color.White);
        text.RectTransform.Stretch(0, 14, 0, 0); // centre on the face, above its lip
        text.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        return button;
    }

    /// <summary>
    /// Finish must come before the using declaration disposes the canvas, so draw has to do its
    /// painting at once and must not keep the canvas for later.
    /// </summary>
    static Sprite Drawn(int width, int height, string name, Action<PictureCanvas> draw)
    {
        using var canvas = new PictureCanvas(width, height);
        draw(canvas);
        return Sprite.FromPicture(canvas.Finish(), name);
    }

    /// <summary>
    /// The points are fractions of size, so the shape is the same at 128 and at 64: for 128 the
    /// stroke is 19.2 wide and turns at about (53.8, 94.7). The y axis points down, which makes the
    /// largest y the tick's lowest point.
    /// </summary>
    static Sprite Tick(int size, string name) => Drawn(size, size, name, c =>
    {
        using var tick = new PicturePath().MoveTo(size * 0.2f, size * 0.52f).LineTo(size * 0.42f, size * 0.74f).LineTo(size * 0.8f, size * 0.28f);
        c.StrokePath(tick, size * 0.15f, Color.FromHex("#4CC35A"));
    });

    /// <summary>
    /// Splits a 96 x 64 picture into equal bands. A band is one pixel longer than its share, so
    /// neighbours overlap and no seam shows where the share is fractional: three horizontal bands
    /// get 21.33 pixels apiece. The next band covers the extra pixel, and the last one runs past
    /// the picture's edge.
    /// </summary>
    static Sprite Flag(string name, bool vertical, params Color[] bands) => Drawn(96, 64, name, c =>
    {
        for (int i = 0; i < bands.Length; i++)
        {
            if (vertical) c.FillRect(96f * i / bands.Length, 0, 96f / bands.Length + 1, 64, bands[i]);
            else c.FillRect(0, 64f * i / bands.Length, 96, 64f / bands.Length + 1, bands[i]);
        }
    });

    public static Parts Build()
    {
        var canvas = UIFactory.CreateCanvas("Popup Canvas", 10);
        var root = canvas.RectTransform;

        // the dimmed world behind the popup
        var dim = UIFactory.Create("Dim", root);
        // Covers the whole canvas, and being created first keeps it beneath the panel.
        dim.Stretch();
        dim.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.16f, 0.72f);

        var panelSprite = Sprite.FromPicture(PicturePainter.RoundedPanel(160, 160, 56, Color.FromHex("#FFF7EA"), Color.FromHex("#E0A35A"), 8), "panel");
        var panel = Picture(root, "Panel", panelSprite, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 1340), sliced: true);
        var p = panel.RectTransform;

        var ribbonSprite = Sprite.FromPicture(PicturePainter.Button(240, 120, Color.FromHex("#FF7A45")), "ribbon");
        var ribbon = Picture(p, "Title Ribbon", ribbonSprite, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(700, 150), sliced: true);
        var title = Label(ribbon.RectTransform, "Title", "<b>Daily Reward</b>", 66, Color.White);
        title.RectTransform.Stretch(0, 12, 0, 0);
        title.GameObject.AddComponent<Outline>().EffectColor = new Color(0.6f, 0.22f, 0.08f, 0.8f);

        // The outer colour is the inner one with zero alpha, so the glow fades out without
        // shifting its hue. It shares the gift's position and comes first, leaving a halo around
        // the smaller 300-unit picture.
        var glow = Picture(p, "Glow", Drawn(256, 256, "glow", c => c.FillCircle(128, 128, 128, PictureBrush.Radial(new Vector2(128, 128), 128, Color.FromHex("#FFD36B"), Color.FromHex("#FFD36B00")))), new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(520, 520));
        glow.RaycastTarget = false;
        var gift = Picture(p, "Gift", Drawn(256, 256, "gift", c =>
        {
            c.FillRect(40, 90, 176, 140, Color.FromHex("#E53950"), 16);
            c.FillRect(112, 90, 32, 140, Color.FromHex("#FFD54F"));
            // Painted last, the lid spans y 70 to 114 and hides the top of the box and its ribbon,
            // which start at 90.
            c.FillRect(28, 70, 200, 44, Color.FromHex("#FF6B7F"), 12);
        }), new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(300, 300));

        var caption = UIFactory.Create("Caption", p).Place(new Vector2(0.5f, 1), new Vector2(0, -540), new Vector2(800, 80));
        Label(caption, "Text", "Collect <color=#E8692E><b>7</b></color> pieces to open the gift", 42, Color.FromHex("#5A4632"));

        // the progress bar: a sliced track and a horizontally filled bar
        var trackSprite = Sprite.FromPicture(PicturePainter.RoundedPanel(96, 64, 30, Color.FromHex("#E9D8C0"), Color.FromHex("#C9A87E"), 4, shaded: false), "track");
        var track = Picture(p, "Bar Track", trackSprite, new Vector2(0.5f, 1), new Vector2(0, -640), new Vector2(720, 72), sliced: true);
        var fillSprite = Sprite.FromPicture(PicturePainter.Button(96, 64, Color.FromHex("#4CC35A"), 28), "fill");
        // Leaves a margin of 8 units at the sides and 7 above and below within the track.
        var bar = Picture(track.RectTransform, "Bar Fill", fillSprite, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(704, 58));
        // Replaces the Simple type that Picture set, so that FillAmount applies: 0.7 matches the 7
        // / 10 caption and shows about 493 of the 704 units.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.7f;
        // A child of the track and not of the fill, and added after it, so the text is centred on
        // the full bar and drawn over the green.
        var count = Label(track.RectTransform, "Count", "<b>7 / 10</b>", 38, Color.White);
        count.GameObject.AddComponent<Outline>().EffectColor = new Color(0.15f, 0.35f, 0.15f, 0.9f);
        // Centred 10 units left of the track's left edge, so it covers x -65 to 45 and overhangs
        // the end.
        var coin = Picture(track.RectTransform, "Piece", Drawn(128, 128, "piece", c => c.FillCircle(64, 64, 56, Color.FromHex("#8E5BD6"))), new Vector2(0, 0.5f), new Vector2(-10, 4), new Vector2(110, 110));
        coin.RaycastTarget = false;

        // a toggle row
        var row = UIFactory.Create("Sound Row", p).Place(new Vector2(0.5f, 1), new Vector2(0, -790), new Vector2(720, 110));
        // Spans x 2 to 98 of the row, and the label starts at 130.
        var box = Picture(row, "Toggle", trackSprite, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(96, 96), sliced: true);
        var check = Picture(box.RectTransform, "Check", Tick(128, "check"), new Vector2(0.5f, 0.5f), new Vector2(4, 6), new Vector2(92, 92));
        check.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        // Starts on, which is why a single click in the popup test is expected to turn it off.
        toggle.IsOn = true;
        var toggleLabel = Label(row, "Label", "Remind me tomorrow", 44, Color.FromHex("#5A4632"), TextAnchor.MiddleLeft);
        toggleLabel.RectTransform.Stretch(130, 0, 0, 0);

        // a drop-down of countries with flags
        var field = Picture(p, "Country", trackSprite, new Vector2(0.5f, 1), new Vector2(0, -940), new Vector2(720, 110), sliced: true);
        field.Color = Color.FromHex("#FFFDF8");
        var flag = Picture(field.RectTransform, "Flag", Flag("fr", vertical: true, Color.FromHex("#002395"), Color.White, Color.FromHex("#ED2939")), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(84, 56));
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        // Starts empty because the drop-down fills it through CaptionText. The margins keep it at
        // x 130 to 640, between the flag, which ends at 112, and the arrow, which begins at 642.
        var countryText = Label(field.RectTransform, "Caption", "", 44, Color.FromHex("#5A4632"), TextAnchor.MiddleLeft);
        countryText.RectTransform.Stretch(130, 0, 80, 0);
        var arrow = Picture(field.RectTransform, "Arrow", Drawn(64, 64, "chevron", c =>
        {
            using var chevron = new PicturePath().MoveTo(14, 23).LineTo(32, 42).LineTo(50, 23);
            c.StrokePath(chevron, 9, Color.FromHex("#9C7A55"));
        }), new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(56, 56));
        arrow.RaycastTarget = false;
        var dropdown = field.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = countryText;
        dropdown.CaptionImage = flag;
        dropdown.ListBackground = panelSprite;
        dropdown.ItemCheck = Tick(64, "tick");
        dropdown.AddOptions(new[]
        {
            new OptionData("France", flag.Sprite),
            new OptionData("Germany", Flag("de", vertical: false, Color.Black, Color.FromHex("#DD0000"), Color.FromHex("#FFCE00"))),
            new OptionData("Japan", Drawn(96, 64, "jp", c =>
            {
                c.FillRect(0, 0, 96, 64, Color.White);
                c.FillCircle(48, 32, 19, Color.FromHex("#BC002D"));
            })),
            new OptionData("Sweden", Drawn(96, 64, "se", c =>
            {
                c.FillRect(0, 0, 96, 64, Color.FromHex("#006AA7"));
                // Both bars are 12 thick and start at 26, which centres the level one in the
                // height of 64 and sets the upright one left of the middle.
                c.FillRect(26, 0, 12, 64, Color.FromHex("#FECC00"));
                c.FillRect(0, 26, 96, 12, Color.FromHex("#FECC00"));
            })),
        });

        var green = Sprite.FromPicture(PicturePainter.Button(240, 120, Color.FromHex("#4CC35A")), "green");
        var grey = Sprite.FromPicture(PicturePainter.Button(240, 120, Color.FromHex("#8A94A6")), "grey");
        // With widths of 360 and centres 400 apart, the two buttons leave a gap of 40 units.
        var later = MakeButton(p, "Later", "LATER", grey, new Vector2(-200, 110));
        var claim = MakeButton(p, "Claim", "CLAIM", green, new Vector2(200, 110));

        return new Parts { Canvas = canvas, Title = title, Picture = gift, Bar = bar, Toggle = toggle, Dropdown = dropdown, Claim = claim, Later = later };
    }
}
