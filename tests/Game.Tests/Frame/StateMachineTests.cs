/*
 * Checks StateMachine: how it finds handlers by name on an owner, which changes it allows, and how
 * a change proceeds when exit or enter handlers are routines that last several frames. MoodOwner
 * writes each handler call into a journal, so a test makes changes, steps the stage and compares
 * the journal with the expected order. A safe change lets running routines finish, while an
 * overwrite cuts them short. FrugalOwner reuses its routine objects, so the last tests can show
 * that warmed-up changes allocate nothing and that changes asked for from the Changed event run
 * through.
 */
using System.Collections;
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public enum Mood
{
    Idle,
    Ready,
    Moving,
    Death,
    Revive,
    Slow,
}

/// <summary>
/// Has no members, which makes Initialize refuse it.
/// </summary>
public enum Nothing
{
}

/// <summary>An owner whose handlers write what runs into a journal. Routines last a settable number of frames.</summary>
public sealed class MoodOwner : Behaviour
{
    public readonly List<string> Journal = new();
    /// <summary>
    /// The routine loops read these counts as they run, so a test sets them before the change it
    /// watches. With 3, a routine yields three times and writes its end line when it is resumed
    /// after the third.
    /// </summary>
    public int ExitFrames = 3;
    public int EnterFrames = 3;

    private void OnIdleEnter() => Journal.Add("Idle enter");
    private void OnIdleExit() => Journal.Add("Idle exit");
    private void OnIdleFinally() => Journal.Add("Idle finally");

    private void OnReadyEnter() => Journal.Add("Ready enter");

    private void OnMovingEnter() => Journal.Add("Moving enter");
    private void OnMovingUpdate(float dt) => Journal.Add($"Moving update {dt:0.000}");
    private void OnMovingAfterUpdate(float dt) => Journal.Add($"Moving after {dt:0.000}");
    private void OnMovingStepUpdate(float dt) => Journal.Add($"Moving step {dt:0.000}");
    private void OnMovingFinally() => Journal.Add("Moving finally");

    // A routine exit: the change waits for it.
    private IEnumerator OnMovingExit()
    {
        Journal.Add("Moving exit start");
        for (var i = 0; i < ExitFrames; i++) yield return null;
        Journal.Add("Moving exit end");
    }

    /// <summary>
    /// Death is already the machine's State while this routine runs, but IsInTransition stays true
    /// until it ends, and frame handlers wait for that.
    /// </summary>
    private IEnumerator OnDeathEnter()
    {
        Journal.Add("Death enter start");
        for (var i = 0; i < EnterFrames; i++) yield return null;
        Journal.Add("Death enter end");
    }

    private void OnDeathUpdate(float dt) => Journal.Add("Death update");

    private void OnReviveEnter() => Journal.Add("Revive enter");

    // A notification handler named like a state is not a state handler.
    private void OnRevive(object[] args) => Journal.Add("revive notice");

    private void OnSlowEnter() => Journal.Add("Slow enter");
}

public sealed class BadOwner : Behaviour
{
    /// <summary>
    /// The name matches a handler but the int parameter does not fit the delegate, so Initialize
    /// throws instead of skipping the method.
    /// </summary>
    private void OnIdleEnter(int wrong) { }
}

public class StateMachineTests
{
    /// <summary>
    /// Builds a machine that has not entered any state and lets one frame pass. The configure
    /// callback runs before Initialize, so routine lengths are set before any handler can run. The
    /// caller must dispose the returned stage.
    /// </summary>
    private static (Stage, MoodOwner, StateMachine<Mood>) Machine(Action<MoodOwner>? configure = null)
    {
        var stage = new Stage();
        var go = new GameObject("owner");
        var owner = go.AddComponent<MoodOwner>();
        configure?.Invoke(owner);
        var fsm = StateMachine<Mood>.Initialize(owner);
        stage.Step();
        return (stage, owner, fsm);
    }

    [Fact]
    public void Handlers_are_found_by_name_and_a_plain_change_runs_exit_finally_enter_then_changed()
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        var changes = new List<Mood>();
        fsm.Changed += changes.Add;

