using Jitter2.Collision.Shapes;
using System.Numerics;

namespace Squish.Engine;

/// <summary>
/// Base of the physics shapes. A collider takes part while it is enabled and its object is active. It belongs to
/// the nearest enabled <see cref="Rigidbody"/> on its object or above it, and otherwise stands still as part of the
/// level. A trigger collider reports overlaps (the trigger hooks of both objects' components) and never pushes.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;

    protected Collider()
    {
        StillShape = new StillColliderShape(this);
        MovingShape = new ColliderShape(this);
    }

    // Physics bookkeeping, owned by the physics system.
    internal PhysicsSystem? System;
    internal BodyHandle? Handle;
    internal RigidBodyShape? Shape;
    // The shape for each way of taking part, made with the collider (at load), so neither its first showing nor
    // switching between the two (or off and on) makes any.
    internal StillColliderShape StillShape;
    internal ColliderShape MovingShape;
    internal int SyncedVersion = -1;
    internal bool ShapeDirty = true;
    internal Vector3 LocalOffset;
    internal Quaternion LocalRotation = Quaternion.Identity;
    internal Vector3 HalfExtents;
    internal bool QueuedToSync;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a collider that stands still.</summary>
    public Rigidbody? AttachedRigidbody => Handle?.Owner;

    /// <summary>The smallest world-aligned box around the collider, as the physics last saw it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Handle is null) return (Transform.Position, Transform.Position);
            WorldBox().Bounds(out var min, out var max);
            return (min, max);
        }
    }

    /// <summary>Full size of the box in world units and its centre and rotation relative to the object.</summary>
    internal abstract void Measure(out Vector3 worldSize, out Vector3 worldCenter, out Quaternion worldRotation);

    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        System?.ColliderChanged(this);
    }

    internal void TransformMoved() => System?.ColliderMoved(this);

    internal Obb WorldBox()
    {
        var body = Handle!.Body;
        var bodyRotation = body.Orientation.ToNumerics();
        var center = body.Position.ToNumerics() + Vector3.Transform(LocalOffset, bodyRotation);
        return new Obb(center, Quaternion.Normalize(bodyRotation * LocalRotation), HalfExtents);
    }

    protected internal sealed override void OnEnable()
    {
        System = PhysicsSystem.Current;
        System.Add(this);
    }

    protected internal sealed override void OnDisable()
    {
        System?.Remove(this);
        System = null;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        System = null;
        Handle = null;
        Shape = null;
        StillShape = new StillColliderShape(this);
        MovingShape = new ColliderShape(this);
        SyncedVersion = -1;
        ShapeDirty = true;
        QueuedToSync = false;
    }
}
