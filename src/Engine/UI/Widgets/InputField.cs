using System.Text;

namespace Squish.Engine.UI;

/// <summary>What a text input accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    /// <summary>Letters, spaces, apostrophes and hyphens; each word starts with a capital.</summary>
    Name,
    /// <summary>The characters of e-mail addresses, with one '@'.</summary>
    EmailAddress,
    /// <summary>Digits, spaces, '-', '(' and ')', with '+' only at the start.</summary>
    PhoneNumber,
    /// <summary>Anything, shown as asterisks.</summary>
    Password,
    /// <summary>Digits, shown as asterisks.</summary>
    Pin,
}

/// <summary>
/// A one-line text box: click to focus, type, edit with Backspace, Delete, the arrow keys, Home and End;
/// Return ends the edit, Escape restores the text it started with. The placeholder shows while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    private string value = "";
    private string? textBeforeEdit;
    private Text? textComponent;
    private InputCaret? caret;
    private float nextRepeat;
    private KeyCode repeating;
    // How far the label is shifted left so the caret stays in view; where the label sits unshifted.
    private float scroll;
    private System.Numerics.Vector2? labelHome;

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised when an edit ends (Return, a click elsewhere, or Escape).</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Raised when Return ends the edit.</summary>
    public UIEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The label that shows the typed text (rich text is turned off on it).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null) value.SupportRichText = false;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the box is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters accepted; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.25f);

    public float CaretWidth { get; set; } = 3f;

    /// <summary>Blinks per second; 0 keeps the caret lit.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused { get; private set; }

    /// <summary>Index of the character the caret stands before.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The text as typed (setting it filters it through <see cref="ContentType"/> and the limit).</summary>
    public string Value
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string text) => SetText(text, false);

    void SetText(string? text, bool notify)
    {
        string filtered = Filter(text ?? "");
        if (filtered == value) return;
        value = filtered;
        CaretPosition = Math.Min(CaretPosition, value.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(value);
    }

    string Filter(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            char accepted = Validate(sb, sb.Length, c);
            if (accepted != '\0') sb.Append(accepted);
        }
        return sb.ToString();
    }

    /// <summary>The character to insert for <paramref name="c"/> at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    char Validate(StringBuilder current, int pos, char c)
    {
        if (char.IsControl(c)) return '\0';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return pos == 0 && current.Length > 0 && current[0] == '-' ? '\0' : c;
                return c == '-' && pos == 0 && !Contains(current, '-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return pos == 0 && current.Length > 0 && current[0] == '-' ? '\0' : c;
                if (c == '-' && pos == 0 && !Contains(current, '-')) return c;
                return c == '.' && !Contains(current, '.') && !(pos == 0 && current.Length > 0 && current[0] == '-') ? c : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                if (char.IsLetter(c))
                {
                    bool wordStart = pos == 0 || current[pos - 1] is ' ' or '-';
                    return wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                }
                if (c == ' ' && pos > 0 && current[pos - 1] != ' ') return c;
                if (c is '\'' or '-' && pos > 0 && current[pos - 1] != c) return c;
                return '\0';
            case ContentType.EmailAddress:
                if (c == '@') return Contains(current, '@') ? '\0' : c;
                if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~".Contains(c)) return c;
                if (c == '.' && pos > 0 && current[pos - 1] != '.' && !(pos < current.Length && current[pos] == '.')) return c;
                return '\0';
            case ContentType.PhoneNumber:
                if (char.IsAsciiDigit(c) || c is ' ' or '-' or '(' or ')') return c;
                return c == '+' && pos == 0 && !Contains(current, '+') ? c : '\0';
            default:
                return c;
        }
    }

    static bool Contains(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++)
            if (sb[i] == c) return true;
        return false;
    }

    /// <summary>Types one character at the caret as the player would (refused characters are dropped).</summary>
    public bool TypeCharacter(char c)
    {
        if (ReadOnly || !IsInteractable()) return false;
        if (CharacterLimit > 0 && value.Length >= CharacterLimit) return false;
        var sb = new StringBuilder(value);
        char accepted = Validate(sb, CaretPosition, c);
        if (accepted == '\0') return false;
        sb.Insert(CaretPosition, accepted);
        value = sb.ToString();
        CaretPosition++;
        Changed();
        return true;
    }

    void Changed()
    {
        UpdateLabel();
        OnValueChanged.Invoke(value);
    }

    string Display => ContentType is ContentType.Password or ContentType.Pin ? new string('*', value.Length) : value;

    void UpdateLabel()
    {
        if (textComponent is not null && !textComponent.IsDestroyed) textComponent.Value = Display;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = value.Length == 0;
        caret?.SetVerticesDirty();
        KeepCaretInView();
    }

    /// <summary>
    /// Text longer than the field is clipped to it (the field masks what lies below it); while it is edited the
    /// label slides sideways so that the caret stays in view, and it shows its start again once the edit ends.
    /// </summary>
    void KeepCaretInView()
    {
        if (textComponent is null || textComponent.IsDestroyed) return;
        var rt = textComponent.RectTransform;
        float target = 0f;
        if (IsFocused)
        {
            textComponent.Rebuild();
            var placed = textComponent.PlacedCharacters;
            if (placed.Count > 0)
            {
                var rect = rt.Rect;
                float end = placed[^1].X + placed[^1].Advance - rect.XMin;
                float at = (CaretPosition < placed.Count ? placed[CaretPosition].X : placed[^1].X + placed[^1].Advance) - rect.XMin;
                float room = Math.Max(1f, rect.Width - CaretWidth);
                target = scroll;
                if (at - target > room) target = at - room;
                if (at - target < 0f) target = at;
                target = Math.Clamp(target, 0f, Math.Max(0f, end - room));
            }
        }
        if (target == scroll) return;
        // Leaving the resting place: remember it, to slide back there.
        if (scroll == 0f) labelHome = rt.AnchoredPosition;
        scroll = target;
        rt.AnchoredPosition = labelHome!.Value - new System.Numerics.Vector2(scroll, 0);
        if (scroll == 0f) labelHome = null;
    }

    /// <summary>How far the text is slid left to keep the caret in view (0 when it fits or the field is not edited).</summary>
    public float TextScroll => scroll;

    /// <summary>Focuses the box: typing goes into it.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Selected != GameObject) EventSystem.SetSelected(GameObject);
        if (IsFocused) return;
        IsFocused = true;
        textBeforeEdit = value;
        CaretPosition = value.Length;
        EnsureCaret();
        caret?.Restart();
        KeepCaretInView();
    }

    /// <summary>Ends the edit (raises <see cref="OnEndEdit"/>).</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        caret?.SetVerticesDirty();
        KeepCaretInView();
        OnEndEdit.Invoke(value);
        if (EventSystem.Selected == GameObject) EventSystem.SetSelected(null);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        ActivateInputField();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public void OnUpdateSelected()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            OnSubmit.Invoke(value);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (textBeforeEdit is not null && textBeforeEdit != value)
            {
                value = textBeforeEdit;
                CaretPosition = value.Length;
                Changed();
            }
            DeactivateInputField();
            return;
        }
        Key(KeyCode.Backspace, () =>
        {
            if (ReadOnly || CaretPosition == 0) return;
            value = value.Remove(CaretPosition - 1, 1);
            CaretPosition--;
            Changed();
        });
        Key(KeyCode.Delete, () =>
        {
            if (ReadOnly || CaretPosition >= value.Length) return;
            value = value.Remove(CaretPosition, 1);
            Changed();
        });
        Key(KeyCode.LeftArrow, () => MoveCaret(CaretPosition - 1));
        Key(KeyCode.RightArrow, () => MoveCaret(CaretPosition + 1));
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(value.Length);
        string typed = Input.InputString;
        for (int i = 0; i < typed.Length; i++)
            if (!char.IsControl(typed[i])) TypeCharacter(typed[i]);
    }

    void MoveCaret(int to)
    {
        CaretPosition = Math.Clamp(to, 0, value.Length);
        caret?.Restart();
        KeepCaretInView();
    }

    /// <summary>Runs an editing key once when pressed and repeatedly while it is held.</summary>
    void Key(KeyCode key, Action action)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            action();
            repeating = key;
            nextRepeat = now + 0.45f;
            return;
        }
        if (repeating == key && Input.GetKey(key) && now >= nextRepeat)
        {
            action();
            nextRepeat = now + 0.04f;
        }
    }

    void EnsureCaret()
    {
        if (caret is not null && !caret.IsDestroyed) return;
        if (textComponent is null) return;
        var rt = UIFactory.Create("Caret", textComponent.RectTransform);
        rt.Pivot = textComponent.RectTransform.Pivot;
        rt.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        caret = rt.GameObject.AddComponent<InputCaret>();
        caret.Field = this;
        caret.Label = textComponent;
        caret.RaycastTarget = false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (GameObject.GetComponent<RectMask>() is null) GameObject.AddComponent<RectMask>();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        OnSubmit = OnSubmit.Copy();
        IsFocused = false;
        caret = null;
        scroll = 0f;
        labelHome = null;
    }
}