        fsm.ChangeState(Mood.Idle);
        fsm.ChangeState(Mood.Ready);

        // The first change has no state to leave, so it adds just "Idle enter". The second leaves
        // Idle through exit and then finally before Ready is entered.
        Assert.Equal(new[] { "Idle enter", "Idle exit", "Idle finally", "Ready enter" }, owner.Journal);
        Assert.Equal(new[] { Mood.Idle, Mood.Ready }, changes);
        Assert.Equal(Mood.Ready, fsm.State);
        Assert.Equal(Mood.Idle, fsm.LastState);
        Assert.NotNull(fsm.CurrentStateMap.state);
    }

    [Fact]
    public void The_runner_calls_the_current_states_frame_handlers_with_their_deltas()
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        fsm.ChangeState(Mood.Moving);
        owner.Journal.Clear();

        // A frame of 0.02 holds exactly one fixed step of 0.02, hence one "Moving step" line
        // between the update and the after-update.
        stage.Step(0.02f);

        Assert.Equal(new[] { "Moving update 0.020", "Moving step 0.020", "Moving after 0.020" }, owner.Journal);
        Assert.False(fsm.IsUseCustomUpdate());
    }

    [Fact]
    public void A_disabled_owner_gets_no_frame_handlers()
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        fsm.ChangeState(Mood.Moving);
        owner.Journal.Clear();
        owner.Enabled = false;
        stage.Steps(3);
        Assert.Empty(owner.Journal);
    }

    [Fact]
    public void In_custom_update_mode_only_the_owners_calls_drive_the_handlers()
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        // Set before the change, so the runner gets no chance to drive Moving. Afterwards each
        // OnUpdate, OnFixedUpdate or OnLaterUpdate call runs its handler once with the delta
        // passed in, and two calls of 0.5 are not merged into one.
        fsm.SetUseCustomUpdate(true);
        fsm.ChangeState(Mood.Moving);
        owner.Journal.Clear();

        stage.Steps(3);
        Assert.Empty(owner.Journal);

        fsm.OnUpdate(0.5f);
        fsm.OnUpdate(0.5f);
        fsm.OnFixedUpdate(0.25f);
        fsm.OnLaterUpdate(0.125f);
        Assert.Equal(new[] { "Moving update 0.500", "Moving update 0.500", "Moving step 0.250", "Moving after 0.125" }, owner.Journal);
    }

    [Fact]
    public void Changing_to_the_current_state_does_nothing()
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        var changes = 0;
        fsm.Changed += _ => changes++;
        fsm.ChangeState(Mood.Idle);
        fsm.ChangeState(Mood.Idle);
        Assert.Equal(new[] { "Idle enter" }, owner.Journal);
        // The one report belongs to the first change; the repeated one raises no event and runs no
        // exit or enter.
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(Mood.Ready, true)]
    [InlineData(Mood.Moving, false)]
    [InlineData(Mood.Death, false)]
    public void The_transition_table_limits_the_next_state_and_a_refusal_is_logged(Mood next, bool allowed)
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        // The key is the state being left and the array holds the states it may go to. From Idle,
        // Ready passes while Moving and Death are refused. Death's own empty list plays no part
        // here, because it limits leaving Death, not entering it.
        fsm.SetChangeMap(new Dictionary<Mood, Mood[]>
        {
            [Mood.Idle] = new[] { Mood.Ready },
            [Mood.Death] = Array.Empty<Mood>(),
        });
        fsm.ChangeState(Mood.Idle);

        Assert.Equal(allowed, fsm.CanChangeState(next));
        fsm.ChangeState(next);

        Assert.Equal(allowed ? next : Mood.Idle, fsm.State);
        var errors = stage.Lines(LogLevel.Error).ToList();
        // A refusal throws nothing and leaves the state as it was; the log line is its trace. The
        // text is compared in full, so any change to the message breaks this test.
        if (allowed) Assert.Empty(errors);
        else Assert.Equal(new[] { $"Can't change state form\"Idle\" to \"{next}\"" }, errors);
    }

    [Fact]
    public void A_state_without_a_list_may_go_anywhere_and_one_with_an_empty_list_nowhere()
    {
        var (stage, _, fsm) = Machine();
        // The single underscore above discards the owner, so the local that disposes the stage
        // needs a different name.
        using var __ = stage;
        fsm.AddChangeMap(Mood.Death, Array.Empty<Mood>());
        fsm.AddChangeMap(Mood.Death, new[] { Mood.Revive }); // an existing list stays
        Assert.True(fsm.CanChangeState(Mood.Death)); // nothing entered yet

        fsm.ChangeState(Mood.Ready);
        Assert.True(fsm.CanChangeState(Mood.Slow));
        fsm.ChangeState(Mood.Death, StateTransition.Overwrite);
        // Ten frames outlast Death's three-frame enter routine, so the refusal below comes from a
        // settled Death and its empty list. It also proves that the second AddChangeMap call,
        // which named Revive, had no effect.
        stage.Steps(10);
        Assert.False(fsm.CanChangeState(Mood.Revive));
    }

    [Fact]
    public void During_an_exit_routine_later_safe_changes_redirect_it_and_only_the_last_is_entered()
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        fsm.ChangeState(Mood.Moving);
        owner.Journal.Clear();

        // Starts Moving's exit routine, which waits three frames. The two changes after it merely
        // replace the destination: Ready, then Revive, then Slow. The exit is not started again,
        // so its start line appears once.
        fsm.ChangeState(Mood.Ready);
        Assert.True(fsm.IsInTransition);
        fsm.ChangeState(Mood.Revive);
        fsm.ChangeState(Mood.Slow);
        stage.Steps(2);
        Assert.Equal(new[] { "Moving exit start" }, owner.Journal);

        // Two steps were too few for the three-frame exit; five in all are enough. Neither Ready
        // nor Revive leaves an enter line, and LastState is Moving because the dropped
        // destinations were never entered.
        stage.Steps(3);
        Assert.Equal(new[] { "Moving exit start", "Moving exit end", "Moving finally", "Slow enter" }, owner.Journal);
        Assert.Equal(Mood.Slow, fsm.State);
        Assert.Equal(Mood.Moving, fsm.LastState);
        Assert.False(fsm.IsInTransition);
    }

    [Fact]
    public void No_frame_handler_runs_while_a_change_is_under_way()
    {
        var (stage, owner, fsm) = Machine(o => o.ExitFrames = 2);
        using var _ = stage;
        fsm.ChangeState(Mood.Moving);
        fsm.ChangeState(Mood.Death);
        // Cleared after the change was asked for, so what follows is the journal of the transition
        // alone.
        owner.Journal.Clear();
        var frames = 0;
        while (fsm.IsInTransition)
        {
            stage.Step();
            frames++;
        }
        // The change took the exit's two frames and the enter's three, and no handler of either state ran meanwhile.
        Assert.InRange(frames, 5, 6);
        Assert.DoesNotContain(owner.Journal, l => l.Contains("update") || l.Contains("step") || l.Contains("after"));
        // The first frame after the transition brings Death's update, so frame handlers resume
        // without a further change.
        stage.Step();
        Assert.Equal("Death update", owner.Journal[^1]);
    }

    [Fact]
    public void During_an_enter_routine_a_safe_change_waits_and_a_newer_one_replaces_it()
    {
        var (stage, owner, fsm) = Machine(o => o.EnterFrames = 3);
        using var _ = stage;
        var changes = new List<Mood>();
        fsm.Changed += changes.Add;
        // Nothing has been entered before, so there is no exit to wait for and Death is the state
        // at once, with its enter routine running. Revive is then queued and Ready takes its
        // place, which is why Revive is neither entered nor reported.
        fsm.ChangeState(Mood.Death);
        fsm.ChangeState(Mood.Revive);
        fsm.ChangeState(Mood.Ready);
        Assert.Equal(Mood.Death, fsm.State);

        stage.Steps(2);
        Assert.Equal(Mood.Death, fsm.State);
        Assert.True(fsm.IsInTransition);

        // The waiting change looks once per frame and is carried out as soon as the enter routine has ended.
        stage.Step();
        Assert.Equal(new[] { "Death enter start", "Death enter end", "Ready enter" }, owner.Journal);
        Assert.Equal(Mood.Ready, fsm.State);
        Assert.Equal(new[] { Mood.Death, Mood.Ready }, changes);
    }

    [Fact]
    public void An_overwrite_stops_a_running_exit_routine_but_the_old_states_finally_still_runs()
    {
        var (stage, owner, fsm) = Machine(o => o.ExitFrames = 10);
        using var _ = stage;
        fsm.ChangeState(Mood.Moving);
        fsm.ChangeState(Mood.Ready);
        stage.Steps(2);
        owner.Journal.Clear();

        // The exit is two frames into its ten. The overwrite drops the rest, so "Moving exit end"
        // never shows, yet finally still runs before Slow is entered, which makes it the place for
        // cleanup that must happen either way. Fifteen more frames would expose a routine that was
        // still alive.
        fsm.ChangeState(Mood.Slow, StateTransition.Overwrite);
        stage.Steps(15);

        Assert.Equal(new[] { "Moving finally", "Slow enter" }, owner.Journal);
        Assert.Equal(Mood.Slow, fsm.State);
        Assert.False(fsm.IsInTransition);
    }

    [Fact]
    public void An_overwrite_stops_a_running_enter_routine_at_once()
    {
        var (stage, owner, fsm) = Machine(o => o.EnterFrames = 10);
        using var _ = stage;
        fsm.ChangeState(Mood.Death);
        stage.Steps(2);

        // Death's enter routine has eight of its ten frames left. Stepping fifteen more shows that
        // it was really stopped, since "Death enter end" would otherwise turn up in the journal.
        fsm.ChangeState(Mood.Revive, StateTransition.Overwrite);
        stage.Steps(15);

        Assert.Equal(new[] { "Death enter start", "Revive enter" }, owner.Journal);
        Assert.Equal(Mood.Revive, fsm.State);
    }

    [Fact]
    public void Initialize_with_a_start_state_enters_it_and_machines_on_one_object_share_a_runner()
    {
        using var stage = new Stage();
        var owner = new GameObject("o").AddComponent<MoodOwner>();
        var first = StateMachine<Mood>.Initialize(owner, Mood.Idle);
        // A second machine on the same owner gets no runner component of its own; the one runner
        // serves both.
        var second = StateMachine<Mood>.Initialize(owner);
        Assert.Equal(Mood.Idle, first.State);
        Assert.Single(owner.GetComponents<StateMachineRunner>());
        Assert.Same(owner, second.Component);
    }

    [Fact]
    public void Construction_and_bad_changes_raise_their_errors()
    {
        using var stage = new Stage();
        var owner = new GameObject("o").AddComponent<MoodOwner>();
        var bad = new GameObject("b").AddComponent<BadOwner>();

        var empty = Assert.Throws<ArgumentException>(() => StateMachine<Nothing>.Initialize(owner));
        Assert.Equal("Enum provided to Initialize must have at least 1 visible definition", empty.Message);

        var signature = Assert.Throws<ArgumentException>(() => StateMachine<Mood>.Initialize(bad));
        Assert.Equal("Unabled to create delegate for method called OnIdleEnter", signature.Message);

        var fsm = StateMachine<Mood>.Initialize(owner);
        // C# lets any number be cast to an enum, so the machine has to reject the value itself.
        // The message says 99 because an enum value without a name prints as its number.
        var unknown = Assert.Throws<ArgumentException>(() => fsm.ChangeState((Mood)99));
        Assert.Equal("No state with the name 99 can be found. Please make sure you are called the correct type the statemachine was initialized with", unknown.Message);
    }

    [Fact]
    public void A_method_named_exactly_on_plus_a_state_is_not_a_handler()
    {
        var (stage, owner, fsm) = Machine();
        using var _ = stage;
        fsm.ChangeState(Mood.Revive);
        stage.Step();
        // OnRevive begins with "On" and a state name but has no event part after it, so its
        // "revive notice" line must not appear.
        Assert.Equal(new[] { "Revive enter" }, owner.Journal);
    }
}

