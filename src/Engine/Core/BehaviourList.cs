namespace Squish.Engine;

/// <summary>
/// Behaviours sorted by execution order, then by first registration. Safe to change while it is being walked:
/// removals leave a hole that is compacted later, additions wait until the next walk begins.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> items = new(64);
    private readonly List<Behaviour> pendingAdds = new(16);
    private int holes;
    private int walking;

    public int Count => items.Count - holes + pendingAdds.Count;

    public void Add(Behaviour b) => pendingAdds.Add(b);

    public void Remove(Behaviour b)
    {
        int p = pendingAdds.IndexOf(b);
        if (p >= 0) { pendingAdds.RemoveAt(p); return; }
        int i = items.IndexOf(b);
        if (i < 0) return;
        items[i] = null;
        holes++;
    }

    /// <summary>Begins a walk: merges additions, then returns the number of slots to visit with <see cref="At"/>.</summary>
    public int BeginWalk()
    {
        if (walking == 0)
        {
            if (holes > 0)
            {
                items.RemoveAll(static b => b is null);
                holes = 0;
            }
            if (pendingAdds.Count > 0)
            {
                foreach (var b in pendingAdds) Insert(b);
                pendingAdds.Clear();
            }
        }
        walking++;
        return items.Count;
    }

    public Behaviour? At(int i) => i < items.Count ? items[i] : null;

    public void EndWalk() => walking--;

    private void Insert(Behaviour b)
    {
        // Binary search for the first slot that sorts after b.
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var m = items[mid]!;
            if (Compare(m, b) <= 0) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, b);
    }

    private static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.Hooks.Order.CompareTo(b.Hooks.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    public void Clear()
    {
        items.Clear();
        pendingAdds.Clear();
        holes = 0;
    }
}