/// <summary>The blinking caret of a focused input field, drawn over its label.</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? Field;
    internal Text? Label;
    private float blinkStart;
    private bool shownLit;

    public void Restart()
    {
        blinkStart = Time.UnscaledTime;
        SetVerticesDirty();
    }

    bool Lit
    {
        get
        {
            if (Field is null || !Field.IsFocused) return false;
            if (Field.CaretBlinkRate <= 0) return true;
            float period = 1f / Field.CaretBlinkRate;
            return (Time.UnscaledTime - blinkStart) % period < period * 0.5f;
        }
    }

    protected override bool NeedsRebuild() => Lit != shownLit || Lit;

    protected override void OnPopulateMesh(List<UIVertex> stream, float pixelsPerUnit)
    {
        shownLit = Lit;
        if (!shownLit || Field is null || Label is null) return;
        Label.Rebuild();
        var placed = Label.PlacedCharacters;
        var rect = Label.RectTransform.Rect;
        var font = Label.Font;
        float size = Label.UsedFontSize > 0 ? Label.UsedFontSize : Label.FontSize;
        float x, baseline;
        int index = Math.Min(Field.CaretPosition, placed.Count);
        if (placed.Count == 0)
        {
            x = rect.XMin + rect.Width * Label.Alignment.Horizontal();
            float v = Label.Alignment.Vertical();
            float h = (font.Ascent + font.Descent) * size;
            float top = v >= 1 ? rect.YMax : v <= 0 ? rect.YMin + h : rect.Center.Y + h * 0.5f;
            baseline = top - font.Ascent * size;
        }
        else if (index < placed.Count) { x = placed[index].X; baseline = placed[index].Baseline; }
        else { var last = placed[^1]; x = last.X + last.Advance; baseline = last.Baseline; }
        float w = Field.CaretWidth;
        var r = new Rect(x - w * 0.5f, baseline - font.Descent * size, w, (font.Ascent + font.Descent) * size);
        VertexStream.AddRect(stream, r, Field.CaretColor, new Rect(0, 0, 1, 1));
    }
}
