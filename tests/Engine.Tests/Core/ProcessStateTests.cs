/*
 * Checks the register of process-wide values, which names those that differ from their starting
 * value and can put them back. A private static field, registered once, serves as a sample beside
 * real engine settings. The tests change values, look for their names, then reset directly or by
 * closing a host, and expect the list of changes to be empty.
 */
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class ProcessStateTests
{
    private static int probe;

    /// <summary>
    /// In the static constructor because xUnit makes a new instance for each test, and registering
    /// the same name twice throws.
    /// </summary>
    static ProcessStateTests() =>
        ProcessState.Register("ProcessStateTests.probe", () => probe, v => probe = v, 0);

    [Fact]
    public void A_changed_value_is_named_until_it_is_put_back()
    {
        probe = 7;
        // Flipped rather than set, so it differs from its starting value whichever that is.
        Application.IsDevelopmentBuild = !Application.IsDevelopmentBuild;
        Assert.Contains("ProcessStateTests.probe", ProcessState.Changed());
        Assert.Contains("Application.IsDevelopmentBuild", ProcessState.Changed());

        ProcessState.ResetAll();
        Assert.Equal(0, probe);
        Assert.Empty(ProcessState.Changed());
    }

    [Fact]
    public void A_host_puts_back_what_its_run_changed()
    {
        using (var host = new HeadlessHost())
        {
            probe = 3;
            Application.Version = "0.0.1";
            Settings.Set("some.key", "value");
            Application.InternetReachability = NetworkReachability.NotReachable;
            // Only a lower bound: the host changes values of its own, such as the data directory
            // override, which the test does not touch.
            Assert.Superset(new HashSet<string> { "ProcessStateTests.probe", "Application.Version", "Settings set in code", "Application data directory override" },
                ProcessState.Changed().ToHashSet());
        }
        Assert.Empty(ProcessState.Changed());
        Assert.Null(Settings.GetString("some.key"));
    }

    [Fact]
    public void A_button_held_when_a_run_ends_is_not_held_in_the_next()
    {
        using (var host = new HeadlessHost())
        {
            host.Input.PressMouse();
            host.Input.TouchDown(new System.Numerics.Vector2(10, 20));
            host.Step();
            Assert.True(Input.GetMouseButton(0));
            Assert.Contains("Input (held buttons and keys, touches, the pointer)", ProcessState.Changed());
        }
        Assert.Empty(ProcessState.Changed());
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.TouchCount);
        // A window run starts on a new runtime too: whatever a device left in the state is gone by then.
        Input.State.SetButton(0, true);
        // A button set directly in the input state, with no host involved, must be cleared by the
        // reset alone.
        EngineRuntime.Reset();
        Assert.False(Input.GetMouseButton(0));
        Assert.Empty(ProcessState.Changed());
    }

    [Fact]
    public void A_name_is_registered_once()
    {
        // The static constructor has already taken this name, so a second registration throws.
        Assert.Throws<InvalidOperationException>(() => ProcessState.Register("ProcessStateTests.probe", () => true, () => { }));
    }
}
