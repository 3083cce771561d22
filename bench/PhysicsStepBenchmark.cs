/*
 * Runs the same small track world twice, once through the engine's game objects and once in
 * Jitter2 directly, and prints the time and allocation per step of each with their ratio. Run
 * drives both worlds with the same step numbers, alternating which goes first, and Stats.Of
 * reduces the samples. OurWorld and RawWorld must stay alike in shapes, positions, masses,
 * impulses and settling steps, or the ratio compares different work. The trigger entry counts,
 * printed side by side, show whether the two still behave alike.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Bench;

/// <summary>
/// Cost of one physics step for a level-sized world: about 600 still track boxes, 50 trigger volumes, the runner
/// (a dynamic body moved forward by its transform every frame) and 20 small dynamic boxes tumbling about. The anchor
/// is the same world in Jitter2 directly, doing the same work by hand: every moving body's trigger overlaps found by
/// a bounding-box query after each step, entries counted against the previous step's.
/// </summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    public string Name => "physics-step";
    public string Description => "physics step of a level-sized world against raw Jitter2 with the same world (us/step, bytes/step, ratio)";

    private const float Dt = 0.02f;
    /// <summary>
    /// 3000 steps in 5 rounds give 15,000 samples for each world.
    /// </summary>
    private const int Steps = 3000, Rounds = 5;

    /// <summary>
    /// Sits on the runner alone, so its count corresponds to the raw world's, which also counts
    /// only the runner's entries.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Entries;
        protected internal override void OnTriggerEnter(Collider other) => Entries++;
    }

    // The runner's path: back and forth along the track, so it keeps crossing gates.
    private static float RunnerZ(int step) => 2 + 190 * Mathx.PingPong(step * 2.5f * Dt / 190f, 1f);

    public void Run(string[] args)
    {
        using var ours = new OurWorld();
        var raw = new RawWorld();
        var ourSamples = new List<double>(Steps * Rounds);
        var rawSamples = new List<double>(Steps * Rounds);
        // Step by step in turn, the order switching every step, so both see the same machine load.
        for (int i = 0; i < Steps * Rounds; i++)
        {
            // The step number returns to 0 after 3000 steps. The runner advances 0.05 per step,
            // from z = 2 to about z = 152, and is then set back to 2.
            int step = i % Steps;
            if (i % 2 == 0)
            {
                ourSamples.Add(ours.Step(step));
                rawSamples.Add(raw.Step(step));
            }
            else
            {
                rawSamples.Add(raw.Step(step));
                ourSamples.Add(ours.Step(step));
            }
        }
        raw.Dispose();
        var o = Stats.Of(ourSamples);
        var r = Stats.Of(rawSamples);
        Console.WriteLine($"steps={ourSamples.Count} trigger entries: ours={ours.Entries} raw={raw.Entries}");
        Console.WriteLine($"ours us/step median={o.Median:F1} p99={o.P99:F1} max={o.Max:F1} bytes/step={(double)ours.Bytes / ourSamples.Count:F1}");
        Console.WriteLine($"raw  us/step median={r.Median:F1} p99={r.P99:F1} max={r.Max:F1} bytes/step={(double)raw.Bytes / rawSamples.Count:F1}");
        // A ratio above 1 means that the engine is slower: medians of 12 us and 10 us print as
        // 1.20x.
        Console.WriteLine($"ratio median={o.Median / r.Median:F2}x p99={o.P99 / r.P99:F2}x (goal <= 1.2x)");
    }

    /// <summary>The world through the engine: game objects with box colliders and rigid bodies.</summary>
    private sealed class OurWorld : IDisposable
    {
        /// <summary>
        /// Made by its field initialiser, so the host exists before the constructor's body creates
        /// objects in it.
        /// </summary>
        private readonly HeadlessHost host = new();
        private readonly GameObject runner;
        private readonly Counter counter;
        private readonly List<Rigidbody> chips = new();
        private readonly PhysicsSystem physics;
        private readonly Stopwatch sw = new();

        public long Bytes;
        public int Entries => counter.Entries;

        public OurWorld()
        {
            // 200 rows of 3 tiles make 600 boxes. They are 0.2 thick and centred at y = -0.1, so
            // the track's surface lies at y = 0.
            for (int z = 0; z < 200; z++)
            for (int x = -1; x <= 1; x++)
            {
                var tile = new GameObject($"tile{x}:{z}");
                tile.Transform.Position = new Vector3(x, -0.1f, z);
                tile.Transform.LocalScale = new Vector3(1, 0.2f, 1);
                tile.AddComponent<BoxCollider>();
            }
            for (int i = 0; i < 50; i++)
            {
                var gate = new GameObject("gate" + i);
                // Gates stand 4 apart from z = 4 to z = 200, each as wide as the track and 0.1
                // deep.
                gate.Transform.Position = new Vector3(0, 0.5f, 4 + i * 4);
                gate.Transform.LocalScale = new Vector3(3, 1, 0.1f);
                gate.AddComponent<BoxCollider>().IsTrigger = true;
            }
            runner = new GameObject("runner");
            // The unit box is centred at y = 0.5, so it starts with its underside on the track.
            runner.Transform.Position = new Vector3(0, 0.5f, 0);
            runner.AddComponent<BoxCollider>();
            runner.AddComponent<Rigidbody>().FreezeRotation = true;
            counter = runner.AddComponent<Counter>();
            for (int i = 0; i < 20; i++)
            {
                var chip = new GameObject("chip" + i);
                // Spreads the chips over three lanes and different heights: chip 0 starts at (-1,
                // 1, 2), chip 19 at (0, 6.7, 97).
                chip.Transform.Position = new Vector3(-1 + (i % 3), 1 + i * 0.3f, 2 + i * 5);
                chip.Transform.LocalScale = new Vector3(0.3f);
                chip.AddComponent<BoxCollider>();
                chips.Add(chip.AddComponent<Rigidbody>());
            }
            // Kept so that Step can call the physics step by itself, without the rest of a frame.
            physics = PhysicsSystem.Current;
            host.RunFrames(50, Dt); // settle
        }

        public double Step(int i)
        {
            var p = runner.Transform.Position;
            // Only z is set; x and y stay as the simulation left them. The move and the impulse
            // come before the clock starts, as in the raw world.
            runner.Transform.Position = new Vector3(p.X, p.Y, RunnerZ(i));
            // One chip is pushed every 100 steps, in turn: chip 0 at step 0, chip 1 at step 100,
            // and chip 0 again at step 2000. This keeps some bodies moving.
            if (i % 100 == 0) chips[i / 100 % chips.Count].AddForce(new Vector3(0, 3, 1), ForceMode.Impulse);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            physics.FixedStep(Dt);
            double us = sw.Elapsed.TotalMicroseconds;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return us;
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Trigger volumes make no contacts, as in the engine.</summary>
    private sealed class TriggerFilter(HashSet<RigidBodyShape> triggers) : IBroadPhaseFilter
    {
        /// <summary>
        /// Rejects a pair as soon as either shape is a trigger, so such pairs yield no contacts.
        /// Overlaps with triggers are found by the query in RawWorld.Step instead.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && triggers.Contains(sa)) && !(b is RigidBodyShape sb && triggers.Contains(sb));
    }

    /// <summary>The same world in Jitter2 directly, with each moving body's trigger overlaps found by hand after every step.</summary>
    private sealed class RawWorld
    {
        private readonly HashSet<RigidBodyShape> triggers = new(ReferenceEqualityComparer.Instance);
        private readonly World world;
        private readonly RigidBody runner;
        private readonly List<RigidBody> chips = new();
        private readonly List<RigidBody> moving;
        /// <summary>
        /// One set per moving body, at the same index as in the list of moving bodies, holding the
        /// triggers it overlapped after the previous step.
        /// </summary>
        private readonly HashSet<IDynamicTreeProxy>[] inside;
        /// <summary>
        /// The spare set: filled for one body, then swapped with that body's old set, which is
        /// cleared for the next body. Swapping saves allocating a set per body and step.
        /// </summary>
        private HashSet<IDynamicTreeProxy> now = new(ReferenceEqualityComparer.Instance);
        private readonly List<IDynamicTreeProxy> found = new(16);
        private readonly Stopwatch sw = new();

        public long Bytes;
        public int Entries;

        public RawWorld()
        {
            // The filter holds the same set object that is filled further down, so gates added
            // later are seen by it.
            world = new World { Gravity = new JVector(0, -9.81f, 0), BroadPhaseFilter = new TriggerFilter(triggers) };
            for (int z = 0; z < 200; z++)
            for (int x = -1; x <= 1; x++)
                Still(new JVector(x, -0.1f, z), new BoxShape(1, 0.2f, 1));
            for (int i = 0; i < 50; i++)
            {
                var shape = new BoxShape(3, 1, 0.1f);
                triggers.Add(shape);
                Still(new JVector(0, 0.5f, 4 + i * 4), shape);
            }
            runner = world.CreateRigidBody();
            runner.AddShape(new BoxShape(1));
            runner.Position = new JVector(0, 0.5f, 0);
            // Goes through the engine's own translation of the constraint, so both runners have
            // the same axes locked.
            runner.AllowedMotion = Rigidbody.ToMotionAxes(RigidbodyConstraints.FreezeRotation);
            runner.SetMassInertia(1f);
            for (int i = 0; i < 20; i++)
            {
                var chip = world.CreateRigidBody();
                chip.AddShape(new BoxShape(0.3f));
                chip.Position = new JVector(-1 + (i % 3), 1 + i * 0.3f, 2 + i * 5);
                chip.SetMassInertia(1f); // the engine's default mass
                chips.Add(chip);
            }
            moving = new List<RigidBody>(chips) { runner };
            inside = moving.Select(_ => new HashSet<IDynamicTreeProxy>(ReferenceEqualityComparer.Instance)).ToArray();
            // Settles for as many steps of the same length as the engine's world. Entries are not
            // counted here, since only Step looks for overlaps.
            for (int i = 0; i < 50; i++) world.Step(Dt, multiThread: false);
        }

        private void Still(JVector position, RigidBodyShape shape)
        {
            var body = world.CreateRigidBody();
            body.AddShape(shape);
            body.Position = position;
            body.MotionType = MotionType.Static;
        }

        public double Step(int i)
        {
            var p = runner.Position;
            runner.Position = new JVector(p.X, p.Y, RunnerZ(i));
            if (i % 100 == 0) chips[i / 100 % chips.Count].ApplyImpulse(new JVector(0, 3, 1), true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            // Single-threaded, so that the per-thread allocation counter sees the work of the
            // step.
            world.Step(Dt, multiThread: false);
            for (int b = 0; b < moving.Count; b++)
            {
                var box = moving[b].Shapes[0].WorldBoundingBox;
                found.Clear();
                now.Clear();
                // The query only gives candidates. The loop drops those that are not triggers,
                // then those whose own bounding box does not meet the body's.
                world.DynamicTree.Query(found, box);
                foreach (var proxy in found)
                {
                    if (proxy is not RigidBodyShape s || !triggers.Contains(s)) continue;
                    if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
                    now.Add(proxy);
                    // An entry is a trigger that was not in this body's set after the previous
                    // step: a gate overlapped for three steps in a row counts once. The search is
                    // done for all moving bodies, but only the runner's entries are counted.
                    if (!inside[b].Contains(proxy) && ReferenceEquals(moving[b], runner)) Entries++;
                }
                (inside[b], now) = (now, inside[b]);
            }
            double us = sw.Elapsed.TotalMicroseconds;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return us;
        }

        public void Dispose() => world.Dispose();
    }
}

/// <summary>Median, 99th percentile and worst of a set of samples.</summary>
public readonly record struct Stats(double Median, double P99, double Max)
{
    /// <summary>
    /// Sorts a copy, so the caller's samples keep their order; an empty set gives zeros. With
    /// 15,000 samples the median is element 7,500 and the 99th percentile element 14,850.
    /// </summary>
    public static Stats Of(IEnumerable<double> samples)
    {
        var s = samples.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? default : new Stats(s[s.Length / 2], s[Math.Min(s.Length - 1, s.Length * 99 / 100)], s[^1]);
    }
}
