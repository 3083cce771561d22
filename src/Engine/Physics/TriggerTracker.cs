using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Squish.Engine;

/// <summary>An unordered pair of colliders, stored in a fixed order so each pair has one key.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public readonly Collider A, B;

    public ColliderPair(Collider x, Collider y)
    {
        if (x.InstanceId <= y.InstanceId) { A = x; B = y; }
        else { A = y; B = x; }
    }

    public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId);
}

/// <summary>
/// Finds trigger overlaps after each step and turns changes into enter and exit hooks. Only colliders that move
/// with a rigid body look for overlaps (a pair of still colliders never reports), so the cost follows the number
/// of moving colliders. A pair counts while the boxes overlap or touch; a sleeping body's overlaps stay. A pair
/// whose collider is disabled, destroyed or deactivated is dropped without an exit; enabling it again inside a
/// trigger reports a fresh entry.
/// </summary>
internal sealed class TriggerTracker
{
    // Room for the busiest moment up front (the pieces of a broken gate tumbling through triggers), so a run that
    // has more overlaps at once than any before it still allocates nothing.
    private const int Overlaps = 64;

    private HashSet<ColliderPair> previous = new(Overlaps);
    private HashSet<ColliderPair> current = new(Overlaps);
    private readonly List<ColliderPair> entered = new(Overlaps);
    private readonly List<ColliderPair> exited = new(Overlaps);
    private readonly List<ColliderPair> dropped = new(Overlaps);
    private readonly List<IDynamicTreeProxy> candidates = new(Overlaps);
    private readonly List<Component> receivers = new(8);

    public int OverlapCount => previous.Count;

    public void Forget(Collider c) => Drop(c, keepWhereOtherIsTrigger: false);

    // Pairs that need the other side to be a trigger stay; those that needed this one go without an exit.
    public void ForgetIfNoLongerTrigger(Collider c)
    {
        if (!c.IsTrigger) Drop(c, keepWhereOtherIsTrigger: true);
    }

    // Colliders go away whenever something is switched off or picked up, so this gathers into a kept list rather
    // than passing a capturing predicate (a closure each time).
    private void Drop(Collider c, bool keepWhereOtherIsTrigger)
    {
        if (previous.Count == 0) return;
        foreach (var pair in previous)
        {
            if (!pair.Involves(c)) continue;
            if (keepWhereOtherIsTrigger && (ReferenceEquals(pair.A, c) ? pair.B : pair.A).IsTrigger) continue;
            dropped.Add(pair);
        }
        for (int i = 0; i < dropped.Count; i++) previous.Remove(dropped[i]);
        dropped.Clear();
    }

    public void Update(List<BodyHandle> bodies, DynamicTree tree, LayerMatrix matrix)
    {
        current.Clear();
        entered.Clear();
        exited.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].Colliders;
            for (int k = 0; k < list.Count; k++) Collect(list[k], tree, matrix);
        }
        foreach (var pair in current)
            if (!previous.Contains(pair)) entered.Add(pair);
        foreach (var pair in previous)
            if (!current.Contains(pair) && Live(pair.A) && Live(pair.B)) exited.Add(pair);
        (previous, current) = (current, previous);

        // Hooks run after the bookkeeping, so whatever they change is seen from the next step on.
        for (int i = 0; i < exited.Count; i++) Dispatch(exited[i], enter: false);
        for (int i = 0; i < entered.Count; i++) Dispatch(entered[i], enter: true);
    }

    private static bool Live(Collider c) => !c.IsDestroyed && c.Handle is not null && c.IsActiveAndEnabled;

    private void Collect(Collider source, DynamicTree tree, LayerMatrix matrix)
    {
        // The physics keeps every shape's world box up to date; only boxes that meet get the exact turned-box test.
        var bounds = source.Shape!.WorldBoundingBox;
        candidates.Clear();
        tree.Query(candidates, bounds);
        int sourceLayer = source.GameObject.Layer;
        Obb box = default;
        bool measured = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape shape) continue;
            var other = shape.Collider;
            if (ReferenceEquals(other, source) || ReferenceEquals(other.Handle, source.Handle) || other.Handle is null) continue;
            if (!source.IsTrigger && !other.IsTrigger) continue;
            if (JBoundingBox.Disjoint(bounds, candidates[i].WorldBoundingBox)) continue;
            if (!matrix.Collides(sourceLayer, other.GameObject.Layer)) continue;
            var pair = new ColliderPair(source, other);
            if (current.Contains(pair)) continue;
            if (!measured) { box = source.WorldBox(); measured = true; }
            if (Obb.Overlap(box, other.WorldBox())) current.Add(pair);
        }
        candidates.Clear();
    }

    private void Dispatch(ColliderPair pair, bool enter)
    {
        if (pair.A.IsDestroyed || pair.B.IsDestroyed) return;
        Send(pair.A, pair.B, enter);
        if (pair.A.IsDestroyed || pair.B.IsDestroyed) return;
        Send(pair.B, pair.A, enter);
    }

    /// <summary>Runs the hook on the components of the collider's object, and of its rigid body's object when that is another.</summary>
    private void Send(Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        SendTo(go, other, enter);
        var rbObject = self.AttachedRigidbody?.GameObject;
        if (rbObject is not null && !ReferenceEquals(rbObject, go) && !rbObject.IsDestroyed) SendTo(rbObject, other, enter);
    }

    private void SendTo(GameObject go, Collider other, bool enter)
    {
        receivers.Clear();
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Hooks.Triggers: true }) receivers.Add(components[i]);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = (Behaviour)receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        receivers.Clear();
    }
}
