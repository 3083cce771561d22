namespace Squish.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween (with its own delay, loops and easing of
/// time; linear by default). <see cref="Append"/> places after everything so far, <see cref="Join"/> alongside the
/// last appended item, <see cref="Insert"/> at a given time. A sequence is built in the frame it is made; nested
/// tweens are then driven by it alone. When it starts it lays its children out once, in the order they were added:
/// each child reads its start values where the children placed before it end, and speed-based children learn their
/// length then, so the append points after them fall in the right place.
/// </summary>
public sealed class Sequence : Tween
{
    private enum Placement { Append, Join, Insert, Interval, Prepend }

    private sealed class Item
    {
        public Placement Placement;
        public float Time;
        public Tween? Tween;
        public Action? Callback;
        public Action<object?>? StateCallback;
        public object? State;
        public float Start;
        public float LastLocal;
        public float End => Tween is null ? Start : Start + Tween.FullDuration;
        public bool HasCallback => Callback is not null || StateCallback is not null;

        public void Call()
        {
            if (Callback is not null) Safe(Callback);
            else if (StateCallback is not null) SafeWith(StateCallback, State);
        }
    }

    /// <summary>Items in the order they were added.</summary>
    private readonly List<Item> added = new();
    /// <summary>Tweens and callbacks ordered by start time, after layout.</summary>
    private readonly List<Item> timeline = new();
    // Working lists of the layout and spare items, kept so a recycled sequence lays out again without allocating.
    private readonly List<Item> running = new(), ended = new(), spare = new();
    private readonly List<(Item item, int index)> order = new();
    private float lastTime;
    private int lastLoop = -1;

    public Sequence()
    {
        Ease = Ease.Linear;
        Register();
    }

    /// <summary>A sequence of the current runtime, reusing a recycled one when there is one.</summary>
    public static Sequence Create()
    {
        var sequence = CurrentRunner.Rent<Sequence>();
        if (sequence is null) return new Sequence();
        sequence.Ease = Ease.Linear;
        sequence.Register();
        return sequence;
    }

    /// <summary>Places <paramref name="tween"/> after everything appended so far.</summary>
    public Sequence Append(Tween tween) => AddTween(tween, Placement.Append, 0);

    /// <summary>Plays <paramref name="tween"/> together with the last appended item.</summary>
    public Sequence Join(Tween tween) => AddTween(tween, Placement.Join, 0);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds; the append point does not move.</summary>
    public Sequence Insert(float time, Tween tween) => AddTween(tween, Placement.Insert, CheckTime(time, nameof(time)));

    /// <summary>An empty stretch of time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        AddMark(Placement.Interval, CheckTime(seconds, nameof(seconds)), null);
        return this;
    }

    /// <summary>An empty stretch of time at the start, pushing everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        AddMark(Placement.Prepend, CheckTime(seconds, nameof(seconds)), null);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the play head reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        AddMark(Placement.Append, 0, callback ?? throw new ArgumentNullException(nameof(callback)));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> when the play head reaches the current end.</summary>
    public Sequence AppendCallback(object? state, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var item = AddMark(Placement.Append, 0, null);
        item.StateCallback = callback;
        item.State = state;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the play head reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        AddMark(Placement.Insert, CheckTime(time, nameof(time)), callback ?? throw new ArgumentNullException(nameof(callback)));
        return this;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var i in added) if (i.Tween is not null || i.HasCallback) n++;
            return n;
        }
    }

    private static float CheckTime(float t, string name)
    {
        if (!float.IsFinite(t) || t < 0) throw new ArgumentOutOfRangeException(name, t, "time must be zero or more seconds");
        return t;
    }

    private Sequence AddTween(Tween tween, Placement placement, float time)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Parent is not null) throw new InvalidOperationException("the tween is already part of a sequence");
        if (tween.Started) throw new InvalidOperationException("a tween that has started playing cannot be added to a sequence");
        if (!tween.IsActive) throw new InvalidOperationException("a killed tween cannot be added to a sequence");
        if (tween.Loops < 0) throw new InvalidOperationException("a tween with endless loops cannot be nested in a sequence");
        tween.Parent = this;
        tween.Runner?.Forget(tween);
        var item = NewItem(placement, time);
        item.Tween = tween;
        return this;
    }

    private Item AddMark(Placement placement, float time, Action? callback)
    {
        EnsureEditable();
        var item = NewItem(placement, time);
        item.Callback = callback;
        return item;
    }

    private Item NewItem(Placement placement, float time)
    {
        Item item;
        if (spare.Count > 0)
        {
            item = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else
        {
            item = new Item();
        }
        item.Placement = placement;
        item.Time = time;
        added.Add(item);
        return item;
    }

    private void EnsureEditable()
    {
        ThrowIfRecycled();
        if (Started) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    /// <summary>Recycles the children that are recyclable themselves and keeps the items for the next use.</summary>
    internal override void Recycle(TweenRunner runner)
    {
        foreach (var item in added)
        {
            if (item.Tween is { Recyclable: true, InPool: false } child) child.Recycle(runner);
            item.Tween = null;
            item.Callback = null;
            item.StateCallback = null;
            item.State = null;
            item.Start = item.LastLocal = 0;
            spare.Add(item);
        }
        added.Clear();
        timeline.Clear();
        base.Recycle(runner);
    }

    private protected override void ResetForReuse()
    {
        base.ResetForReuse();
        lastTime = 0;
        lastLoop = -1;
    }

    private protected override void Startup()
    {
        float appendTime = 0, joinStart = 0, prepend = 0;
        running.Clear();
        ended.Clear();
        foreach (var item in added)
        {
            switch (item.Placement)
            {
                case Placement.Interval:
                    joinStart = appendTime;
                    appendTime += item.Time;
                    continue;
                case Placement.Prepend:
                    prepend += item.Time;
                    continue;
            }
            if (item.HasCallback)
            {
                item.Start = item.Placement == Placement.Insert ? item.Time : appendTime;
                timeline.Add(item);
                continue;
            }
            var t = item.Tween!;
            float placeAt = item.Placement switch
            {
                Placement.Append => appendTime,
                Placement.Join => joinStart,
                _ => item.Time,
            };
            // A nested tween's delay becomes part of its place on the timeline.
            item.Start = placeAt + t.Delay;
            t.Delay = 0;
            EndRunningBefore(item.Start, running, ended);
            t.EnsureStarted();
            running.Add(item);
            timeline.Add(item);
            if (item.Placement != Placement.Insert)
            {
                joinStart = placeAt;
                appendTime = MathF.Max(appendTime, item.End);
            }
        }
        EndRunningBefore(float.PositiveInfinity, running, ended);
        running.Clear();
        // Back to the start, last-ended first, so the earliest child's start values are what remains.
        for (int i = ended.Count - 1; i >= 0; i--)
        {
            var t = ended[i].Tween!;
            t.Goto(0, callbacks: false);
            t.ResetForLayout();
        }
        ended.Clear();

        float end = appendTime;
        foreach (var item in timeline)
        {
            item.Start += prepend;
            end = MathF.Max(end, item.End);
        }
        Duration = MathF.Max(end, appendTime + prepend);
        // Stable order by start time.
        order.Clear();
        for (int i = 0; i < timeline.Count; i++) order.Add((timeline[i], i));
        order.Sort(static (a, b) => a.item.Start != b.item.Start ? a.item.Start.CompareTo(b.item.Start) : a.index.CompareTo(b.index));
        timeline.Clear();
        foreach (var (item, _) in order) timeline.Add(item);
        order.Clear();
    }

    private static void EndRunningBefore(float time, List<Item> running, List<Item> ended)
    {
        while (true)
        {
            Item? next = null;
            foreach (var r in running)
                if (r.End <= time && (next is null || r.End < next.End)) next = r;
            if (next is null) return;
            running.Remove(next);
            next.Tween!.Goto(next.Tween.FullDuration, callbacks: false);
            ended.Add(next);
        }
    }

    private protected override void ApplyProgress(float progress, int loop, bool callbacks)
    {
        float time = Easing.Evaluate(Ease, progress) * Duration;
        if (lastLoop < 0)
        {
            FireCallbacks(-1, time, callbacks);
        }
        else if (LoopType == LoopType.Restart && loop != lastLoop)
        {
            // The frame crossed the end of the loop played so far: the callbacks still ahead of the play head in it
            // come first (a callback at the very end of a loop would otherwise never be called).
            if (loop > lastLoop) FireCallbacks(lastTime, Duration, callbacks);
            // A new loop: rewind the whole timeline, then play forwards from its start.
            for (int i = timeline.Count - 1; i >= 0; i--) MoveChild(timeline[i], 0, false);
            lastTime = 0;
            FireCallbacks(-1, time, callbacks);
        }
        else if (time >= lastTime)
        {
            FireCallbacks(lastTime, time, callbacks);
        }
        lastLoop = loop;

        if (time >= lastTime)
            for (int i = 0; i < timeline.Count && IsActive; i++) MoveChild(timeline[i], time, callbacks);
        else
            for (int i = timeline.Count - 1; i >= 0 && IsActive; i--) MoveChild(timeline[i], time, false);
        lastTime = time;
    }

    private void FireCallbacks(float after, float upTo, bool callbacks)
    {
        if (!callbacks) return;
        for (int i = 0; i < timeline.Count && IsActive; i++)
        {
            var item = timeline[i];
            if (item.HasCallback && item.Start > after && item.Start <= upTo) item.Call();
        }
    }

    private static void MoveChild(Item item, float time, bool callbacks)
    {
        var t = item.Tween;
        if (t is null || !t.IsActive) return;
        float local = time - item.Start;
        if (local < 0) local = 0;
        float full = t.FullDuration;
        if (local > full) local = full;
        if (local == item.LastLocal && !(local == 0 && full == 0 && time >= item.Start && !t.IsComplete)) return;
        if (t.TargetDestroyed())
        {
            // What it animated is gone: leave it out from now on.
            t.Kill();
            return;
        }
        bool wasComplete = t.IsComplete;
        item.LastLocal = local;
        if (callbacks && time >= item.Start) t.RaiseStartOnce();
        t.Goto(local, callbacks);
        if (callbacks && !wasComplete && t.IsComplete) Safe(t.CompleteCallback);
    }
}
