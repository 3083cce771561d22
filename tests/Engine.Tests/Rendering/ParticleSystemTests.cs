/*
 * Drives ParticleSystem through bursts, steady emission, stopping, motion, filtered emission and
 * copying, without a window. Each test configures a system through Emitter, which returns it with
 * the HeadlessHost that the test must dispose. Time moves either by running the host's frames or
 * by calling Simulate directly, and most results are read from ParticleCount. Two tests read the
 * private positions array by reflection, so renaming that field breaks them at run time and not at
 * compile time.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static (HeadlessHost Host, ParticleSystem System) Emitter(Action<ParticleSystem> setUp)
    {
        var host = new HeadlessHost();
        var go = new GameObject("fx");
        var system = go.AddComponent<ParticleSystem>();
        // A fixed seed makes the random draws repeat from run to run; it is set before the test's
        // own settings and before Play.
        system.SetSeed(7);
        setUp(system);
        return (host, system);
    }

    [Fact]
    public void A_burst_springs_up_at_once_and_is_gone_after_its_lifetime()
    {
        var (host, fx) = Emitter(s =>
        {
            s.Burst = 12;
            s.RateOverTime = 0;
            s.Loop = false;
            s.Duration = 0.1f;
            s.LifetimeMin = s.LifetimeMax = 0.5f;
        });
        using var _ = host;
        fx.Play();
        Assert.Equal(12, fx.ParticleCount);
        // At 0.4 s the 0.5 s lifetime is not over; the next run brings the total to 0.6 s, past
        // both the lifetime and the 0.1 s emission.
        host.RunFor(0.4f);
        Assert.Equal(12, fx.ParticleCount);
        host.RunFor(0.2f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Theory]
    [InlineData(20f, 1f, 20)]
    [InlineData(50f, 0.5f, 25)]
    public void A_looping_system_emits_at_its_rate_up_to_its_capacity(float rate, float seconds, int expected)
    {
        var (host, fx) = Emitter(s =>
        {
            s.RateOverTime = rate;
            s.LifetimeMin = s.LifetimeMax = 10f;
            s.MaxParticles = 200;
        });
        using var _ = host;
        fx.Play();
        host.RunFor(seconds, 0.01f);
        // Rate times time gives the count, as in 50 * 0.5 = 25; one particle either way allows for
        // rounding over the 0.01 s steps.
        Assert.InRange(fx.ParticleCount, expected - 1, expected + 1);
        // The 10 s lifetimes outlast the test, so a count of 5 comes from the capacity and not
        // from particles dying.
        fx.MaxParticles = 5;
        fx.Play();
        host.RunFor(1f, 0.01f);
        Assert.Equal(5, fx.ParticleCount);
    }

    [Fact]
    public void Stopping_lets_living_particles_fade_unless_cleared_and_children_follow()
    {
        var (host, fx) = Emitter(s =>
        {
            s.RateOverTime = 30;
            s.LifetimeMin = s.LifetimeMax = 1f;
        });
        using var _ = host;
        var child = new GameObject("child");
        child.Transform.SetParent(fx.Transform, false);
        var inner = child.AddComponent<ParticleSystem>();
        fx.Play(withChildren: true);
        Assert.True(inner.IsPlaying);
        host.RunFor(0.5f);
        int alive = fx.ParticleCount;
        Assert.True(alive > 5);
        fx.Stop(withChildren: true);
        Assert.False(inner.IsPlaying);
        host.RunFor(0.2f);
        // The oldest particle is about 0.7 s old and lives for 1 s, so stopping alone should leave
        // the count as it was, give or take one.
        Assert.Equal(alive, fx.ParticleCount, 1f);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Particles_fly_along_their_direction_and_fall_under_their_gravity()
    {
        var (host, fx) = Emitter(s =>
        {
            s.Burst = 1;
            s.RateOverTime = 0;
            s.SpreadDegrees = 0;
            s.Direction = Vector3.UnitX;
            s.SpeedMin = s.SpeedMax = 2f;
            s.Gravity = new Vector3(0, -10, 0);
            s.LifetimeMin = s.LifetimeMax = 5f;
        });
        using var _ = host;
        fx.Transform.Position = new Vector3(0, 5, 0);
        fx.Transform.Rotation = Quat.Euler(0, 90, 0);
        fx.Play();
        fx.Simulate(0.5f);
        // Emitted along the emitter's own x, which its turn points down -z; half a second of falling.
        var p = typeof(ParticleSystem).GetField("positions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(fx) as Vector3[];
        Assert.Equal(0f, p![0].X, 3);
        Assert.Equal(-1f, p[0].Z, 3);
        // One 0.5 s step gains a speed of 5 and moves by all of it, 5 * 0.5 = 2.5, ending at 2.5.
        // The continuous formula would give 3.75, so splitting the step changes this result.
        Assert.Equal(5f - 10f * 0.5f * 0.5f, p[0].Y, 1);
    }

    [Fact]
    public void A_refused_emission_point_is_drawn_again()
    {
        var (host, fx) = Emitter(s =>
        {
            s.Burst = 40;
            s.RateOverTime = 0;
            // Without speed the particles stay where they were emitted, and local space lets their
            // x be compared with the filter directly.
            s.SpeedMin = s.SpeedMax = 0;
            s.ShapeSize = new Vector3(4, 0, 0);
            s.EmitFilter = p => p.X > 0;
            s.Space = ParticleSpace.Local;
        });
        using var _ = host;
        fx.Play();
        var p = (Vector3[])typeof(ParticleSystem).GetField("positions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(fx)!;
        int right = 0;
        for (int i = 0; i < fx.ParticleCount; i++) if (p[i].X > 0) right++;
        // Two particles may lie on the refused side; a filter that was ignored would leave far
        // more there.
        Assert.True(right >= 38, $"{right} of 40 on the accepted side");
    }

    [Fact]
    public void A_copy_has_particles_of_its_own()
    {
        var (host, fx) = Emitter(s => { s.Burst = 3; s.PlayOnAwake = true; s.RateOverTime = 0; s.LifetimeMin = s.LifetimeMax = 1; });
        using var _ = host;
        fx.Play();
        // The copy wakes and plays by itself.
        var copy = EngineObject.Instantiate(fx.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(3, fx.ParticleCount);
        Assert.Equal(3, copy.ParticleCount);
        copy.Stop(clear: true);
        Assert.Equal(3, fx.ParticleCount);
        // With one shared mesh, each system would overwrite the particles the other had built.
        Assert.NotSame(fx.GetComponent<MeshFilter>()!.Mesh, copy.GetComponent<MeshFilter>()!.Mesh);
    }
}
