using System.Numerics;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Physics;

/// <summary>
/// Bodies that colliders and rigid bodies no longer need are kept and handed out again: what comes and goes during a
/// run costs no allocation, and a reused body carries nothing of its last owner.
/// </summary>
public class BodyReuseTests
{
    private const float Step = 0.02f;

    private static GameObject Box(string name, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static Rigidbody Crate(string name, Vector3 position)
    {
        var rb = Box(name, position, Vector3.One).AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        return rb;
    }

    /// <summary>A row of separate tiles along z, as a level lays its track.</summary>
    private static void Tiles(int count, float x)
    {
        for (int i = 0; i < count; i++) Box($"tile{i}", new Vector3(x, -0.5f, i * 2f), new Vector3(1.5f, 1, 1.5f));
    }

    /// <summary>Sets the crate down on each tile in turn, so it meets one tile after another: the lowest and highest it stood.</summary>
    private static (float Low, float High) Hop(HeadlessHost host, Rigidbody crate, float x, int from, int count)
    {
        float low = float.MaxValue, high = float.MinValue;
        for (int i = from; i < from + count; i++)
        {
            crate.Transform.Position = new Vector3(x, 0.55f, i * 2f);
            crate.Velocity = Vector3.Zero;
            for (int f = 0; f < 3; f++) host.Step(Step);
            low = MathF.Min(low, crate.Transform.Position.Y);
            high = MathF.Max(high, crate.Transform.Position.Y);
        }
        return (low, high);
    }

    [Fact]
    public void A_body_meeting_one_new_tile_after_another_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // First, many contacts at once warm what the world itself keeps for contacts (pools and tables that grow to
        // the most in use, as a level's first seconds do).
        Tiles(300, x: -20f);
        var crowd = new List<Rigidbody>();
        for (int i = 0; i < 300; i++) crowd.Add(Crate($"c{i}", new Vector3(-20f, 0.55f, i * 2f)));
        host.RunFrames(5, Step);
        foreach (var c in crowd) EngineObject.Destroy(c.GameObject);
        // Their bodies wait as spares, and fall asleep as the world lets bodies at rest do.
        host.RunFrames(150, Step);

        Tiles(40, x: 20f);
        var crate = Crate("runner", new Vector3(20f, 0.55f, 0));
        Hop(host, crate, 20f, 0, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (low, high) = Hop(host, crate, 20f, 2, 38);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // It stood on each of them.
        Assert.InRange(low, 0.45f, 0.55f);
        Assert.InRange(high, 0.45f, 0.55f);
    }

    [Fact]
    public void A_piece_switched_off_and_on_again_allocates_nothing_and_falls_as_a_new_one()
    {
        using var host = new HeadlessHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 4; i++) pieces.Add(Crate($"piece{i}", new Vector3(i * 2f - 3f, 3f, 0)));
        void Round()
        {
            foreach (var p in pieces) p.GameObject.SetActive(false);
            host.RunFrames(2, Step);
            for (int i = 0; i < pieces.Count; i++)
            {
                pieces[i].Transform.Position = new Vector3(i * 2f - 3f, 3f, 0);
                pieces[i].Velocity = Vector3.Zero;
                pieces[i].GameObject.SetActive(true);
            }
            host.RunFrames(60, Step);
        }
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var p in pieces)
        {
            Assert.InRange(p.Transform.Position.Y, 0.45f, 0.52f);
            Assert.Same(p, p.GetComponent<BoxCollider>()!.AttachedRigidbody);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pieces_made_beforehand_allocate_nothing_when_first_shown()
    {
        using var host = new HeadlessHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Bodies of a scene gone before (as a level played before leaves them).
        var gone = new List<GameObject>();
        for (int i = 0; i < 8; i++) gone.Add(Crate($"old{i}", new Vector3(i * 2f - 7f, 3f, 4)).GameObject);
        host.RunFrames(5, Step);
        foreach (var g in gone) EngineObject.Destroy(g);
        host.RunFrames(150, Step);
        // Pieces made while loading, switched off until needed, as a pool of effects is. A first kind of piece is
        // shown before the measured one, as a level shows its first effect: what the physics library keeps for the
        // whole process (its island pool, say) may grow then, however much earlier worlds of this process left it.
        List<GameObject> Made(string name)
        {
            var made = new List<GameObject>();
            for (int i = 0; i < 4; i++)
            {
                var piece = new GameObject($"{name}{i}");
                piece.SetActive(false);
                piece.AddComponent<BoxCollider>();
                piece.AddComponent<Rigidbody>();
                made.Add(piece);
            }
            return made;
        }
        void Show(List<GameObject> made, float z)
        {
            for (int i = 0; i < made.Count; i++)
            {
                made[i].Transform.Position = new Vector3(i * 2f - 3f, 2f, z);
                made[i].SetActive(true);
            }
        }
        var first = Made("first");
        host.Step(Step);
        Show(first, z: -6);
        host.RunFrames(10, Step);
        var pieces = Made("piece");
        host.Step(Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Show(pieces, z: 0);
        for (int f = 0; f < 10; f++) host.Step(Step); // falling, not yet down
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        host.RunFrames(60, Step);
        foreach (var p in pieces) Assert.InRange(p.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_reused_body_carries_nothing_of_its_last_owner()
    {
        using var host = new HeadlessHost();
        var sys = PhysicsSystem.Current;
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A fast, weightless, sideways-locked crate leaves the world...
        var old = Crate("old", new Vector3(-10, 5, 0));
        old.UseGravity = false;
        old.Constraints = RigidbodyConstraints.FreezePositionX;
        old.Velocity = new Vector3(0, 0, 30);
        host.RunFrames(5, Step);
        int spares = sys.SpareCount;
        EngineObject.Destroy(old.GameObject);
        host.Step(Step);
        Assert.True(sys.SpareCount > spares);

        // ...and what takes its body next is what it is made as, nothing more: a wall stands still and is solid,
        var wall = Box("wall", new Vector3(0, 1, 8), new Vector3(10, 2, 1));
        // and a crate falls, slides sideways as pushed, and stops at the wall.
        var crate = Crate("new", new Vector3(0, 3, 0));
        Assert.Equal(spares, sys.SpareCount);
        host.RunFrames(60, Step);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(0f, crate.Transform.Position.Z, 2);
        crate.Velocity = new Vector3(2, 0, 10);
        host.RunFrames(60, Step);
        Assert.True(crate.Transform.Position.X > 1f, $"not pushed sideways: {crate.Transform.Position}");
        Assert.InRange(crate.Transform.Position.Z, 6.5f, 7.6f);
        Assert.Equal(new Vector3(0, 1, 8), wall.Transform.Position);
        Assert.Null(wall.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Nothing is left where the old crate went.
        Assert.False(Squish.Engine.Physics.Raycast(new Vector3(-10, 5, -5), Vector3.UnitZ, out _, 40f));
    }
}