/// <summary>An owner whose routine handlers hand out one kept routine each, as an owner that allocates nothing would.</summary>
public sealed class FrugalOwner : Behaviour
{
    /// <summary>Yields null a set number of times; started again for each use.</summary>
    public sealed class Frames : IEnumerator
    {
        private int left;
        public int Runs;

        /// <summary>
        /// Refills the same object and hands it back, so a handler can return a routine without
        /// allocating. One object can serve one running routine at a time, since a second Start
        /// would reset the count of the first.
        /// </summary>
        public Frames Start(int frames)
        {
            left = frames;
            Runs++;
            return this;
        }

        public object? Current => null;

        /// <summary>
        /// Compares before it decrements: started with 2 it returns true, true, false, so the
        /// machine waits two frames. Once it has returned false it stays false until the next
        /// Start.
        /// </summary>
        public bool MoveNext() => left-- > 0;

        public void Reset() => throw new NotSupportedException();
    }

    public readonly Frames Exit = new(), Enter = new();

    private IEnumerator OnMovingExit() => Exit.Start(2);

    private IEnumerator OnDeathEnter() => Enter.Start(2);
}

public class StateMachineRecyclingTests
{
    [Fact]
    public void Changes_through_routines_and_queued_changes_allocate_nothing_once_warm()
    {
        using var stage = new Stage();
        var owner = new GameObject("owner").AddComponent<FrugalOwner>();
        var fsm = StateMachine<Mood>.Initialize(owner);
        stage.Step();
        // The measured rounds add 60 entries, so with room for 64 the list never grows and
        // allocates nothing itself. Clear keeps that capacity.
        var seen = new List<Mood>(64);
        fsm.Changed += seen.Add;
        void Round()
        {
            fsm.ChangeState(Mood.Moving);
            stage.Step();
            fsm.ChangeState(Mood.Death); // waits for Moving's exit routine, then for Death's enter routine
            stage.Steps(3);
            fsm.ChangeState(Mood.Idle); // asked for while Death is being entered: made once that is over
            stage.Steps(4);
        }
        // Two unmeasured rounds let anything made on first use be created before the counter is
        // read.
        Round();
        Round();
        seen.Clear();
        // This counter covers the current thread, so work on other threads does not disturb it. It
        // is read again before the assertion itself runs, which keeps xUnit's own allocations out
        // of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twenty rounds of three changes give 60 reports. Each routine ran 22 times because Runs
        // also counts the two warm-up rounds.
        Assert.Equal(60, seen.Count);
        Assert.Equal([Mood.Moving, Mood.Death, Mood.Idle], seen.Take(3));
        Assert.Equal(22, owner.Exit.Runs);
        Assert.Equal(22, owner.Enter.Runs);
        Assert.Equal(Mood.Idle, fsm.State);
        Assert.False(fsm.IsInTransition);
    }

