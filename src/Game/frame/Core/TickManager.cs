using Squish.Engine;

namespace Vantor;

public delegate void Tick(float delta);

public delegate void FixedTick(float delta);

public delegate void LateTick(float delta);

/// <summary>
/// Per-frame, per-physics-step and after-update fan-out of plain callbacks, so that objects need no
/// frame hook of their own and can be paused as a group.
/// </summary>
/// <remarks>
/// Each list is an immutable multicast value swapped as a whole by the compiler's lock-free
/// compare-and-swap add and remove, so a dispatch walks the list as it was when the dispatch began.
/// Adding appends (duplicates are called as often as they were added); removing drops the last equal entry.
/// </remarks>
public sealed class TickManager : Singleton<TickManager>
{
    public event Tick? TickEvent;

    public event FixedTick? FixedTickEvent;

    public event LateTick? LateTickEvent;

    /// <summary>While true, no list is called. Missed frames are not replayed.</summary>
    public bool Pause { get; set; }

    protected override void init()
    {
    }

    protected override void Update()
    {
        if (Pause) return;
        TickEvent?.Invoke(Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (Pause) return;
        FixedTickEvent?.Invoke(Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (Pause) return;
        LateTickEvent?.Invoke(Time.DeltaTime);
    }
}
