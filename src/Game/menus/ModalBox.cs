using Squish.Engine;
using Squish.Engine.UI;

/// <summary>
/// A modal message box: a message and an OK button, and a Cancel button when it asks for confirmation.
/// The box removes itself when either button is pressed, then tells the caller which one it was.
/// </summary>
public sealed class ModalBox : Behaviour
{
    public Text? message;
    public Button? buttonOk;
    public Button? buttonCancel;

    private Action? onOk;
    private Action? onCancel;

    /// <summary>Shows <paramref name="text"/>; <paramref name="ok"/> or <paramref name="cancel"/> runs after the box has gone.</summary>
    public void Show(string text, Action? ok = null, Action? cancel = null)
    {
        if (message.IsAlive()) message.Value = text;
        onOk = ok;
        onCancel = cancel;
        GameObject.SetActive(true);
    }

    protected override void Awake()
    {
        buttonOk?.OnClick.AddListener(OnButtonOk);
        buttonCancel?.OnClick.AddListener(OnButtonCancel);
    }

    protected override void OnDestroy()
    {
        if (buttonOk.IsAlive()) buttonOk.OnClick.RemoveListener(OnButtonOk);
        if (buttonCancel.IsAlive()) buttonCancel.OnClick.RemoveListener(OnButtonCancel);
    }

    private void OnButtonOk() => close(onOk);

    private void OnButtonCancel() => close(onCancel);

    private void close(Action? then)
    {
        onOk = onCancel = null;
        Destroy(GameObject);
        then?.Invoke();
    }
}
