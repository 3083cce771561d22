/*
 * Holds an object's local pose and its place in the hierarchy, and derives the world pose from the
 * parent chain on demand. World setters convert to local values, and each pose change ends in
 * MarkDirty, which flags the caches of the whole subtree, raises Version and tells the colliders.
 * The next read of the matrix or rotation refills its cache, asking the parent first. A parented
 * transform is listed in its parent's children, a root in its scene's roots, and SetParent moves
 * it between the two.
 */
using System.Numerics;

namespace Squish.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent. World values are cached and recomputed on change.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is the sibling order. Parent and this list describe the same link, so change them
    /// together.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Separate from worldDirty because the matrix and the rotation are refilled independently;
    /// reading one leaves the other stale.
    /// </summary>
    private bool worldRotationDirty = true;

    public Transform? Parent { get; private set; }

    /// <summary>Changes whenever this transform's world pose may have changed (its own or a parent's).</summary>
    public int Version { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Vectors are rows here, so the product applies left to right: scale, rotation,
                // translation, then the parent. A child at x=1 under a parent at x=10 with scale 2
                // lands at 1 * 2 + 10 = 12.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale axis, yields identity, so points
    /// then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // Needs only the parent's matrix, so this transform's own matrix is not built just to read
        // a position.
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            // Read far more often than changed (colliders, cameras, tweens, the physics); worked out once per change.
            if (worldRotationDirty)
            {
                // The right-hand rotation applies first: local, then the parent's. Changing the
                // order would turn the child about the wrong axes.
                worldRotation = Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
                worldRotationDirty = false;
            }
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring skew (component-wise product of the scales up the chain).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so a direction keeps its length whatever the scale; TransformPoint
    /// also applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool inWorldSpace = false)
        => Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        // Multiplying q on the left turns about the world axes, on the right about the object's
        // own axes.
        var q = Quat.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target at our own position gives no direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each assignment runs MarkDirty by itself, so one call raises Version twice and notifies
        // colliders twice.
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Reparents. With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // The same parent again changes nothing, not even the sibling order.
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. It
        // runs before any change, so a throw leaves the hierarchy intact.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own child");
        var go = GameObject;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // Must be read before the link changes, since these getters go through the old Parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var oldScene = go.Scene;
        if (Parent is not null) Parent.children.Remove(this);
        else oldScene.RemoveRoot(go);
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            if (parent.GameObject.Scene != oldScene) SetSceneRecursive(go, parent.GameObject.Scene);
        }
        else
        {
            // A new root stays in a dormant scene, otherwise it joins the active one; a persistent
            // object goes to the persistent scene in either case.
            var target = oldScene.IsDormant ? oldScene : EngineRuntime.Current.ActiveScene;
            if (go.IsPersistent) target = EngineRuntime.Current.PersistentScene;
            if (target != oldScene) SetSceneRecursive(go, target);
            target.AddRoot(go);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            // Divides out the new parent's scale: world scale 2 under a parent of scale 4 becomes
            // local 0.5.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        // Without worldPositionStays no setter has run, yet the new parent alters the world pose,
        // so the caches must be flagged here.
        MarkDirty();
        go.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// A parent axis scaled to almost zero cannot be divided out; the world scale is then used as
    /// the local one.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetSceneRecursive(go.Transform.GetChild(i).GameObject, scene);
    }

    public int GetSiblingIndex()
    {
        if (Parent is not null) return Parent.children.IndexOf(this);
        return GameObject.Scene.Roots.IndexOf(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        // The count is taken after the removal, so it is the last slot: of 3 siblings 2 remain,
        // and int.MaxValue clamps to 2, which appends.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        // An empty path answers this transform. Each level follows the first child with the name
        // and does not go back to try a namesake.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Links only: it checks no cycle, moves no scene and takes the child out of no earlier list,
    /// so the caller must see to those.
    /// </summary>
    internal void AddChildQuiet(Transform child)
    {
        child.Parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    internal void DetachForDestroy()
    {
        if (Parent is not null) Parent.children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        Parent = null;
        // Sets the flags directly instead of calling MarkDirty, so Version, colliders and children
        // are not touched.
        worldDirty = worldRotationDirty = true;
    }

    internal void CopyLocalPose(Transform from)
    {
        // Writes the fields rather than the properties, so the three values cost a single
        // MarkDirty pass.
        localPosition = from.localPosition;
        localRotation = from.localRotation;
        localScale = from.localScale;
        MarkDirty();
    }

    // Colliders placed by this transform, told when it moves so the physics visits only what moved.
    private List<Collider>? colliders;

    internal void AddCollider(Collider c) => (colliders ??= new List<Collider>(1)).Add(c);

    /// <summary>
    /// Creates the list ahead of time, so a later AddCollider finds it ready.
    /// </summary>
    internal void PrepareColliders() => colliders ??= new List<Collider>(1);

    internal void RemoveCollider(Collider c) => colliders?.Remove(c);

    /// <summary>
    /// Does not stop at an already dirty transform, because Version and the colliders must follow
    /// each change. The flags are set before the colliders are told, so one that reads this pose in
    /// TransformMoved gets fresh values.
    /// </summary>
    private void MarkDirty()
    {
        worldDirty = true;
        worldRotationDirty = true;
        Version++;
        if (colliders is not null)
            for (int i = 0; i < colliders.Count; i++) colliders[i].TransformMoved();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }
}
