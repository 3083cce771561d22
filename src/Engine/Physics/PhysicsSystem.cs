using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Squish.Engine;

/// <summary>
/// One body of the physics world with the colliders that are its shapes. The physics system keeps a handle whose body
/// is no longer needed as a spare and hands it out again, body and all, to the next collider or rigid body.
/// </summary>
internal sealed class BodyHandle(RigidBody body)
{
    public readonly RigidBody Body = body;

    /// <summary>The component that moves it; null for the still body of a single level collider (and for a spare).</summary>
    public Rigidbody? Owner;

    public readonly List<Collider> Colliders = new(1);

    public void UpdateMass()
    {
        if (Owner is null) return;
        Body.SetMassInertia(Owner.Mass);
    }
}

/// <summary>
/// The physics world of a runtime. Each fixed step: transforms that moved are pushed into their bodies (colliders
/// report their own moves, so a still level costs nothing), the world
/// steps once, dynamic bodies write their pose back to their transforms, and trigger overlaps are compared with the
/// previous step's to raise enter and exit hooks on this thread. Trigger and layer-ignored pairs never make contacts.
/// </summary>
internal sealed class PhysicsSystem : EngineSystem, IBroadPhaseFilter
{
    public static PhysicsSystem Current => EngineRuntime.Current.GetSystem<PhysicsSystem>();

    private readonly World world;
    private readonly List<BodyHandle> bodies = new();
    // Spare bodies keep the kind they were made for: a still body stays static and a moving one stays a moving body
    // that the library puts to sleep by itself (waking a body the same step it was sent to sleep leaves it asleep).
    private readonly Stack<BodyHandle> stillSpares = new(), movingSpares = new();
    private readonly List<Collider> regrouped = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> moved = new();
    private bool pulling;
    private readonly TriggerTracker triggers = new();
    private readonly List<IDynamicTreeProxy> queryBuffer = new(64);
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int queryMask;
    private bool queryTriggers;
    private bool disposed;

    public readonly LayerMatrix Matrix = new();

    public PhysicsSystem()
    {
        world = new World { Gravity = new JVector(0, -9.81f, 0), BroadPhaseFilter = this };
        world.DynamicTree.Filter = KeepNearPair;
        JitterBodies.Presize(world);
        sweepPre = AcceptForQuery;
        sweepPost = static r => r.Lambda > 0;
        rayPre = AcceptForQuery;
    }

    public override int Order => 100;

