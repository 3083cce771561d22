/*
 * Sends icons from around this object to one of two targets. FxGem and FxCoin pass their own
 * target, template and queue to fly, which takes each icon from the queue or copies the template.
 * FlyEefect then chains a pop-up and a flight, and returns the icon to its queue at the end.
 * Callers reach the current object through Instance.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;

/// <summary>
/// Icons that pop up around this object and fly to a target (gems to the gem counter, coins to the coin counter).
/// Idle icons wait in one pool per kind.
/// </summary>
public sealed class Fx : Behaviour
{
    public static Fx? Instance { get; private set; }

    public GameObject? GemTarget;

    public GameObject? CoinTarget;

    public GameObject? GemItem;

    public GameObject? CoinItem;

    public Queue<GameObject> gem = new();

    public Queue<GameObject> coin = new();

    /// <summary>Seconds between the pop-ups of consecutive icons.</summary>
    public const float Stagger = 0.2f / 3f;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // An older object destroyed after a newer one has woken must not clear the newer one's
        // reference.
        if (Instance == this) Instance = null;
    }

    public void FxGem(int count) => fly(count, GemTarget, GemItem, gem);

    public void FxCoin(int count) => fly(count, CoinTarget, CoinItem, coin);

    private void fly(int count, GameObject? target, GameObject? template, Queue<GameObject> pool)
    {
        if (!template.IsAlive() || !target.IsAlive()) return;
        for (int i = 0; i < count; i++)
        {
            // An icon goes back to its queue only when its flight ends, so calls that overlap copy
            // more icons.
            var icon = pool.Count > 0 ? pool.Dequeue() : Instantiate(template, Transform);
            FlyEefect(target, icon, pool, i);
        }
    }

    public void FlyEefect(GameObject target, GameObject icon, Queue<GameObject> pool, int index)
    {
        icon.SetActive(true);
        var random = TrackFeedback.Random;
        var start = new Vector2((float)(random.NextDouble() * 200 - 100), (float)(random.NextDouble() * 200 - 100));
        setLocal(icon, start);
        icon.Transform.LocalScale = Vector3.Zero;
        // The index spaces out the pop-ups: icon 0 starts at once, icon 3 after 0.2 s. The scale
        // is zero until then, so a waiting icon is not seen.
        icon.Transform.TweenScale(1f, 0.1f).SetEase(Ease.InBack).SetDelay(index * Stagger).OnComplete(() =>
        {
            if (!icon.IsAlive() || !target.IsAlive()) return;
            moveTo(icon, target.Transform.Position).SetDelay(0.1f).SetEase(Ease.InBack).OnComplete(() =>
            {
                if (!icon.IsAlive()) return;
                icon.SetActive(false);
                pool.Enqueue(icon);
            });
        });
    }

    // UI icons are placed through their rectangle (the layout pass would undo a plain move); others directly.
    private static void setLocal(GameObject icon, Vector2 local)
    {
        var rect = icon.GetComponent<RectTransform>();
        if (rect is null)
        {
            icon.Transform.LocalPosition = new Vector3(local, 0);
            return;
        }
        // What the anchor contributes: with the pivot at 50 and an anchored position of 10 it is
        // 40, so reaching local 100 takes an anchored position of 60.
        var anchor = rect.LocalPivotPosition() - rect.AnchoredPosition;
        rect.AnchoredPosition = local - anchor;
    }

    private static Tween moveTo(GameObject icon, Vector3 world)
    {
        var rect = icon.GetComponent<RectTransform>();
        if (rect is null) return icon.Transform.TweenPosition(world, 0.5f);
        var parent = icon.Transform.Parent;
        var local = parent is null ? world : parent.InverseTransformPoint(world);
        var anchor = rect.LocalPivotPosition() - rect.AnchoredPosition;
        return Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, new Vector2(local.X, local.Y) - anchor, 0.5f).SetTarget(icon);
    }
}
