/*
 * Checks two ways of calling code through a key. Commander holds one handler per key and returns
 * its result, falling back to the default value of the result type when it gets none. EventManager
 * holds an ordered list of listeners per key and returns nothing. Both are reached through a
 * shared Instance, so each test opens a Stage first and then binds, calls and inspects the
 * outcome, reading the stage's log lines where warnings or errors matter.
 */
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class CommanderTests
{
    [Fact]
    public void Trigger_answers_the_bound_handlers_result_and_the_default_otherwise()
    {
        using var stage = new Stage();
        var commands = Commander.Instance;
        commands.Bind("sum", (int a, int b) => a + b);
        // A handler that throws yields the default, here 0, and its exception does not reach the
        // caller of Trigger.
        commands.Bind("throws", new Func<int>(() => throw new InvalidOperationException()));
        commands.Bind(Key.Name, () => "vantor");

        Assert.Equal(5, commands.Trigger<int, int, int>("sum", 2, 3));
        Assert.Equal(0, commands.Trigger<int>("unbound"));
        Assert.Equal(0, commands.Trigger<int>("throws"));
        // The key exists but its handler takes two ints, so a call with a string finds no match
        // and answers null instead of failing on a cast.
        Assert.Null(commands.Trigger<string, string>("sum", "wrong signature"));
        Assert.Equal("vantor", commands.Trigger<string>(Key.Name));
        Assert.False(commands.Trigger<bool>(Key.Other));
        // None of the fallbacks above, the throwing handler included, may leave an error in the
        // log.
        Assert.Empty(stage.Lines(LogLevel.Error));
    }

    [Fact]
    public void Binding_again_replaces_and_unbinding_forgets()
    {
        using var stage = new Stage();
        var commands = Commander.Instance;
        commands.Bind("n", () => 1);
        commands.Bind("n", () => 2);
        Assert.Equal(2, commands.Trigger<int>("n"));

        commands.Unbind("n");
        // Unbinding a key that was not bound must pass without an exception.
        commands.Unbind("never bound");
        Assert.Equal(0, commands.Trigger<int>("n"));
    }

    /// <summary>
    /// Trigger takes one type argument more than it takes values, for the result. Joining different
    /// letters exposes a swapped argument, since "abcd" would come out in another order.
    /// </summary>
    [Fact]
    public void Handlers_of_up_to_four_arguments_receive_them_in_order()
    {
        using var stage = new Stage();
        var commands = Commander.Instance;
        commands.Bind("one", (string a) => a);
        commands.Bind("three", (string a, string b, string c) => a + b + c);
        commands.Bind("four", (string a, string b, string c, string d) => a + b + c + d);
        Assert.Equal("a", commands.Trigger<string, string>("one", "a"));
        Assert.Equal("abc", commands.Trigger<string, string, string, string>("three", "a", "b", "c"));
        Assert.Equal("abcd", commands.Trigger<string, string, string, string, string>("four", "a", "b", "c", "d"));
    }

    /// <summary>
    /// Enum values serve as keys beside strings; Other stays unbound so that it shows the default.
    /// </summary>
    private enum Key
    {
        Name,
        Other,
    }
}

public class EventManagerTests
{
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run_in_order()
    {
        using var stage = new Stage();
        var events = EventManager.Instance;
        var calls = new List<string>();
        events.AddListener("hit", (int n) => calls.Add($"first {n}"));
        // The failing listener sits between two good ones, so the test shows both that the earlier
        // call stands and that the later one is still reached.
        events.AddListener("hit", (int _) => throw new InvalidOperationException("listener failed"));
        events.AddListener("hit", (int n) => calls.Add($"third {n}"));

        events.Dispatch("hit", 7);

        Assert.Equal(new[] { "first 7", "third 7" }, calls);
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("listener failed"));
    }

    [Fact]
    public void Removing_the_only_listener_removes_the_key()
    {
        using var stage = new Stage();
        var events = EventManager.Instance;
        // The delegate is kept in a variable because removal looks for an equal one, and a second
        // lambda with the same body would not count as equal.
        Action listener = () => { };
        events.AddListener("k", listener);
        Assert.Single(events.GetMethods("k")!);

        events.RemoveListener("k", listener);
        Assert.Null(events.GetMethods("k"));
        // Dispatching a key that has no listeners left must simply do nothing.
        events.Dispatch("k");
    }

    [Fact]
    public void Removal_drops_the_last_equal_listener_and_a_dispatch_walks_the_listeners_present_when_it_began()
    {
        using var stage = new Stage();
        var events = EventManager.Instance;
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action late = () => calls.Add("late");
        events.AddListener("k", a);
        events.AddListener("k", b);
        events.AddListener("k", a);
        events.AddListener("k", () =>
        {
            calls.Add("adder");
            events.AddListener("k", late);
        });
        // The list is a, b, a, adder before this call. Dropping the last a leaves a, b, adder;
        // dropping the first would have given b, a, adder.
        events.RemoveListener("k", a);

        events.Dispatch("k");
        // The listener late was added while this dispatch ran, so it is missing here and would
        // first be heard in the next one.
        Assert.Equal(new[] { "a", "b", "adder" }, calls);

        calls.Clear();
        events.RemoveAllListener("k");
        events.Dispatch("k");
        Assert.Empty(calls);
    }

    [Fact]
    public void Five_typed_arguments_arrive_and_a_mismatched_dispatch_calls_nothing()
    {
        using var stage = new Stage();
        var events = EventManager.Instance;
        string? got = null;
        events.AddListener("five", (int a, int b, int c, int d, string e) => got = $"{a}{b}{c}{d}{e}");

        events.Dispatch("five", 1, 2, 3, 4, "x");
        Assert.Equal("1234x", got);

        got = null;
        // One int does not fit the five-argument listener, so it is skipped with a single warning.
        events.Dispatch("five", 1);
        Assert.Null(got);
        Assert.Single(stage.Lines(LogLevel.Warning));
        // The first listener fixes the signature for its key; adding one of another shape throws.
        Assert.Throws<ArgumentException>(() => events.AddListener("five", () => { }));
    }

    [Fact]
    public void Clear_removes_every_key()
    {
        using var stage = new Stage();
        var events = EventManager.Instance;
        events.AddListener("a", () => { });
        // An int key with a different signature sits beside the string key, so Clear is checked
        // across key types.
        events.AddListener(3, (string _) => { });
        events.Clear();
        Assert.Null(events.GetMethods("a"));
        Assert.Null(events.GetMethods(3));
    }
}