    /// <summary>Steps taken so far (for tests and diagnostics).</summary>
    public int StepCount { get; private set; }

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>The pairs the broad phase finds: solid colliders on layers that collide make contacts, nothing else.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return Matrix.Collides(ca.GameObject.Layer, cb.GameObject.Layer);
    }

    /// <summary>
    /// Which shapes near each other the broad phase keeps as a pair to look at each step: not two of one body (as the
    /// library's own rule), and not two still ones, which never touch. The library drops pairs of still shapes too, but
    /// only a slice of its table each step, after a level's load has filled the table with every pair of neighbouring
    /// tiles.
    /// </summary>
    private static bool KeepNearPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && (bodyA.MotionType != MotionType.Static || bodyB.MotionType != MotionType.Static);
    }

    // ---- registration ----

    public void Add(Collider c)
    {
        if (disposed || c.Handle is not null) return;
        colliders.Add(c);
        Attach(c);
    }

    public void Remove(Collider c)
    {
        if (disposed || c.Handle is null) return;
        Detach(c);
        colliders.Remove(c);
        triggers.Forget(c);
    }

    public void Add(Rigidbody rb)
    {
        if (disposed || rb.Handle is not null) return;
        var handle = TakeBody(rb);
        var body = handle.Body;
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.Handle = handle;
        rb.ApplySettings(body);
        handle.UpdateMass();
        rb.WrittenVersion = t.Version;
        bodies.Add(handle);

        // Colliders on this object and below it (down to another rigid body) now move with it.
        rb.GameObject.CollectComponentsInChildren(regrouped, includeInactive: false);
        foreach (var c in regrouped)
        {
            if (c.Handle is null || c.Handle.Owner == rb || FindOwner(c) != rb) continue;
            triggers.Forget(c);
            Detach(c);
            Attach(c);
        }
        regrouped.Clear();
        // A spare body may have been put to rest; a new rigid body starts awake, as a new body does.
        body.SetActivationState(true);
    }

    public void Remove(Rigidbody rb)
    {
        if (disposed || rb.Handle is not { } handle) return;
        rb.RememberState();
        regrouped.AddRange(handle.Colliders);
        foreach (var c in regrouped)
        {
            triggers.Forget(c);
            Detach(c);
        }
        bodies.Remove(handle);
        rb.Handle = null;
        Spare(handle);
        // Its colliders fall back to an enclosing rigid body or stand still.
        foreach (var c in regrouped) Attach(c);
        regrouped.Clear();
    }

    public void ColliderChanged(Collider c)
    {
        if (disposed || c.Handle is null) return;
        triggers.ForgetIfNoLongerTrigger(c);
        SyncCollider(c, force: true);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is { Handle: not null }) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var owner = FindOwner(c);
        var handle = owner is not null ? owner.Handle! : TakeBody(null);
        // A still collider's body is the box itself; one on a rigid body is a box placed within that body.
        c.Shape = owner is null ? c.StillShape : c.MovingShape;
        c.Handle = handle;
        c.Transform.AddCollider(c);
        handle.Colliders.Add(c);
        handle.Body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
        SyncCollider(c, force: true);
    }

    private void Detach(Collider c)
    {
        var handle = c.Handle!;
        handle.Body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        handle.Colliders.Remove(c);
        c.Handle = null;
        c.Transform.RemoveCollider(c);
        if (handle.Owner is null) Spare(handle);
        else handle.UpdateMass();
    }

    /// <summary>
    /// A body for <paramref name="owner"/> (null: a still collider's), a spare one when there is one. Bodies are
    /// handed out again rather than made anew because a new body's contact bookkeeping grows on its first contacts,
    /// and a level brings hundreds of bodies, and pieces that come and go during a run.
    /// </summary>
    private BodyHandle TakeBody(Rigidbody? owner)
    {
        if (!(owner is null ? stillSpares : movingSpares).TryPop(out var handle))
        {
            var body = world.CreateRigidBody();
            body.MotionType = owner is null ? MotionType.Static : MotionType.Dynamic;
            JitterBodies.Presize(body);
            handle = new BodyHandle(body);
            body.Tag = handle;
        }
        handle.Owner = owner;
        // A spare is as its last owner left it, at rest and without shapes: a rigid body sets all that it uses.
        return handle;
    }

    /// <summary>
    /// Keeps a body that has no colliders left for the next one who needs a body of its kind: in the world, with no
    /// shape (so nothing meets it), at rest; a moving one without gravity, so it stays put until it falls asleep.
    /// </summary>
    private void Spare(BodyHandle handle)
    {
        var body = handle.Body;
        bool moving = handle.Owner is not null;
        if (moving)
        {
            body.MotionType = MotionType.Dynamic;
            body.AffectedByGravity = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        handle.Owner = null;
        (moving ? movingSpares : stillSpares).Push(handle);
    }

    /// <summary>Bodies kept for reuse (for tests and diagnostics).</summary>
    public int SpareCount => stillSpares.Count + movingSpares.Count;

    /// <summary>Brings a collider's shape (and, for a still collider, its body) in line with its transform.</summary>
    private static void SyncCollider(Collider c, bool force)
    {
        var t = c.Transform;
        if (!force && !c.ShapeDirty && c.SyncedVersion == t.Version) return;
        c.Measure(out var size, out var center, out var rotation);
        var handle = c.Handle!;
        var body = handle.Body;
        Vector3 offset;
        Quaternion localRotation;
        if (handle.Owner is null)
        {
            // Each of the two refreshes the body's place in the broad phase: an obstacle that only slides or only
            // turns (most moving ones) sets one.
            if (body.Position.ToNumerics() != center) body.Position = center.ToJ();
            if (body.Orientation.ToNumerics() != rotation) body.Orientation = rotation.ToJ();
            offset = Vector3.Zero;
            localRotation = Quaternion.Identity;
        }
        else
        {
            var inverse = Quaternion.Conjugate(body.Orientation.ToNumerics());
            offset = Vector3.Transform(center - body.Position.ToNumerics(), inverse);
            localRotation = Quaternion.Normalize(inverse * rotation);
        }
        var half = size * 0.5f;
        bool changed = force || c.ShapeDirty || half != c.HalfExtents || !Near(offset, c.LocalOffset) || !Near(localRotation, c.LocalRotation);
        if (changed)
        {
            c.HalfExtents = half;
            c.LocalOffset = offset;
            c.LocalRotation = localRotation;
            ((IColliderShape)c.Shape!).Set(size, localRotation, offset);
            if (handle.Owner is not null) handle.UpdateMass();
            // Re-setting the position refreshes the body's place in the broad phase and drops stale contacts.
            body.Position = body.Position;
        }
        c.SyncedVersion = t.Version;
        c.ShapeDirty = false;
    }

    /// <summary>A collider's transform moved: it is brought in line at the start of the next step.</summary>
    public void ColliderMoved(Collider c)
    {
        // What the step itself writes back is already in line.
        if (pulling || c.QueuedToSync || c.Handle is null) return;
        c.QueuedToSync = true;
        moved.Add(c);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-7f;

    // ---- the step ----

    public override void FixedStep(float dt)
    {
        if (disposed) return;
        PushTransforms();
        world.Step(dt, multiThread: false);
        StepCount++;
        PullTransforms();
        triggers.Update(bodies, world.DynamicTree, Matrix);
    }

    private void PushTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var handle = bodies[i];
            var rb = handle.Owner!;
            var t = rb.Transform;
            if (t.Version == rb.WrittenVersion) continue;
            // Moved by game code: teleport, keeping the velocity.
            handle.Body.Position = t.Position.ToJ();
            handle.Body.Orientation = t.Rotation.ToJ();
            rb.WrittenVersion = t.Version;
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.QueuedToSync = false;
            if (c.Handle is not null) SyncCollider(c, force: false);
        }
        moved.Clear();
    }

    private void PullTransforms()
    {
        pulling = true;
        try
        {
            PullBodies();
        }
        finally
        {
            pulling = false;
        }
    }

    private void PullBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var handle = bodies[i];
            var rb = handle.Owner!;
            var body = handle.Body;
            if (rb.IsKinematic || !body.IsActive) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
            rb.WrittenVersion = t.Version;
            var list = handle.Colliders;
            for (int k = 0; k < list.Count; k++) list[k].SyncedVersion = list[k].Transform.Version;
        }
    }

    // ---- queries ----

    private bool AcceptForQuery(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && (queryMask & (1 << s.Collider.GameObject.Layer)) != 0 && (queryTriggers || !s.Collider.IsTrigger);

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        if (!(halfExtents.X >= 0 && halfExtents.Y >= 0 && halfExtents.Z >= 0)) throw new ArgumentException($"half extents must not be negative, got {halfExtents}", nameof(halfExtents));
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0)) return false;
        var dir = (direction / length).ToJ();
        var half = Vector3.Max(halfExtents, new Vector3(BoxCollider.MinEdge * 0.5f)).ToJ();
        var rot = Quaternion.Normalize(orientation).ToJ();
        var pos = center.ToJ();
        queryMask = mask;
        queryTriggers = hitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        if (!world.DynamicTree.SweepCastBox(half, rot, pos, dir, limit, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit = new RaycastHit(((IColliderShape)proxy!).Collider, lambda, pointB.ToNumerics(), normal.ToNumerics());
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0)) return false;
        var dir = direction / length;
        queryMask = mask;
        queryTriggers = hitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit(((IColliderShape)proxy!).Collider, lambda, origin + dir * lambda, normal.ToNumerics());
        return true;
    }

    public void OverlapBox(Obb box, int mask, bool hitTriggers, List<Collider> into)
    {
        if (disposed) return;
        box.Bounds(out var min, out var max);
        var bounds = new JBoundingBox(min.ToJ(), max.ToJ());
        queryBuffer.Clear();
        world.DynamicTree.Query(queryBuffer, bounds);
        foreach (var proxy in queryBuffer)
        {
            if (proxy is not IColliderShape s) continue;
            var c = s.Collider;
            if ((mask & (1 << c.GameObject.Layer)) == 0 || (!hitTriggers && c.IsTrigger)) continue;
            if (Obb.Overlap(box, c.WorldBox())) into.Add(c);
        }
        queryBuffer.Clear();
    }

    public override void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in colliders)
        {
            c.Handle = null;
            c.System = null;
        }
        foreach (var b in bodies)
        {
            b.Owner!.Handle = null;
            b.Owner.System = null;
        }
        colliders.Clear();
        moved.Clear();
        bodies.Clear();
        stillSpares.Clear();
        movingSpares.Clear();
        world.Dispose();
    }
}
