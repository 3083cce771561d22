/*
 * Checks the notification bus, both used directly and through methods marked with Notice. On and
 * Off manage an ordered list of handlers per name, and Emit passes them one argument array, or
 * null when none is given. InjectFunction(true) finds the marked methods of a behaviour and
 * subscribes them to the bus, and InjectFunction(false) takes them off again. A handler may
 * therefore be called because a test added it itself or because its attribute named the notice.
 */
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class NotificationCenterTests
{
    [Fact]
    public void Emit_delivers_the_same_arguments_to_every_handler_in_order_and_none_when_none_given()
    {
        using var stage = new Stage();
        var bus = NotificationCenter.Instance;
        var seen = new List<string>();
        bus.On("RUBY", args => seen.Add($"a {args?[0]}"));
        bus.On("RUBY", args => seen.Add($"b {args?[0]}"));
        // Handlers must expect null: an Emit without arguments passes no array at all, not an
        // empty one.
        bus.On("EMPTY", args => seen.Add(args is null ? "none" : "array"));

        bus.Emit("RUBY", new object?[] { 120 });
        bus.Emit("EMPTY");
        // A name without handlers is ignored, so nothing is added to the list.
        bus.Emit("NOBODY", new object?[] { 1 });

        Assert.Equal(new[] { "a 120", "b 120", "none" }, seen);
    }

    [Fact]
    public void Off_drops_the_last_equal_entry_and_the_name_goes_with_its_last_handler()
    {
        using var stage = new Stage();
        var bus = NotificationCenter.Instance;
        var counter = new Counter();
        bus.On("X", counter.Handle);
        bus.On("X", counter.Handle);
        // Delegates are equal when both target and method match. Handle of another Counter is
        // therefore not found, while each new counter.Handle below equals the ones added before.
        bus.Off("X", new Counter().Handle);
        bus.Off("Y", counter.Handle);

        bus.Emit("X");
        // Two entries give 2 calls. After one Off the next Emit adds one, making 3, and after the
        // second Off the count stays at 3.
        Assert.Equal(2, counter.Calls);

        bus.Off("X", counter.Handle);
        bus.Emit("X");
        Assert.Equal(3, counter.Calls);

        bus.Off("X", counter.Handle);
        bus.Emit("X");
        Assert.Equal(3, counter.Calls);
    }

    [Fact]
    public void Changes_during_a_delivery_apply_from_the_next_emit_and_nested_emits_complete_first()
    {
        using var stage = new Stage();
        var bus = NotificationCenter.Instance;
        var seen = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it calls Off.
        Action<object?[]?> self = null!;
        self = _ =>
        {
            seen.Add("self");
            bus.Off("A", self);
            bus.On("A", _ => seen.Add("added"));
            bus.Emit("B");
        };
        bus.On("A", self);
        bus.On("A", _ => seen.Add("after"));
        bus.On("B", _ => seen.Add("nested"));

        bus.Emit("A");
        // The handler removes itself and adds another while A is being delivered, yet "after"
        // still runs and "added" does not. The Emit of B finishes inside the handler, so "nested"
        // comes before "after".
        Assert.Equal(new[] { "self", "nested", "after" }, seen);

        seen.Clear();
        bus.Emit("A");
        Assert.Equal(new[] { "after", "added" }, seen);
    }

    [Fact]
    public void A_throwing_handler_ends_the_delivery_and_reaches_the_emitter()
    {
        using var stage = new Stage();
        var bus = NotificationCenter.Instance;
        var later = false;
        bus.On("E", _ => throw new InvalidOperationException("handler failed"));
        bus.On("E", _ => later = true);

        // Unlike EventManager, the bus does not catch: the exception leaves Emit and the handlers
        // behind the failing one are not called.
        var error = Assert.Throws<InvalidOperationException>(() => bus.Emit("E"));
        Assert.Equal("handler failed", error.Message);
        Assert.False(later);
    }

    private sealed class Counter
    {
        public int Calls;

        public void Handle(object?[]? args) => Calls++;
    }
}

public class NoticeBindingTests
{
    /// <summary>
    /// Both methods are private, so binding must look up non-public members too.
    /// </summary>
    public class Listener : Behaviour
    {
        public readonly List<string> Heard = new();

        /// <summary>
        /// One method can carry several notices and is subscribed once for each.
        /// </summary>
        [Notice("LEVEL_COMPLETE")]
        [Notice("GAME_OVER")]
        private void OnLevelEnd(object[] args) => Heard.Add("end " + (args?[0] ?? "-"));

        /// <summary>
        /// Its parameter is an int instead of an object array, so it cannot become a handler;
        /// binding logs a warning naming the notice and the method, then carries on with the
        /// others.
        /// </summary>
        [Notice("BROKEN")]
        private void OnBroken(int notAnArray) => Heard.Add("broken");
    }

    /// <summary>
    /// Declares nothing itself, so binding finds no marked method on it although it inherits two.
    /// </summary>
    public sealed class DerivedListener : Listener
    {
    }

    [Fact]
    public void A_method_with_two_notices_hears_both_and_a_wrong_signature_is_warned_and_skipped()
    {
        using var stage = new Stage();
        var listener = new GameObject("l").AddComponent<Listener>();
        listener.InjectFunction(true);

        NotificationCenter.Instance.Emit("LEVEL_COMPLETE", new object?[] { 3 });
        NotificationCenter.Instance.Emit("GAME_OVER");
        NotificationCenter.Instance.Emit("BROKEN");

        // The second entry shows "-" because GAME_OVER was emitted without arguments and the
        // method received null.
        Assert.Equal(new[] { "end 3", "end -" }, listener.Heard);
        Assert.Equal(new[] { "绑定通知事件(BROKEN)到函数(OnBroken)失败" }, stage.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Binding_twice_calls_twice_and_one_unbinding_removes_one()
    {
        using var stage = new Stage();
        var listener = new GameObject("l").AddComponent<Listener>();
        listener.InjectFunction(true);
        // Binding does not check for an earlier subscription, so each bind needs an unbind of its
        // own. The totals run 2, then 2 + 1 = 3, then stay at 3.
        listener.InjectFunction(true);
        NotificationCenter.Instance.Emit("GAME_OVER");
        Assert.Equal(2, listener.Heard.Count);

        listener.InjectFunction(false);
        NotificationCenter.Instance.Emit("GAME_OVER");
        Assert.Equal(3, listener.Heard.Count);

        listener.InjectFunction(false);
        NotificationCenter.Instance.Emit("GAME_OVER");
        Assert.Equal(3, listener.Heard.Count);
    }

    [Fact]
    public void Members_declared_in_a_base_class_are_not_bound()
    {
        using var stage = new Stage();
        var listener = new GameObject("l").AddComponent<DerivedListener>();
        listener.InjectFunction(true);
        NotificationCenter.Instance.Emit("GAME_OVER");
        Assert.Empty(listener.Heard);
    }

    [Fact]
    public void Unbinding_after_the_bus_is_gone_does_not_bring_it_back()
    {
        using var stage = new Stage();
        var listener = new GameObject("l").AddComponent<Listener>();
        listener.InjectFunction(true);
        NotificationCenter.Dispose();

        // Unbinding must not ask for the bus in a way that creates it anew, or IsDisposed would
        // turn false.
        listener.InjectFunction(false);

        Assert.True(NotificationCenter.IsDisposed());
    }
}
