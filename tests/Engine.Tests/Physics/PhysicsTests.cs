/*
 * Checks the physics of the engine by building small scenes in a HeadlessHost, running a fixed
 * number of frames and reading back positions, velocities, trigger events or query results. Box
 * makes a still collider, Floor a large one with its top at height 0, and Body a box with a
 * Rigidbody and a TriggerLog. Frames normally last one physics step, so frame counts stand for
 * simulated time. TriggerLog records hooks in the order they arrive, and tests compare the whole
 * list, which catches missing, repeated and misordered events alike. A host must exist before any
 * object is made.
 */
using System.Numerics;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Physics;

/// <summary>Counts trigger hooks and remembers who with.</summary>
public sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Entries read "enter name" or "exit name", in order of arrival.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Counted anew from Events on each read, so the number cannot drift from the list.
    /// </summary>
    public int Enters => Events.Count(e => e.StartsWith("enter", StringComparison.Ordinal));
    public int Exits => Events.Count(e => e.StartsWith("exit", StringComparison.Ordinal));

    /// <summary>
    /// Stores the name and not the collider, so the entry stays readable after the other object is
    /// gone.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
}

public class PhysicsTests
{
    /// <summary>
    /// Fifty such frames make one second: a run of 150 frames is 3 seconds of simulated time.
    /// </summary>
    private const float Step = 0.02f; // one fixed step per frame