    [Fact]
    public void A_change_asked_for_while_the_last_one_reports_runs_through()
    {
        using var stage = new Stage();
        var owner = new GameObject("owner").AddComponent<FrugalOwner>();
        var fsm = StateMachine<Mood>.Initialize(owner);
        stage.Step();
        var seen = new List<Mood>();
        // Entering Death chains on to Moving and then to Idle (through Moving's exit routine), from the report.
        fsm.Changed += m =>
        {
            seen.Add(m);
            // A traced round: Death is reported with one entry in the list and asks for Moving,
            // Moving is reported with two and asks for Idle, and Idle asks for nothing. The count
            // limit ends the chain if Moving were ever reported again and again.
            if (m == Mood.Death) fsm.ChangeState(Mood.Moving);
            else if (m == Mood.Moving && seen.Count < 4) fsm.ChangeState(Mood.Idle);
        };
        // Later rounds start from the Idle the previous one ended in, so a request left over from
        // a nested change would show up as a wrong sequence.
        for (int round = 0; round < 3; round++)
        {
            seen.Clear();
            fsm.ChangeState(Mood.Death);
            stage.Steps(10);
            Assert.Equal([Mood.Death, Mood.Moving, Mood.Idle], seen);
            Assert.Equal(Mood.Idle, fsm.State);
            Assert.False(fsm.IsInTransition);
        }
    }
}
