/*
 * Exercises scene loading, object copying, transform hierarchies, rotation conversion and object
 * lookup against a headless host. The host is created first in each test that touches engine
 * objects, because scenes, lookups and new objects all go through static engine state. Scenes are
 * registered as builder callbacks, and a load runs the builder and then wakes what it made. Small
 * components record what the engine did to them, so the tests can tell when waking happened and
 * which references a copy holds. The two conversion theories are pure arithmetic and need no host.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class SceneAndObjectTests
{
    /// <summary>
    /// Carries one reference of each shape that copying has to remap: an object, a component, a
    /// list and an array.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public Holder? Peer;
        public List<Transform> Items = new();
        /// <summary>
        /// The full name is needed because the field itself is called Array and hides the type
        /// here.
        /// </summary>
        public Transform[] Array = System.Array.Empty<Transform>();
        /// <summary>
        /// Stays at -1 until Awake runs, which tells "never woken" apart from "woken with no
        /// children".
        /// </summary>
        public int AwakeSawChildren = -1;
        protected internal override void Awake() => AwakeSawChildren = Transform.ChildCount;
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        using var host = new HeadlessHost();
        SceneLoader.Register("a", _ => new GameObject("in a"));
        SceneLoader.Register("b", _ => new GameObject("in b"));
        var events = new List<string>();
        SceneLoader.ActiveSceneChanged += (o, n) => events.Add($"changed {o.Name}->{n.Name}");
        SceneLoader.SceneLoaded += s => events.Add($"loaded {s.Name}");
        // Outside a frame the load is done by the time the call returns, so the events can be
        // checked at once. The active scene changes before the loaded event is raised.
        SceneLoader.Load("a");
        Assert.Equal(new[] { "changed Untitled->a", "loaded a" }, events);
        events.Clear();

        var op = SceneLoader.LoadAsync("b");
        // Must be cleared before the first step, so that no frame can activate the scene. However
        // many frames follow, progress then stops at 0.9, the old scene stays in place and no
        // event is raised.
        op.AllowSceneActivation = false;
        host.RunFrames(30);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("in a"));
        Assert.Empty(events);

        op.AllowSceneActivation = true;
        // One frame is enough to finish a load that was only waiting for permission.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("b", SceneLoader.ActiveScene.Name);
        Assert.Null(GameObject.Find("in a"));
        Assert.NotNull(GameObject.Find("in b"));
        Assert.Equal(new[] { "changed a->b", "loaded b" }, events);
    }

    [Fact]
    public void Load_inside_a_frame_happens_at_its_end_and_keeps_persistent_objects()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        SceneLoader.Register("game", _ => { builds++; new GameObject("level"); });
        // This load runs straight away and makes the first build; the one requested during the
        // step makes the second.
        SceneLoader.Load("game");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var child = new GameObject("child");
        // The child is never marked persistent itself; it has to survive through its parent.
        child.Transform.SetParent(keeper.Transform);
        // Taken before the reload, since a later lookup by name would find the new level instead.
        var oldLevel = GameObject.Find("level")!;

        var trigger = new GameObject("trigger").AddComponent<ReloadOnUpdate>();
        host.Step();
        Assert.Equal(2, builds);
        Assert.True(oldLevel.IsDestroyed);
        Assert.True(trigger.IsDestroyed);
        Assert.True(keeper.IsAlive());
        Assert.True(child.IsAlive());
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("keeper/child"));
        // Both levels share a name, so a single match shows that the old one is gone and the new
        // one is there.
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.Name == "level");
    }

    /// <summary>
    /// Requests the load from within a frame. It belongs to the scene being replaced, so it is
    /// destroyed with it and does not ask again.
    /// </summary>
    private sealed class ReloadOnUpdate : Behaviour
    {
        protected internal override void Update() => SceneLoader.Load("game");
    }

    [Fact]
    public void Unknown_scene_names_fail_clearly()
    {
        using var host = new HeadlessHost();
        var ex = Assert.Throws<ArgumentException>(() => SceneLoader.Load("nowhere"));
        Assert.Contains("nowhere", ex.Message);
    }

    [Fact]
    public void A_scene_wakes_as_a_whole_after_its_builder_ran()
    {
        using var host = new HeadlessHost();
        Holder? holder = null;
        SceneLoader.Register("s", _ =>
        {
            var root = new GameObject("root");
            // The component is added before the children exist. Waking it right here would record
            // 0; the expected 2 shows that waking waits until the builder has returned.
            holder = root.AddComponent<Holder>();
            new GameObject("c1").Transform.SetParent(root.Transform);
            new GameObject("c2").Transform.SetParent(root.Transform);
        });
        SceneLoader.Load("s");
        Assert.Equal(2, holder!.AwakeSawChildren);
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("T");
        var child = GameObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = template.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.Target = child;
        h.Peer = peer;
        h.Items.Add(child.Transform);
        h.Items.Add(outside.Transform);
        h.Array = new[] { child.Transform };
        // A reference held by the child's component and pointing out of the hierarchy: the copy
        // must keep it as it is.
        peer.Target = outside;
        Assert.Equal(-1, h.AwakeSawChildren); // templates are dormant

        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.Find("child")!.GameObject;
        Assert.Equal("T(Clone)", copy.Name);
        Assert.Same(copiedChild, ch.Target);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.Peer);
        Assert.Same(copiedChild.Transform, ch.Items[0]);
        Assert.Same(outside.Transform, ch.Items[1]);
        // The list must be a new one, otherwise changing the copy's items would change the
        // template's.
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(copiedChild.Transform, ch.Array[0]);
        Assert.Same(outside, ch.Peer!.Target);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        // The copy wakes with its child already attached, so it counts 1.
        Assert.Equal(1, ch.AwakeSawChildren);
        // the template itself is untouched
        Assert.Same(child, h.Target);
        Assert.Equal(-1, h.AwakeSawChildren);
    }

    [Fact]
    public void Instantiate_of_a_live_object_under_a_parent_keeps_local_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var live = new GameObject("live");
        live.Transform.LocalPosition = new Vector3(1, 0, 0);
        live.SetActive(false);
        var copy = EngineObject.Instantiate(live, parent.Transform);
        Assert.False(copy.ActiveSelf);
        // The local offset of 1 is kept under a parent at 10, which gives 11. Keeping the world
        // position would give 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void Transform_keeps_world_or_local_pose_when_reparented()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(1, 0, 0);
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 0, 0), a.Transform.Position);
        // Under a parent scaled by 2, a world scale of one is kept only if the local scale becomes
        // one half.
        AssertNear(Vector3.One, a.Transform.LossyScale);

        var b = new GameObject("b");
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // 90 degrees about Y turns forward (+Z) into +X; scale 2 doubles it
        AssertNear(new Vector3(2, 5, 0), b.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), parent.Transform.Forward);
    }

    [Fact]
    public void A_world_rotation_read_once_follows_every_later_change_up_the_chain()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var middle = new GameObject("middle");
        var leaf = new GameObject("leaf");
        middle.Transform.SetParent(root.Transform, worldPositionStays: false);
        leaf.Transform.SetParent(middle.Transform, worldPositionStays: false);
        var other = new GameObject("other");
        other.Transform.Rotation = Quat.Euler(0, 90, 0);

        // Each step reads the leaf's world rotation, so a stale remembered one would show in the next.
        var steps = new (string What, Action Change, Vector3 Euler)[]
        {
            ("its own turn", () => leaf.Transform.LocalRotation = Quat.Euler(0, 10, 0), new(0, 10, 0)),
            ("the parent's turn", () => middle.Transform.LocalRotation = Quat.Euler(0, 20, 0), new(0, 30, 0)),
            ("the root's turn", () => root.Transform.Rotation = Quat.Euler(0, 40, 0), new(0, 70, 0)),
            ("a new parent, local pose kept", () => leaf.Transform.SetParent(other.Transform, worldPositionStays: false), new(0, 100, 0)),
            ("the new parent's turn", () => other.Transform.Rotation = Quaternion.Identity, new(0, 10, 0)),
        };
        foreach (var (what, change, euler) in steps)
        {
            _ = leaf.Transform.Rotation;
            change();
            var expected = Quat.Euler(euler);
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product of 0.9999 allows a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, leaf.Transform.Rotation)) > 0.9999f,
                $"after {what}: {leaf.Transform.EulerAngles}, expected {euler}");
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // Compares rotations and not angles, since different angle triples can describe the same
        // rotation, such as 350 and -10 about one axis.
        Assert.True(Quat.Angle(q, back) < 0.01f, $"{Quat.ToEuler(q)}");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(10, 200, 30)]
    [InlineData(-45, 720.5f, 359)]
    [InlineData(89.9f, -170, 1e-3f)]
    public void Euler_angles_make_the_rotation_of_yaw_pitch_and_roll(float x, float y, float z)
    {
        var expected = Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);
        var q = Quat.Euler(x, y, z);
        // Compares the components with their signs, which is stricter than comparing rotations.
        // Wrapping 359 degrees to -1 first would negate the whole quaternion and fail, because the
        // half angle of 179.5 degrees has a negative cosine.
        Assert.True(MathF.Abs(expected.X - q.X) < 1e-6f && MathF.Abs(expected.Y - q.Y) < 1e-6f
            && MathF.Abs(expected.Z - q.Z) < 1e-6f && MathF.Abs(expected.W - q.W) < 1e-6f, $"{q} against {expected}");
    }

    [Fact]
    public void Find_by_name_path_tag_and_type_sees_only_active_objects()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a") { Tag = "Player" };
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        b.AddComponent<Holder>();
        // Has the same tag as the first object, so the single match below shows that inactive
        // objects are left out.
        var hidden = new GameObject("hidden") { Tag = "Player" };
        hidden.SetActive(false);
        Assert.Same(b, GameObject.Find("b"));
        Assert.Same(b, GameObject.Find("a/b"));
        Assert.Same(b, a.Transform.Find("b")!.GameObject);
        Assert.Null(GameObject.Find("hidden"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.NotNull(EngineObject.FindObjectOfType<Holder>());
        b.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Holder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Holder>(includeInactive: true));
    }

    /// <summary>
    /// Allows for the rounding that rotations by sine and cosine bring, where an exact comparison
    /// could fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
