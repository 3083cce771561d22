using System.Diagnostics;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Bench;

/// <summary>
/// Cost of one physics step for a level-sized world: about 600 still track boxes, 50 trigger volumes, the runner
/// (a dynamic body moved forward by its transform every frame) and 20 small dynamic boxes tumbling about.
/// </summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    public string Name => "physics-step";
    public string Description => "physics step, 600 still boxes + 50 triggers + runner + 20 small bodies (us/step, bytes/step)";

    private sealed class Counter : Behaviour
    {
        public int Entries;
        protected internal override void OnTriggerEnter(Collider other) => Entries++;
    }

    public void Run(string[] args)
    {
        using var host = new HeadlessHost();
        const float dt = 0.02f;
        // Track: 3 tiles wide, 200 long.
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
            gate.Transform.Position = new Vector3(0, 0.5f, 4 + i * 4);
            gate.Transform.LocalScale = new Vector3(3, 1, 0.1f);
            gate.AddComponent<BoxCollider>().IsTrigger = true;
        }
        var runner = new GameObject("runner");
        runner.Transform.Position = new Vector3(0, 0.5f, 0);
        runner.AddComponent<BoxCollider>();
        var rb = runner.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        var counter = runner.AddComponent<Counter>();
        var chips = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            var chip = new GameObject("chip" + i);
            chip.Transform.Position = new Vector3(-1 + (i % 3), 1 + i * 0.3f, 2 + i * 5);
            chip.Transform.LocalScale = new Vector3(0.3f);
            chip.AddComponent<BoxCollider>();
            chips.Add(chip.AddComponent<Rigidbody>());
        }

        var physics = PhysicsSystem.Current;
        host.RunFrames(50, dt); // settle, warm up
        const int steps = 3000;
        var samples = new double[steps];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            var p = runner.Transform.Position;
            // Back and forth along the track so it keeps crossing gates.
            float z = 2 + 190 * Mathx.PingPong(i * 2.5f * dt / 190f, 1f);
            runner.Transform.Position = new Vector3(p.X, p.Y, z);
            if (i % 100 == 0) chips[i / 100 % chips.Count].AddForce(new Vector3(0, 3, 1), ForceMode.Impulse);
            sw.Restart();
            physics.FixedStep(dt);
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"bodies={physics.BodyCount} colliders={physics.ColliderCount} steps={steps} trigger entries={counter.Entries}");
        Console.WriteLine($"us/step median={samples[steps / 2]:F1} p99={samples[steps * 99 / 100]:F1} max={samples[^1]:F1}");
        Console.WriteLine($"bytes/step={(double)allocated / steps:F1}");
        Console.WriteLine($"runner y={runner.Transform.Position.Y:F3} (rests on the track at 0.5)");
    }
}