    /// <summary>
    /// The collider keeps its default size of one unit, so the scale is the full size of the box in
    /// the world. With no Rigidbody above it, the box stays where it is put.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 scale, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The centre lies half the thickness below zero, so the top is at 0 and a body's resting
    /// height is simply half its own height. It reaches from -100 to 100 along z, room enough for
    /// the bodies that travel.
    /// </summary>
    private static GameObject Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200));

    /// <summary>
    /// With its rotation frozen the body cannot tip over, so its centre rests at size / 2. The
    /// TriggerLog lets a test read the body's side of a trigger event as well as the zone's.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 position, float size = 1f, bool upright = true)
    {
        var go = Box(name, position, new Vector3(size));
        var rb = go.AddComponent<Rigidbody>();
        rb.FreezeRotation = upright;
        go.AddComponent<TriggerLog>();
        return rb;
    }

    [Fact]
    public void A_dropped_body_comes_to_rest_on_a_box_floor()
    {
        using var host = new HeadlessHost();
        Floor();
        var rb = Body("box", new Vector3(0, 3, 0));
        host.RunFrames(150, Step);
        // The ideal height is 0.5; the range leaves a little room for the contact to sink in or
        // float.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
    }

    // The world starts with room for about a hundred pairs of shapes near each other and makes more when a crowd
    // needs it: the crowd of 3 x 3 fits, the one of 34 x 34 brings thousands (each crate with the floor and its
    // neighbours).
    [Theory]
    [InlineData(3)]
    [InlineData(34)]
    public void Every_crate_of_a_crowd_stands_on_the_floor(int side)
    {
        using var host = new HeadlessHost();
        // Crates stand 1.2 apart, which leaves gaps of 0.2, and the extra 2 keeps the outer ones
        // on the floor. With side 34 the floor is 42.8 wide and reaches 21.4 from the middle,
        // while the outermost crate ends at 20.4 + 0.5 = 20.9.
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(side * 1.2f + 2, 1, side * 1.2f + 2));
        var crowd = new List<Rigidbody>();
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                crowd.Add(Body($"c{x}-{z}", new Vector3((x - side / 2f) * 1.2f, 0.6f, (z - side / 2f) * 1.2f)));
        host.RunFrames(30, Step);
        // The upper bound is below the starting height of 0.6, so a crate that never fell fails as
        // surely as one that sank through.
        foreach (var rb in crowd) Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void The_fixed_step_runs_as_often_as_the_frame_time_requires()
    {
        using var host = new HeadlessHost();
        Floor();
        var sys = PhysicsSystem.Current;
        // A frame of 0.05 s holds two and a half steps, so the total only comes out right if the
        // remainder is carried from frame to frame.
        host.RunFrames(10, 0.05f); // 0.5 s = 25 steps
        Assert.Equal(25, sys.StepCount);
        host.RunFrames(3, 0.01f); // 0.03 s: one more step, half a step carried
        Assert.Equal(26, sys.StepCount);
    }

    [Fact]
    public void A_body_teleported_forward_each_frame_stays_on_the_floor_and_enters_triggers()
    {
        using var host = new HeadlessHost();
        Floor();
        var rb = Body("runner", new Vector3(0, 0.5f, 0));
        var gates = new List<TriggerLog>();
        for (int i = 1; i <= 3; i++)
            gates.Add(Box("gate" + i, new Vector3(0, 0.5f, i * 4), new Vector3(2, 2, 0.1f), trigger: true).AddComponent<TriggerLog>());
        // Lets the runner settle first, so that what follows tests only the moves.
        host.RunFrames(20, Step);
        for (int frame = 0; frame < 300; frame++)
        {
            // Writes the position directly instead of setting a velocity: 0.05 a frame, 15 units
            // in 300 frames. The last gate, at 12, is left once the centre passes 12 + 0.05 + 0.5
            // = 12.55, so the exit from all three falls within the run.
            rb.Transform.Position += new Vector3(0, 0, 2.5f * Step);
            host.Step(Step);
        }
        Assert.InRange(rb.Transform.Position.Y, 0.44f, 0.56f);
        Assert.InRange(rb.Transform.Position.Z, 14.9f, 15.1f);
        var log = rb.GetComponent<TriggerLog>()!;
        Assert.Equal(new[] { "enter gate1", "exit gate1", "enter gate2", "exit gate2", "enter gate3", "exit gate3" }, log.Events);
        // Each gate hears of the runner once in and once out, the mirror of the runner's own list.
        Assert.All(gates, g => Assert.Equal(new[] { "enter runner", "exit runner" }, g.Events));
    }

    [Fact]
    public void A_body_stretched_while_it_is_moved_keeps_standing_on_the_floor()
    {
        using var host = new HeadlessHost();
        Floor();
        var rb = Body("jelly", new Vector3(0, 0.5f, 0));
        host.RunFrames(20, Step);
        float lowest = float.MaxValue;
        for (int frame = 0; frame < 400; frame++)
        {
            // The height swings between 0.3 and 1.7 while the width takes the opposite course, so
            // their sum stays 2. Growth pushes the lower face into the floor, by up to about
            // 0.0175 a frame, and the contact has to lift the body again.
            float height = 1f + 0.7f * MathF.Sin(frame * 0.05f);
            rb.Transform.LocalScale = new Vector3(2f - height, height, 1f);
            rb.Transform.Position += new Vector3(0, 0, 0.05f);
            host.Step(Step);
            // The bottom of the box, measured against the floor's top at 0.
            lowest = MathF.Min(lowest, rb.Transform.Position.Y - height / 2);
        }
        // Some sinking is allowed while the shape changes; after 40 frames at a constant size the
        // bottom must be back within 0.03 of the floor.
        Assert.True(lowest > -0.08f, $"sank to {lowest}");
        host.RunFrames(40, Step);
        Assert.InRange(rb.Transform.Position.Y - rb.Transform.LocalScale.Y / 2, -0.03f, 0.03f);
    }

    [Fact]
    public void Triggers_never_push_and_report_once_per_entry()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true).AddComponent<TriggerLog>();
        // There is no floor here. The zone reaches from -2 to 2, so the body touches it from a
        // centre height of 2.5 down to -2.5.
        var rb = Body("faller", new Vector3(0, 5, 0));
        host.RunFrames(100, Step); // falls through the zone
        // Well below the zone, so the body was not held up and has had time to leave.
        Assert.True(rb.Transform.Position.Y < -5, $"held at {rb.Transform.Position.Y}");
        Assert.Equal(new[] { "enter faller", "exit faller" }, zone.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, rb.GetComponent<TriggerLog>()!.Events);
    }

    [Fact]
    public void A_trigger_on_the_moving_body_reports_solid_level_colliders()
    {
        using var host = new HeadlessHost();
        // The roles are reversed here: the still wall is solid and the moving box is the trigger,
        // yet the wall's log must fill in the same way.
        var wall = Box("wall", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f)).AddComponent<TriggerLog>();
        var go = Box("sensor", Vector3.Zero, Vector3.One, trigger: true);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // At 5 units a second the sensor covers 6 in 60 frames. It overlaps the wall from z = 2.4
        // to z = 3.6, so it is through before the run ends.
        rb.Velocity = new Vector3(0, 0, 5);
        host.RunFrames(60, Step);
        Assert.True(go.Transform.Position.Z > 5);
        Assert.Equal(new[] { "enter sensor", "exit sensor" }, wall.Events);
    }

    [Fact]
    public void A_kinematic_body_stops_falling_and_falls_again_when_dynamic()
    {
        using var host = new HeadlessHost();
        var rb = Body("k", new Vector3(0, 10, 0));
        host.RunFrames(10, Step);
        rb.IsKinematic = true;
        float held = rb.Transform.Position.Y;
        host.RunFrames(50, Step);
        // Exact equality is meant: a kinematic body must not drift at all, and its falling speed
        // is gone.
        Assert.Equal(held, rb.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.Transform.Position = new Vector3(0, 20, 0); // kinematic bodies go where they are put
        host.RunFrames(5, Step);
        Assert.Equal(20f, rb.Transform.Position.Y);
        rb.IsKinematic = false;
        // Half a second of free fall from 20, enough to drop more than one unit and exceed a speed
        // of 4.
        host.RunFrames(25, Step);
        Assert.True(rb.Transform.Position.Y < 19, $"still at {rb.Transform.Position.Y}");
        Assert.True(rb.Velocity.Y < -4);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_enters_still_triggers()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true).AddComponent<TriggerLog>();
        var rb = Body("k", Vector3.Zero);
        rb.IsKinematic = true;
        // Sixty moves of 0.2 carry the body to z = 12. It touches the zone, which spans 4 to 6,
        // between 3.5 and 6.5, so it both enters and leaves.
        for (int i = 0; i < 60; i++)
        {
            rb.Transform.Position += new Vector3(0, 0, 0.2f);
            host.Step(Step);
        }
        Assert.Equal(new[] { "enter k", "exit k" }, zone.Events);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass(float mass, float expectedChange)
    {
        using var host = new HeadlessHost();
        Floor();
        var rb = Body("b", new Vector3(0, 0.5f, 0));
        rb.Mass = mass;
        host.RunFrames(60, Step);
        // Read just before the push, because a resting body may keep a tiny velocity; the test
        // compares the change, not the final value.
        float before = rb.Velocity.Y;
        rb.AddForce(new Vector3(0, 1, 0), ForceMode.Impulse);
        // The new velocity can be read at once, before a step has run. An impulse of 1 on a mass
        // of 2 adds 0.5.
        Assert.Equal(before + expectedChange, rb.Velocity.Y, 3);
        host.RunFrames(1, Step);
        Assert.True(rb.Transform.Position.Y > 0.5f);
    }

    /// <summary>
    /// With a push of 2, a mass of 4 and a step of 0.02 s: VelocityChange adds the full 2, Force
    /// adds 2 * 0.02 / 4 = 0.01, and Acceleration ignores the mass and adds 2 * 0.02 = 0.04.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f)]
    [InlineData(ForceMode.Force, 2f * 0.02f / 4f)]
    [InlineData(ForceMode.Acceleration, 2f * 0.02f)]
    public void Force_modes_scale_by_mass_and_step_as_named(ForceMode mode, float expectedChange)
    {
        using var host = new HeadlessHost();
        var rb = Body("b", Vector3.Zero);
        rb.UseGravity = false;
        rb.Mass = 4;
        host.Step(Step);
        rb.AddForce(new Vector3(2, 0, 0), mode);
        Assert.Equal(expectedChange, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_relative_impulse_follows_the_bodys_own_axes()
    {
        using var host = new HeadlessHost();
        var rb = Body("b", Vector3.Zero);
        rb.UseGravity = false;
        // A quarter turn about y points the body's own z axis along world x, so a push along its z
        // must come out as velocity along x.
        rb.Transform.Rotation = Quat.Euler(0, 90, 0);
        host.Step(Step);
        rb.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.Impulse);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), rb.Velocity) < 1e-3f, rb.Velocity.ToString());
    }

    [Fact]
    public void Box_sweeps_report_the_first_collider_on_the_masked_layers()
    {
        using var host = new HeadlessHost();
        var near = Box("near", new Vector3(0, 0, 3), new Vector3(2, 2, 0.1f), trigger: true);
        var far = Box("far", new Vector3(0, 0, 6), new Vector3(2, 2, 0.1f), trigger: true);
        far.Layer = Layers.Passable;
        Box("behind", new Vector3(0, 0, -3), Vector3.One).Layer = Layers.Passable;
        Box("around", Vector3.Zero, new Vector3(0.5f)).Layer = Layers.Passable; // overlapped at the start: not reported
        int passable = Layers.GetMask("Passable");

        // The second argument holds half sizes, so the swept box is one unit wide. "near" is
        // nearer but not on the masked layer, and "behind" lies the other way, which leaves "far".
        Assert.True(Engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out var hit, Quaternion.Identity, 10f, passable));
        Assert.Same(far.GetComponent<BoxCollider>(), hit.Collider);
        // The front face starts at 0.5 and meets the face of "far" at 5.95, so the box travels
        // 5.45 before it touches.
        Assert.Equal(6 - 0.05f - 0.5f, hit.Distance, 2);
        Assert.Equal(5.95f, hit.Point.Z, 2);

        // With no mask given, the nearer box is found.
        Assert.True(Engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out hit, Quaternion.Identity));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.False(Engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, 10f, passable, hitTriggers: false));
        // A reach of 5 ends short of the 5.45 that the box would have to travel.
        Assert.False(Engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, 5f, passable));
        Assert.False(Engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, 10f, Layers.GetMask("Effect")));
    }

    [Fact]
    public void Rays_hit_the_first_collider_in_their_way()
    {
        using var host = new HeadlessHost();
        Box("target", new Vector3(0, 0, 5), Vector3.One);
        // No frame has run since the box was made, so a new collider must be visible to queries at
        // once. Its near face is half a unit before its centre, at 4.5.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("target", hit.Collider.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void A_collider_follows_its_objects_scale_and_rotation()
    {
        using var host = new HeadlessHost();
        var post = Box("post", new Vector3(0, 0, 5), Vector3.One);
        // The unit box ends at height 0.5, below the ray at 1.5; stretched to 4 it reaches up to 2
        // and is hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, out _, 20f));
        post.Transform.LocalScale = new Vector3(1, 4, 1); // stretched tall
        // The changed transform is given a frame to reach the collider before the next query.
        host.Step(Step);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, out _, 20f));
        // A long thin box along z, turned a quarter about y, lies along x instead.
        var beam = Box("beam", new Vector3(0, 5, 10), new Vector3(0.2f, 0.2f, 6));
        // The beam spans z from 7 to 13, so a ray crossing at z = 12 meets it. After the turn it
        // spans x from -3 to 3 at z = 10: the ray at 12 misses, and the one at 10, starting from x
        // = -5, hits after 2 units.
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 5, 12), Vector3.UnitX, out _, 20f));
        beam.Transform.Rotation = Quat.Euler(0, 90, 0);
        host.Step(Step);
        Assert.False(Engine.Physics.Raycast(new Vector3(-5, 5, 12), Vector3.UnitX, out _, 20f));
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 5, 10), Vector3.UnitX, out var hit, 20f));
        Assert.Equal(2f, hit.Distance, 2);
        // Centre and size are in the object's own space.
        var offset = Box("offset", new Vector3(10, 0, 0), new Vector3(2, 2, 2)).GetComponent<BoxCollider>()!;
        offset.Center = new Vector3(0, 0, 1);
        offset.Size = new Vector3(1, 1, 0.5f);
        // The object's scale of 2 applies to both values: the centre moves to z = 2 and the depth
        // becomes 1, so the near face is at 1.5, which is 6.5 from the ray's start at -5. Here no
        // frame is needed between the change and the query.
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 0, -5), Vector3.UnitZ, out hit, 20f));
        Assert.Equal(6.5f, hit.Distance, 2);
    }

    [Fact]
    public void Still_colliders_follow_moves_of_their_own_and_of_any_object_above_them_and_nothing_else_changes()
    {
        using var host = new HeadlessHost();
        var group = new GameObject("group");
        var middle = new GameObject("middle");
        middle.Transform.SetParent(group.Transform, false);
        var post = Box("post", Vector3.Zero, Vector3.One);
        post.Transform.SetParent(middle.Transform, false);
        var other = Box("other", new Vector3(0, 0, 10), Vector3.One);
        host.Step(Step);
        // Compares the object that was hit, since a ray at x = 0 goes on to reach "other" when the
        // post is out of the way.
        bool Hits(float x) => Engine.Physics.Raycast(new Vector3(x, 0, -5), Vector3.UnitZ, out var hit, 20f) && hit.Collider.GameObject == post;

        Assert.True(Hits(0));
        group.Transform.Position = new Vector3(5, 0, 0);
        host.Step(Step);
        Assert.False(Hits(0));
        Assert.True(Hits(5));
        // The offsets of the whole chain add up: group 5, middle -2 and post -1 put the post at x
        // = 2.
        middle.Transform.LocalPosition = new Vector3(-2, 0, 0);
        post.Transform.LocalPosition = new Vector3(-1, 0, 0);
        host.Step(Step);
        Assert.True(Hits(2));
        // A collider switched off right after it moved takes no part; the one never moved stays where it was.
        post.Transform.Position = new Vector3(-8, 0, 0);
        post.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(Step);
        // Neither the new place nor the old one may answer; a shape left behind at 2 would show up
        // in the second check.
        Assert.False(Hits(-8));
        Assert.False(Hits(2));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var otherHit, 20f) && otherHit.Collider.GameObject == other);
    }

    [Fact]
    public void A_stretched_body_has_a_stretched_box()
    {
        using var host = new HeadlessHost();
        Floor();
        var rb = Body("jelly", new Vector3(0, 0.5f, 0));
        host.RunFrames(30, Step);
        // The box now reaches 0.4 below the floor, as its centre is still near 0.5, and has to be
        // lifted to rest at half its new height, 0.9.
        rb.Transform.LocalScale = new Vector3(0.5f, 1.8f, 1);
        host.RunFrames(60, Step);
        Assert.InRange(rb.Transform.Position.Y, 0.85f, 0.92f);
        // Rotation is frozen, so the bounds along the world axes equal the scaled size of the box.
        var (min, max) = rb.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(0.5f, max.X - min.X, 3);
        Assert.Equal(1.8f, max.Y - min.Y, 3);
    }

    /// <summary>
    /// Ways to take a collider out of the simulation. Each action is applied to the floor as well
    /// as the zone, so it must work for solid colliders and triggers alike. In the last row both
    /// move to the Effect layer, while the falling body stays on Default.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> Exclusions => new()
    {
        { "collider disabled", zone => zone.GetComponent<BoxCollider>()!.Enabled = false },
        { "object inactive", zone => zone.SetActive(false) },
        { "layers ignore each other", zone =>
            {
                zone.Layer = Layers.Effect;
                Engine.Physics.IgnoreLayerCollision(Layers.Effect, Layers.Default);
            } },
    };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void Excluded_colliders_take_no_part(string name, Action<GameObject> exclude)
    {
        using var host = new HeadlessHost();
        var floor = Floor();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(3, 1, 3), trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        exclude(zone);
        exclude(floor);
        var rb = Body("faller", new Vector3(0, 3, 0));
        host.RunFrames(60, Step);
        // Falling past the floor shows that the solid contact is gone; the empty logs below show
        // the same for the trigger, on both sides.
        Assert.True(rb.Transform.Position.Y < -2, $"{name}: held at {rb.Transform.Position.Y}");
        Assert.Empty(zoneLog.Events);
        Assert.Empty(rb.GetComponent<TriggerLog>()!.Events);
    }

    [Fact]
    public void Reenabling_a_collider_inside_a_trigger_reports_a_fresh_entry_and_disabling_reports_no_exit()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(4), trigger: true).AddComponent<TriggerLog>();
        var rb = Body("b", Vector3.Zero);
        // Without gravity the body stays at the centre of the zone, so events can only come from
        // switching its collider.
        rb.UseGravity = false;
        host.RunFrames(3, Step);
        var collider = rb.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        host.RunFrames(3, Step);
        collider.Enabled = true;
        host.RunFrames(3, Step);
        // The second entry follows the first with no exit between them: switching off forgets the
        // overlap silently, so code that pairs entries with exits cannot rely on getting one here.
        Assert.Equal(new[] { "enter b", "enter b" }, zone.Events);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        using var host = new HeadlessHost();
        Floor();
        var zone = Box("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true).AddComponent<TriggerLog>();
        var rb = Body("sleeper", new Vector3(0, 1, 0));
        host.RunFrames(300, Step);
        // Confirms that the body really sleeps; otherwise the list below would say nothing about
        // sleeping bodies. A second entry or an exit would mean that sleep was taken for leaving.
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "enter sleeper" }, zone.Events);
    }

    [Fact]
    public void Adding_a_rigid_body_takes_over_the_objects_colliders_and_removing_it_leaves_them_still()
    {
        using var host = new HeadlessHost();
        var go = Box("crate", new Vector3(0, 5, 0), Vector3.One);
        var child = Box("lid", Vector3.Zero, Vector3.One);
        child.Transform.SetParent(go.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        host.RunFrames(10, Step);
        // Colliders without a rigid body do not fall, so the height is still exactly 5.
        Assert.Equal(5f, go.Transform.Position.Y);
        var rb = go.AddComponent<Rigidbody>();
        Assert.Same(rb, go.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The collider of the child belongs to the same body, so the lid falls with the crate and
        // keeps its distance of 1.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        host.RunFrames(20, Step);
        Assert.True(go.Transform.Position.Y < 4.5f);
        Assert.Equal(go.Transform.Position.Y + 1, child.Transform.Position.Y, 3);
        EngineObject.Destroy(rb);
        // A frame runs after Destroy before the height is read, so that the comparison starts from
        // a crate whose body is gone.
        host.Step(Step);
        float y = go.Transform.Position.Y;
        host.RunFrames(10, Step);
        Assert.Equal(y, go.Transform.Position.Y);
        Assert.Null(go.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Copies_of_physics_objects_get_bodies_of_their_own()
    {
        using var host = new HeadlessHost();
        Floor();
        var original = Body("chip", new Vector3(0, 2, 0));
        var copy = EngineObject.Instantiate(original.GameObject);
        copy.Transform.Position = new Vector3(3, 4, 0);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        // A shared shape would tie the two objects together in the simulation.
        Assert.NotSame(original.GetComponent<BoxCollider>()!.Shape, copy.GetComponent<BoxCollider>()!.Shape);
        // Pushes the copy alone; the original must keep z = 0 while the copy travels.
        copyBody.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        host.RunFrames(100, Step);
        Assert.InRange(original.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(0f, original.Transform.Position.Z, 2);
        Assert.True(copy.Transform.Position.Z > 1);
    }

    [Fact]
    public void A_trigger_made_solid_starts_pushing()
    {
        using var host = new HeadlessHost();
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: true);
        var rb = Body("b", new Vector3(0, 3, 0));
        host.RunFrames(20, Step);
        // The change has to come while the body is still in the air, after 0.4 seconds, so that
        // the floor can catch it as any solid one would.
        floor.GetComponent<BoxCollider>()!.IsTrigger = false;
        host.RunFrames(100, Step);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_failing_trigger_hook_is_logged_and_the_other_side_still_hears()
    {
        using var host = new HeadlessHost();
        using var capture = Log.Capture();
        var zone = Box("zone", Vector3.Zero, new Vector3(4), trigger: true);
        // The failing behaviour shares the zone with a TriggerLog, so the test covers both the
        // next behaviour on the same object and the body on the other side.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<TriggerLog>();
        var rb = Body("b", new Vector3(0, 0, 0));
        rb.UseGravity = false;
        host.RunFrames(2, Step);
        Assert.Equal(new[] { "enter b" }, log.Events);
        Assert.Equal(new[] { "enter zone" }, rb.GetComponent<TriggerLog>()!.Events);
        Assert.True(capture.Contains(LogLevel.Error, "hook failed"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("hook failed");
    }

    [Fact]
    public void Bad_values_are_refused()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        var box = go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        // The setters and methods throw at once, so a bad number never reaches the simulation,
        // where it would show up only frames later.
        Assert.Throws<ArgumentException>(() => box.Size = new Vector3(-1, 1, 1));
        Assert.Throws<ArgumentException>(() => box.Center = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0);
        Assert.Throws<ArgumentException>(() => rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.Throws<ArgumentException>(() => Layers.GetMask("NoSuchLayer"));
        // The name already belongs to a layer, and giving it to a second one would make the lookup
        // by name ambiguous.
        Assert.Throws<ArgumentException>(() => Layers.Define(9, "Passable"));
        // Layer masks are int values with one bit for a layer, so an index of 40 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.IgnoreLayerCollision(40, 0));
    }
}
