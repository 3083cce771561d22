/*
 * Checks when and in what order component hooks run, from creation through activation, frames,
 * pausing and quitting to destruction. A test starts a headless host, then builds objects whose
 * components append "label:Hook" to a list the test holds, and compares that list with an exact
 * sequence or a count. Hooks that must run at once are compared without stepping the host; the
 * others after one or more steps of a chosen length. The journal is cleared between phases, since
 * it otherwise still holds the entries from setup.
 */
using System.Collections;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class LifecycleTests
{
    private const float Dt = 0.02f; // one fixed step per frame

    /// <summary>
    /// Returns the caller's own list, not a copy, so a later call wipes an earlier result; compare
    /// it before calling again.
    /// </summary>
    private static List<string> Frames(HeadlessHost host, List<string> journal, int frames)
    {
        journal.Clear();
        host.RunFrames(frames, Dt);
        return journal;
    }

    [Fact]
    public void Creation_runs_awake_and_enable_at_once_then_start_before_the_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        ProbeFactory.Add(go, journal, "a");
        // No frame has run yet: both entries were written inside the factory call, when it
        // switched the object back on.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);
        Assert.Equal(new[] { "a:Start", "a:Update", "a:FixedUpdate", "a:LateUpdate" }, Frames(host, journal, 1));
        Assert.Equal(new[] { "a:Update", "a:FixedUpdate", "a:LateUpdate" }, Frames(host, journal, 1));
    }

    /// <summary>
    /// The expected hooks are those the change itself triggers, with no frame in between. Disabling
    /// and enabling go from parent to child, while immediate destruction first disables both that
    /// way and then destroys the child before the parent. A child that was already off, by object
    /// or by component, adds nothing when its parent is switched off and on.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject>, string[]> ActivationCases => new()
    {
        // parent/child, both carrying probes "P" and "C"
        { "deactivate parent", (p, c) => p.SetActive(false), new[] { "P:OnDisable", "C:OnDisable" } },
        { "deactivate child", (p, c) => c.SetActive(false), new[] { "C:OnDisable" } },
        { "deactivate child then parent", (p, c) => { c.SetActive(false); p.SetActive(false); }, new[] { "C:OnDisable", "P:OnDisable" } },
        { "reactivate parent", (p, c) => { p.SetActive(false); p.SetActive(true); }, new[] { "P:OnDisable", "C:OnDisable", "P:OnEnable", "C:OnEnable" } },
        { "reactivate parent, child inactive", (p, c) => { c.SetActive(false); p.SetActive(false); p.SetActive(true); }, new[] { "C:OnDisable", "P:OnDisable", "P:OnEnable" } },
        { "disable component", (p, c) => c.GetComponent<Probe>()!.Enabled = false, new[] { "C:OnDisable" } },
        { "disabled component not enabled by activation", (p, c) => { c.GetComponent<Probe>()!.Enabled = false; p.SetActive(false); p.SetActive(true); }, new[] { "C:OnDisable", "P:OnDisable", "P:OnEnable" } },
        { "destroy immediate parent", (p, c) => EngineObject.DestroyImmediate(p), new[] { "P:OnDisable", "C:OnDisable", "C:OnDestroy", "P:OnDestroy" } },
        { "reparent child under inactive", (p, c) => { var other = new GameObject("x"); other.SetActive(false); c.Transform.SetParent(other.Transform); }, new[] { "C:OnDisable" } },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Activation_changes_run_enable_and_disable_in_order(string name, Action<GameObject, GameObject> change, string[] expected)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        ProbeFactory.Add(parent, journal, "P");
        ProbeFactory.Add(child, journal, "C");
        // Gets Start and the first frame's hooks out of the way, so that after the clear only the
        // effect of the change is recorded.
        host.Step(Dt);
        journal.Clear();
        change(parent, child);
        // Compared by hand rather than with Assert.Equal, so that a failure shows the case name
        // and the whole journal.
        Assert.True(expected.SequenceEqual(journal), name + ": " + string.Join(", ", journal));
    }

    [Fact]
    public void Awake_waits_until_the_object_is_first_active()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        // The object is already inactive, so Awake cannot run before the journal is set; if it
        // did, the entry would land in the probe's default list and be missed here.
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        p.Label = "a";
        host.Step(Dt);
        Assert.Empty(journal);
        go.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);
        go.SetActive(false);
        go.SetActive(true);
        // The second round of switching off and on adds OnDisable and OnEnable, but no second
        // Awake.
        Assert.Equal(1, journal.Count(j => j == "a:Awake"));
    }

    [Fact]
    public void Destroy_during_update_is_deferred_to_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = ProbeFactory.Add(new GameObject("a"), journal, "a");
        var b = ProbeFactory.Add(new GameObject("b"), journal, "b");
        host.Step(Dt);
        // The first object was created first and updates first, so the second is marked for
        // destruction before its own Update of that frame.
        a.OnUpdate = self => EngineObject.Destroy(b.GameObject);
        journal.Clear();
        host.Step(Dt);
        // b still runs its hooks this frame, then goes at the end of it.
        Assert.Equal(new[] { "a:Update", "b:Update", "a:FixedUpdate", "b:FixedUpdate", "a:LateUpdate", "b:LateUpdate", "b:OnDisable", "b:OnDestroy" }, journal);
        Assert.True(b.IsDestroyed);
        Assert.False(b.IsAlive());
        Assert.Null(GameObject.Find("b"));
    }

    [Fact]
    public void Object_created_during_update_starts_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = ProbeFactory.Add(new GameObject("a"), journal, "a");
        host.Step(Dt);
        a.OnUpdate = self =>
        {
            // Clears itself before creating anything; otherwise the next frame would add another
            // "n" and spoil the second sequence.
            self.OnUpdate = null;
            ProbeFactory.Add(new GameObject("n"), journal, "n");
        };
        journal.Clear();
        host.Step(Dt);
        // The probe notes its Update before invoking the callback, so the new object's Awake and
        // OnEnable fall between two hooks of "a". It gets no FixedUpdate or LateUpdate in this
        // frame, although both phases come later.
        Assert.Equal(new[] { "a:Update", "n:Awake", "n:OnEnable", "a:FixedUpdate", "a:LateUpdate" }, journal);
        // The pending Start runs ahead of the whole Update phase, even ahead of the older object's
        // Update.
        Assert.Equal(new[] { "n:Start", "a:Update", "n:Update", "a:FixedUpdate", "n:FixedUpdate", "a:LateUpdate", "n:LateUpdate" }, Frames(host, journal, 1));
    }

    /// <summary>
    /// Runs after components without the attribute, such as the one below.
    /// </summary>
    [ExecutionOrder(100)]
    private sealed class Late : Behaviour
    {
        public List<string>? Journal;
        protected internal override void Update() => Journal?.Add("late");
    }

    private sealed class Early : Behaviour
    {
        public List<string>? Journal;
        protected internal override void Update() => Journal?.Add("early");
    }

    [Fact]
    public void Execution_order_beats_creation_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The late one is created first, so creation order alone would give "late", "early" and
        // fail the test.
        new GameObject("l").AddComponent<Late>().Journal = journal;
        new GameObject("e").AddComponent<Early>().Journal = journal;
        host.Step(Dt);
        Assert.Equal(new[] { "early", "late" }, journal);
    }

    [Fact]
    public void Fixed_steps_follow_the_frame_time()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        ProbeFactory.Add(new GameObject("a"), journal, "a");
        // The counts rest on a fixed step of 0.02 s: 0.05 covers two steps and leaves 0.01, which
        // the next frame's 0.01 completes.
        host.Step(0.05f); // 2.5 steps: 2 now, the half carries over
        Assert.Equal(2, journal.Count(j => j == "a:FixedUpdate"));
        journal.Clear();
        host.Step(0.01f); // 0.5 + 0.5 = 1 step
        Assert.Equal(1, journal.Count(j => j == "a:FixedUpdate"));
    }

    [Fact]
    public void A_paused_application_holds_game_time_and_is_told_once_per_change()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        ProbeFactory.Add(new GameObject("a"), journal, "a");
        var waited = false;
        IEnumerator wait()
        {
            yield return new WaitForSeconds(0.1f);
            waited = true;
        }
        host.Step(Dt);
        // This probe keeps its own default journal, so its hooks do not mix with those of "a".
        new GameObject("r").AddComponent<Probe>().StartCoroutine(wait());
        float scaledBefore = Time.Now, unscaledBefore = Time.UnscaledTime;

        journal.Clear();
        Application.SetPaused(true);
        Application.SetPaused(true);
        Assert.True(Application.IsPaused);
        host.RunFrames(10, Dt);
        // Frames go on (the platform's overlay is drawn), but no scaled time, no physics step and no timed wait.
        Assert.Equal(scaledBefore, Time.Now);
        Assert.Equal(0f, Time.DeltaTime);
        // Ten frames of 0.02 s make 0.2 s; the bound of 0.19 leaves room for float rounding.
        Assert.True(Time.UnscaledTime > unscaledBefore + 0.19f);
        Assert.False(waited);
        Assert.DoesNotContain("a:FixedUpdate", journal);
        Assert.Equal("a:Pause", journal[0]);
        Assert.Single(journal, e => e == "a:Pause");

        journal.Clear();
        Application.SetPaused(false);
        Application.SetPaused(false);
        // Six frames give 0.12 s of game time, enough to finish the 0.1 s wait that stood still
        // during the pause.
        host.RunFrames(6, Dt);
        Assert.Equal("a:Resume", journal[0]);
        Assert.Single(journal, e => e == "a:Resume");
        Assert.Contains("a:FixedUpdate", journal);
        Assert.True(waited);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_components_with_the_quitting_flag_set_first()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        ProbeFactory.Add(new GameObject("a"), journal, "a");
        host.Step(Dt);
        journal.Clear();
        host.Pause(true);
        host.Pause(false);
        // Only asks for the end: the step below still runs a full frame before the quit hook, then
        // disables and destroys the component.
        Application.Quit();
        host.Step(Dt);
        Assert.True(host.HasQuit);
        // "Quit:True" holds Application.IsQuitting as read inside the hook, which proves the flag
        // was set before components were told.
        Assert.Equal(new[] { "a:Pause", "a:Resume", "a:Update", "a:FixedUpdate", "a:LateUpdate", "a:Quit:True", "a:OnDisable", "a:OnDestroy" }, journal);
        host.Dispose();
    }
}
