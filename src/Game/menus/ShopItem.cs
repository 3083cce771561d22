using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;

/// <summary>
/// One actor of the shop: its toggle on the page, its turning 3D model in the model viewer and the mark shown
/// while the actor is locked. A selected model turns round once; the others breathe with a gentle squash.
/// </summary>
public sealed class ShopItem : Behaviour
{
    public const float SELECT_TURN = 1f;
    public const float BREATH = 1f;

    /// <summary>The squash of one breath, added to the model's scale and undone on the way back.</summary>
    public static readonly Vector3 BreathSquash = new(0.1f, -0.1f, 0f);

    /// <summary>The actor's 3D model in the model viewer.</summary>
    public GameObject? model;

    /// <summary>The actor id, as the inventory and the actor table know it.</summary>
    public string itemTag = "";

    /// <summary>Shown while the actor is locked.</summary>
    public GameObject? lockMark;

    public Vector3 originScale = Vector3.One;

    public Quaternion originRotation = Quaternion.Identity;

    private Toggle? toggle;

    /// <summary>The toggle the entry carries; on means selected.</summary>
    public Toggle? Toggle => toggle ??= GetComponent<Toggle>();

    protected override void Start()
    {
        if (model.IsAlive())
        {
            originScale = model.Transform.LocalScale;
            originRotation = model.Transform.LocalRotation;
        }
        if (Toggle is null) return;
        Toggle.OnValueChanged.AddListener(onSelect);
        onSelect(Toggle.IsOn);
    }

    protected override void OnDestroy()
    {
        if (toggle.IsAlive()) toggle.OnValueChanged.RemoveListener(onSelect);
    }

    /// <summary>Restarts the model's animation for the new state: one full turn when selected, breathing otherwise.</summary>
    public void onSelect(bool isSelected)
    {
        if (!model.IsAlive()) return;
        var t = model.Transform;
        t.KillTweens();
        t.LocalScale = originScale;
        t.LocalRotation = originRotation;
        if (isSelected)
        {
            t.TweenLocalRotation(new Vector3(0, 360, 0), SELECT_TURN, RotationMode.AddLocal).SetLink(this);
        }
        else
        {
            t.TweenScale(BreathSquash, BREATH).SetRelative().SetLoops(-1, LoopType.Yoyo).SetLink(this);
        }
    }

    /// <summary>Locked: the mark instead of the model, and the toggle cannot be worked. Unlocked and selected: switched on.</summary>
    public void SetLockState(bool isLock, bool selected)
    {
        if (model.IsAlive()) model.SetActive(!isLock);
        if (lockMark.IsAlive()) lockMark.SetActive(isLock);
        if (Toggle is null) return;
        Toggle.Interactable = !isLock;
        if (!isLock && selected) Toggle.IsOn = true;
    }
}
