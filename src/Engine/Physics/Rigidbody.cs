using System.Numerics;
using Jitter2.Dynamics;

namespace Squish.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over one fixed step (mass matters).</summary>
    Force,
    /// <summary>An instant change of momentum (mass matters): an impulse of 1 on a mass of 1 adds 1 unit/s.</summary>
    Impulse,
    /// <summary>An acceleration acting over one fixed step (mass does not matter).</summary>
    Acceleration,
    /// <summary>An instant change of velocity (mass does not matter).</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes an object move under physics. A dynamic body falls under gravity, is pushed by solid colliders and writes
/// its pose to the transform after each step; a kinematic one stays where its transform puts it and pushes
/// dynamic bodies. Moving the transform of either teleports the body (its velocity is kept). Forces and impulses
/// are in world axes unless the method says otherwise. The colliders on the object and below it (down to the next
/// rigid body) move with it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 velocity, angularVelocity;

    internal PhysicsSystem? System;
    internal BodyHandle? Handle;
    internal int WrittenVersion = -1;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a positive number");
            mass = value;
            Handle?.UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Handle is not null) Handle.Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body ignores gravity and forces and stops where it is; switching back lets it fall again.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Handle is null) return;
            var body = Handle.Body;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            body.SetActivationState(true);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Handle is not null) Handle.Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Keeps the body upright: it moves but never turns under contacts.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Handle is null ? velocity : Handle.Body.Velocity.ToNumerics();
        set
        {
            velocity = value;
            if (Handle is null || isKinematic) return;
            Handle.Body.Velocity = value.ToJ();
            Handle.Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is null ? angularVelocity : Handle.Body.AngularVelocity.ToNumerics();
        set
        {
            angularVelocity = value;
            if (Handle is null || isKinematic) return;
            Handle.Body.AngularVelocity = value.ToJ();
            Handle.Body.SetActivationState(true);
        }
    }

    /// <summary>The body's position as the physics has it (the transform's after each step).</summary>
    public Vector3 Position => Handle is null ? Transform.Position : Handle.Body.Position.ToNumerics();

    /// <summary>Resting bodies are put to sleep and cost nothing until something wakes them.</summary>
    public bool IsSleeping => Handle is not null && !Handle.Body.IsActive;

    public void WakeUp() => Handle?.Body.SetActivationState(true);

    public void Sleep() => Handle?.Body.SetActivationState(false);

    /// <summary>Pushes the body in world axes. Kinematic and disabled bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) throw new ArgumentException($"force must be finite, got {force}", nameof(force));
        if (Handle is null || isKinematic) return;
        float dt = Time.FixedDeltaTime;
        var impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Impulse => force,
            ForceMode.Acceleration => force * (mass * dt),
            _ => force * mass,
        };
        var j = impulse.ToJ();
        Handle.Body.ApplyImpulse(j, true);
    }

    /// <summary>Pushes the body along its own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Puts the values set before the body existed onto it.</summary>
    internal void ApplySettings(RigidBody body)
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = ToMotionAxes(constraints);
        if (!isKinematic)
        {
            body.Velocity = velocity.ToJ();
            body.AngularVelocity = angularVelocity.ToJ();
        }
    }

    /// <summary>Keeps the last velocities so a body that leaves the world and comes back carries on.</summary>
    internal void RememberState()
    {
        if (Handle is null) return;
        velocity = Handle.Body.Velocity.ToNumerics();
        angularVelocity = Handle.Body.AngularVelocity.ToNumerics();
    }

    protected internal override void OnEnable()
    {
        System = PhysicsSystem.Current;
        System.Add(this);
    }

    protected internal override void OnDisable()
    {
        System?.Remove(this);
        System = null;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        System = null;
        Handle = null;
        WrittenVersion = -1;
    }
}
