using Squish.Engine;
using Vantor;

/// <summary>
/// Turns the player's vertical drag into stretch amounts for the actor: up makes it taller and thinner, down
/// flatter and wider. Touch devices read the first finger; the desktop reads the vertical mouse axis while the
/// primary button is held.
/// </summary>
public sealed class InputControl : Behaviour
{
    /// <summary>
    /// Screen heights of a touch drag times this give the stretch before <see cref="scaleFactor"/>; the project's
    /// "Mouse Y" axis reads a mouse drag the same way.
    /// </summary>
    public const float TouchGain = 40f;

    public Actor? actor;

    public float scaleFactor = 0.5f;

    /// <summary>
    /// Stretch per second while Up/W, Down/S, the D-pad or the stick is held all the way: from the resting shape
    /// to the tallest (or flattest) in a quarter of a second, like a steady drag.
    /// </summary>
    public const float KeyStretchPerSecond = (Actor.MaxScale - 1f) / 0.25f;

    private bool ticking;

    protected override void Start()
    {
        TickManager.Instance.TickEvent += OnTick;
        ticking = true;
    }

    protected override void OnDestroy()
    {
        if (ticking && !TickManager.IsDisposed()) TickManager.Instance.TickEvent -= OnTick;
        ticking = false;
    }

    public void OnTick(float delta)
    {
        float held = Input.GetAxis("Vertical");
        if (held != 0f && actor.IsAlive()) actor.Stretch(held * KeyStretchPerSecond * delta);
        float amount;
        if (Input.TouchSupported)
        {
            if (Input.TouchCount == 0) return;
            var touch = Input.GetTouch(0);
            if (touch.Phase != TouchPhase.Moved) return;
            float moved = touch.DeltaPosition.Y;
            int height = Math.Max(1, Screen.Height);
            amount = moved / height * TouchGain;
            Log.Info("Touch moved {0} px", moved);
            Log.Info("Screen height {0} px", height);
            Log.Info("Stretch before scaling {0}", amount);
            if (MathF.Abs(amount) <= 0.0001f) return;
            Log.Info("Stretch applied {0}", amount * scaleFactor);
        }
        else
        {
            if (!Input.GetMouseButton(0)) return;
            amount = Input.GetAxis("Mouse Y");
            if (MathF.Abs(amount) <= 0.0001f) return;
        }
        if (actor.IsAlive()) actor.Stretch(amount * scaleFactor);
    }
}
