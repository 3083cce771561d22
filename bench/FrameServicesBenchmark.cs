/*
 * Prints time and allocated bytes per operation for four services: a frame with 100 tick handlers,
 * a notification to 100 listeners, an archive read and a state machine update. Run sets up each
 * service on one shared host and passes the operation as a delegate to Measure, which warms it up,
 * repeats it and divides by the repeats. The same 100 counters serve as tick handlers and as
 * listeners.
 */
using System.Diagnostics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Vantor;

namespace Squish.Bench;

/// <summary>The frame services the game leans on every frame: tick fan-out, notifications, archive reads.</summary>
public sealed class FrameServicesBenchmark : IBenchmark
{
    public string Name => "frame-services";
    public string Description => "tick fan-out per frame, notification emit, cached archive read, state machine update (ns/op, bytes/op)";

    private sealed class Counter
    {
        public float Sum;

        public void Tick(float delta) => Sum += delta;

        public void Heard(object?[]? args) => Sum += 1f;
    }

    private enum Phase
    {
        Idle,
        Moving,
    }

    private sealed class Mover : Behaviour
    {
        public float Distance;

        private void OnMovingUpdate(float delta) => Distance += delta;
    }

    public void Run(string[] args)
    {
        using var host = new HeadlessHost();
        var counters = new Counter[100];
        var ticks = TickManager.Instance;
        for (var i = 0; i < counters.Length; i++)
        {
            counters[i] = new Counter();
            ticks.TickEvent += counters[i].Tick;
        }
        host.RunFrames(300);
        Measure("tick frame (100 handlers, whole frame)", 3000, () => host.Step());

        var bus = NotificationCenter.Instance;
        foreach (var c in counters) bus.On("RUBY_CHANGED", c.Heard);
        // Built once outside the measured delegate, so neither the array nor the boxed number is
        // charged to the emit.
        var payload = new object?[] { 5 };
        Measure("emit to 100 handlers", 100_000, () => bus.Emit("RUBY_CHANGED", payload));

        var archive = ArchiveManager.Instance;
        // Stored first, so that the read below finds a value instead of falling back to its
        // default of 0.
        archive.SetValue("/ruby/amount", 120);
        Measure("cached archive read", 1_000_000, () => archive.GetValue("/ruby/amount", 0));

        var mover = new GameObject("mover").AddComponent<Mover>();
        var fsm = StateMachine<Phase>.Initialize(mover, Phase.Moving);
        fsm.SetUseCustomUpdate(true);
        Measure("state machine update", 1_000_000, () => fsm.OnUpdate(0.016f));
    }

    private static void Measure(string what, int repeats, Action op)
    {
        // Warm-up of at most 1000 calls, left out of the figures: 3000 repeats get 1000 warm-up
        // calls before them.
        for (var i = 0; i < Math.Min(repeats, 1000); i++) op();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < repeats; i++) op();
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The figures include the delegate call around each operation, which weighs most on the
        // cheapest ones.
        Console.WriteLine($"{what,-40} {sw.Elapsed.TotalNanoseconds / repeats,10:F1} ns/op {(double)allocated / repeats,8:F1} bytes/op");
    }
}
