/*
 * Keeps a chosen index into a list of options, shows that option in a caption, and builds a
 * temporary list of rows when clicked. Show creates the list under the canvas: first a full-screen
 * blocker, then a panel with a masked, scrolling column of rows. A click on a row goes through
 * Choose, which sets Value and then hides the list; a click on the blocker only hides it. The list
 * is built afresh on each opening and destroyed on closing, so changes to the look settings appear
 * the next time it opens.
 */
using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>One choice of a drop-down: a text and an optional picture.</summary>
public sealed class OptionData
{
    public string Text { get; set; }
    public Sprite? Image { get; set; }

    public OptionData(string text = "", Sprite? image = null)
    {
        Text = text ?? "";
        Image = image;
    }
}

/// <summary>
/// A choice among options. A click opens a list over everything else (scrollable when long); choosing an
/// item sets <see cref="Value"/> and closes the list, as does a click anywhere outside it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Set keeps this within the options, but Options can also be edited directly, so readers check
    /// the range again.
    /// </summary>
    private int value;
    /// <summary>
    /// The root object of the opened list; null once Hide has run.
    /// </summary>
    private GameObject? list;

    public List<OptionData> Options { get; private set; } = new();

    public UIEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Shows the chosen option's picture (hidden when it has none).</summary>
    public Image? CaptionImage { get; set; }

    // the look of the opened list
    public float ItemHeight { get; set; } = 96f;
    /// <summary>
    /// Values below 1 count as 1.
    /// </summary>
    public int MaxVisibleItems { get; set; } = 5;
    public Sprite? ListBackground { get; set; }
    public Sprite? ItemCheck { get; set; }
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.25f);
    public Color ItemHighlightColor { get; set; } = new(0.85f, 0.92f, 1f);
    public int ItemFontSize { get; set; } = 40;

    /// <summary>
    /// The list hangs under the canvas and can be destroyed without Hide, so a non-null field alone
    /// does not mean it is open.
    /// </summary>
    public bool IsExpanded => list is not null && !list.IsDestroyed;

    /// <summary>The index of the chosen option.</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // Out-of-range values are clamped: with three options 7 becomes 2 and -1 becomes 0.
        // Without options the value is 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // The caption is refreshed even when the index stays the same, since the option behind it
        // may have changed; listeners are not called.
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        // Field and caption are updated before the event, so listeners already see the new choice.
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value goes back to 0 without telling the listeners.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        // Written straight to the field, because going through Value could call the listeners.
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index without an option gives null, which empties the caption and hides the picture.
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        // With no options there is nothing to choose, so no list opens.
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0) return;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var root = canvas.RectTransform;
        var self = GameObject.GetComponent<RectTransform>()!;

        list = new GameObject("Dropdown List");
        var listRect = list.AddComponent<RectTransform>();
        // The parent is the canvas, not the drop-down, so masks between the two do not clip the
        // list.
        list.Transform.SetParent(root.Transform, false);
        listRect.Stretch();

        // a full-screen catcher below the list closes it on a click outside
        var blocker = UIFactory.Create("Blocker", listRect);
        blocker.Stretch();
        // The image is practically invisible but still catches clicks, since Raycast does not look
        // at colour or alpha. It is created before the panel, so the panel lies above it and is
        // hit first.
        blocker.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.001f);
        blocker.GameObject.AddComponent<DropdownBlocker>().Owner = this;

        // the list panel, under the drop-down, or above it when there is no room below
        Span<Vector3> corners = stackalloc Vector3[4];
        self.GetWorldCorners(corners);
        // Corners 0 and 2 are the lower-left and upper-right ones. Working in the canvas's local
        // space puts them in the same units as ItemHeight and the root's rectangle.
        var lowerLeft = root.Transform.InverseTransformPoint(corners[0]);
        var upperRight = root.Transform.InverseTransformPoint(corners[2]);
        // Twelve options with a maximum of 5 show 5 rows, which at the default row height gives 5
        // * 96 + 16 = 496 units.
        int visible = Math.Clamp(Options.Count, 1, Math.Max(1, MaxVisibleItems));
        const float pad = 8f;
        float height = visible * ItemHeight + pad * 2;
        float width = upperRight.X - lowerLeft.X;
        var rootRect = root.Rect;
        // Opens downward when the list fits there, and also when it fits neither way. With the
        // canvas spanning -540 to 540, a drop-down from -200 to -120 and a height of 496, the
        // bottom would be at -696 but the top only at 376, so it opens upward.
        bool below = lowerLeft.Y - height >= rootRect.YMin || upperRight.Y + height > rootRect.YMax;
        var panel = UIFactory.Create("Panel", listRect);
        // The pivot is the corner nearest the drop-down, so the panel grows away from it.
        panel.Pivot = new Vector2(0, below ? 1 : 0);
        panel.SizeDelta = new Vector2(width, height);
        // the panel's parent (the list) covers the canvas, pivot at the centre: positions are relative to the centre
        panel.AnchoredPosition = new Vector2(lowerLeft.X, below ? lowerLeft.Y - 4 : upperRight.Y + 4);
        var background = panel.GameObject.AddComponent<Image>();
        background.Sprite = ListBackground;
        background.Type = ListBackground is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
        background.Color = ListColor;

        var viewport = UIFactory.Create("Viewport", panel);
        // The padding on both sides was added to the panel's height, so exactly the visible rows
        // fit inside.
        viewport.Stretch(pad, pad, pad, pad);
        viewport.GameObject.AddComponent<RectMask>();
        var content = UIFactory.Create("Content", viewport);
        // Anchored along the viewport's top edge, so a width delta of 0 means the full viewport
        // width and the height extends downward.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        // Set to the height of all rows here, so the scroll position below has a content size
        // without waiting for a layout pass.
        content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        content.AnchoredPosition = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.FitToContent = true;
        // The position set at the end of this method centres the chosen row where it can. With 12
        // options, 5 visible and value 6 it is 1 - (6 - 2) / 7, about 0.43; the first rows clamp
        // to 1 and the last to 0. When all rows fit it is not set, which also avoids dividing by
        // zero.
        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;

        for (int i = 0; i < Options.Count; i++) AddItem(content, i);
        // show the chosen option
        if (Options.Count > visible) scroll.VerticalNormalizedPosition = 1f - Math.Clamp((value - (visible - 1) / 2f) / (Options.Count - visible), 0f, 1f);
    }

    /// <summary>
    /// Builds one row from left to right: optional check mark, optional picture, then the label in
    /// the remaining width.
    /// </summary>
    void AddItem(RectTransform content, int index)
    {
        var option = Options[index];
        var item = UIFactory.Create($"Item {index}: {option.Text}", content);
        item.SizeDelta = new Vector2(0, ItemHeight);
        var bg = item.GameObject.AddComponent<Image>();
        bg.Color = index == value ? ItemHighlightColor : new Color(1, 1, 1, 0);
        var entry = item.GameObject.AddComponent<DropdownItem>();
        entry.Owner = this;
        entry.Index = index;
        entry.TargetGraphic = bg;
        entry.Colors = ColorBlock.Default with { Highlighted = ItemHighlightColor, Normal = Color.White };
        // Left edge of the next part. At a row height of 96 a check mark moves it from 20 to 77.2,
        // and a picture after that to 179.6.
        float x = 20;
        if (ItemCheck is not null)
        {
            var check = UIFactory.Create("Check", item);
            check.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            check.Pivot = new Vector2(0, 0.5f);
            check.SizeDelta = new Vector2(ItemHeight * 0.45f, ItemHeight * 0.45f);
            check.AnchoredPosition = new Vector2(x, 0);
            var img = check.GameObject.AddComponent<Image>();
            img.Sprite = ItemCheck;
            img.PreserveAspect = true;
            // The parts of a row ignore raycasts, so the row's background is the graphic that gets
            // hit.
            img.RaycastTarget = false;
            // Every row gets the check object and only the chosen one shows it, so the labels stay
            // aligned.
            img.Enabled = index == value;
            x += ItemHeight * 0.45f + 14;
        }
        // A row without a picture reserves no space for one, so its label starts further left.
        if (option.Image is not null)
        {
            var pic = UIFactory.Create("Image", item);
            pic.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            pic.Pivot = new Vector2(0, 0.5f);
            pic.SizeDelta = new Vector2(ItemHeight * 0.9f, ItemHeight * 0.6f);
            pic.AnchoredPosition = new Vector2(x, 0);
            var img = pic.GameObject.AddComponent<Image>();
            img.Sprite = option.Image;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            x += ItemHeight * 0.9f + 16;
        }
        var label = UIFactory.Create("Text", item);
        label.Stretch(x, 0, 16, 0);
        var text = label.GameObject.AddComponent<Text>();
        text.Value = option.Text;
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        if (CaptionText is not null) text.Font = CaptionText.Font;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // Does nothing when already closed, so choosing, disabling and destroying can each call it
        // in any order.
        if (list is null) return;
        if (!list.IsDestroyed) Destroy(list);
        list = null;
    }

    internal void Choose(int index)
    {
        // Listeners run while the list is still open. Choosing the current option again raises no
        // event but still closes the list.
        Value = index;
        Hide();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list is not a child of the drop-down, so it would stay on screen if it were not
        // removed here.
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        OnValueChanged = OnValueChanged.Copy();
        // The clone gets its own list, so adding or removing options does not affect the source;
        // the OptionData objects themselves are shared.
        Options = new List<OptionData>(Options);
        // An open list belongs to the source; keeping the reference would let the clone's Hide
        // destroy it.
        list = null;
    }
}

/// <summary>One row of an opened drop-down list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    internal Dropdown? Owner;
    public int Index { get; internal set; }

    public void OnPointerClick(PointerEventData e)
    {
        // A row can outlive its drop-down, so the owner is checked before it is told.
        if (e.Button != 0 || Owner is null || Owner.IsDestroyed) return;
        Owner.Choose(Index);
    }
}

/// <summary>The full-screen catcher behind an opened drop-down list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    internal Dropdown? Owner;

    /// <summary>
    /// Closes the list whichever button was clicked, unlike the rows, which accept only button 0.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Owner?.Hide();
}
