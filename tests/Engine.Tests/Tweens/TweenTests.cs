/*
 * Plays tweens on a headless host and checks values, callbacks and lifetimes at chosen frames. A
 * typical test creates a HeadlessHost, builds transforms and tweens, steps time with Frames and
 * then compares positions, so an expected number follows from the frames run so far times 1/16 s.
 * The host comes first because objects, tweens and Time are reached through static members, not
 * passed around. Linear easing is set where a value is read mid-flight, which keeps the arithmetic
 * simple. Waiter adds a coroutine for the tests about waiting on a tween.
 */
using System.Collections;
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.Tweens;

namespace Squish.Engine.Tests.Tweens;

public class TweenTests
{
    // A frame length that is exact in binary, so timings land on whole frames.
    private const float Dt = 1f / 16f;

    /// <summary>
    /// The object gets no parent and starts at the origin, so a move to (10, 0, 0) covers a
    /// distance of 10.
    /// </summary>
    private static Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    /// <summary>
    /// Sixteen frames make one second, so n frames advance the clock by n / 16 s while the time
    /// scale is 1.
    /// </summary>
    private static void Frames(HeadlessHost host, int n) => host.RunFrames(n, Dt);

    /// <summary>
    /// Compares by distance, since interpolated values carry rounding error. Landing positions are
    /// mostly checked with Assert.Equal instead, because a finished tween must hit its end value
    /// exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_move_passes_its_eased_midpoint_and_lands_exactly_on_the_end()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        // Eight frames are 0.5 s, half of the duration, so the linear move stands at 5.
        t.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        var defaulted = NewTransform();
        // No ease is set here, so the midpoint must match whatever Easing.Default gives at 0.5,
        // scaled by the distance of 10.
        defaulted.TweenPosition(new Vector3(10, 0, 0), 1f);
        Frames(host, 8);
        Assert.Equal(5f, t.Position.X, 4);
        Assert.Equal(10 * Easing.Evaluate(Easing.Default, 0.5f), defaulted.Position.X, 4);
        Frames(host, 8);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        // Both tweens ended in the frame just run, and they must already have left the active
        // count.
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_is_over()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        // Delay and move take eight frames each, so the move runs from frame 8 to frame 16.
        var tween = t.TweenPosition(new Vector3(0, 4, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(host, 4);
        Near(Vector3.Zero, t.Position);
        t.Position = new Vector3(0, 2, 0); // moved by something else during the delay
        Frames(host, 8);
        // Twelve frames are 0.75 s, which is 0.25 s into the move. Half way from the new start 2
        // to the end 4 is 3; a start read at creation would give 2.
        Assert.Equal(3f, t.Position.Y, 4);
        Assert.Equal(2f, ((ValueTween<Vector3>)tween).StartValue.Y);
        Frames(host, 4);
        Assert.Equal(4f, t.Position.Y);
    }

    [Fact]
    public void Sequence_places_appends_joins_intervals_and_callbacks_on_one_timeline()
    {
        using var host = new HeadlessHost();
        var a = NewTransform("a");
        var b = NewTransform("b");
        var c = NewTransform("c");
        var log = new List<string>();
        // Rounds to the nearest sixteenth so that accumulated float error can't change the logged
        // text.
        float Now() => MathF.Round(Time.Now * 16) / 16;
        // Join starts b together with a, and the interval counts from the end of a, the longer of
        // the two. That gives a 0 to 0.5, b 0 to 0.25, the callback at 0.75 and c from 0.75 to
        // 1.25.
        var seq = Tween.Sequence()
            .Append(a.TweenPosition(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"a {Now()}")))
            .Join(b.TweenPosition(new Vector3(1, 0, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add($"b {Now()}")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"cb {Now()}"))
            .Append(c.TweenPosition(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add($"c start {Now()}")))
            .OnComplete(() => log.Add($"seq {Now()}"));

        Frames(host, 2); // 0.125 s
        Assert.Equal(0.25f, a.Position.X, 4);
        Assert.Equal(0.5f, b.Position.X, 4);
        Frames(host, 8); // 0.625 s: a done at 0.5, interval to 0.75
        Assert.Equal(1f, a.Position.X);
        Assert.Equal(0f, c.Position.X);
        Frames(host, 4); // 0.875 s: c a quarter through
        Assert.Equal(0.25f, c.Position.X, 4);
        Frames(host, 6); // 1.25 s
        Assert.Equal(1f, c.Position.X);
        Assert.Equal(1.25f, seq.Duration);
        Assert.False(seq.IsActive);
        // The frame at 0.75 fires the callback but only touches the start of c, so c reports its
        // start one frame later, at 13/16 = 0.8125. The sequence completes in the frame in which c
        // ends.
        Assert.Equal(new[] { "b 0.25", "a 0.5", "cb 0.75", "c start 0.8125", "seq 1.25" }, log);
    }

    [Fact]
    public void Insert_places_at_a_time_without_moving_the_append_point()
    {
        using var host = new HeadlessHost();
        var a = NewTransform("a");
        var b = NewTransform("b");
        // PrependInterval shifts what is already placed by 0.5 s: a then runs from 0.5 to 1.5 and
        // b from 0.75 to 1.0. The inserted b lies inside a, so the length is 0.5 + 1 = 1.5.
        var seq = Tween.Sequence()
            .Append(a.TweenPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Insert(0.25f, b.TweenPosition(new Vector3(1, 0, 0), 0.25f).SetEase(Ease.Linear))
            .PrependInterval(0.5f);
        Frames(host, 10); // 0.625 s: a is an eighth in, b has not started
        Assert.Equal(0.125f, a.Position.X, 4);
        Assert.Equal(0f, b.Position.X);
        Frames(host, 4); // 0.875: b half way
        Assert.Equal(0.5f, b.Position.X, 4);
        Frames(host, 10);
        Assert.Equal(1.5f, seq.Duration);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_end_where_the_loop_count_leaves_them()
    {
        using var host = new HeadlessHost();
        var even = NewTransform("even");
        var odd = NewTransform("odd");
        int steps = 0;
        // Two yoyo loops run 0 to 8 to 0 within 1 s. The step callback counts the final loop too,
        // hence 2 steps at the end.
        even.TweenPosition(new Vector3(0, 0, 8), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        // Three loops take 1.5 s and finish on a forward pass, so this one rests at 8.
        odd.TweenPosition(new Vector3(0, 0, 8), 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        Frames(host, 4);
        Assert.Equal(4f, even.Position.Z, 4);
        Frames(host, 8); // 0.75: on the way back
        Assert.Equal(4f, even.Position.Z, 4);
        Frames(host, 4);
        Assert.Equal(0f, even.Position.Z, 4);
        Assert.Equal(2, steps);
        Frames(host, 8);
        Assert.Equal(8f, odd.Position.Z, 4);
    }

    [Fact]
    public void Restart_loops_jump_back_and_endless_loops_never_complete()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        bool completed = false;
        // A loop count of -1 means endless, so the completion callback must stay silent however
        // long the host runs.
        var tween = t.TweenPosition(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);
        Frames(host, 12); // 0.75: half into the second loop
        Assert.Equal(2f, t.Position.X, 4);
        Frames(host, 200);
        Assert.True(tween.IsActive);
        Assert.False(completed);
        // 13.25 s divided by 0.5 s per loop is 26.5, and only whole loops count.
        Assert.Equal(26, tween.CompletedLoops); // 212 frames = 13.25 s
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backwards_on_odd_loops()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        // The second move reads its start where the first one ended, at (1, 0, 0), so it changes
        // only Z. One pass takes 1 s, and on odd loops the time within the timeline runs from 1
        // back to 0.
        var seq = Tween.Sequence()
            .Append(t.TweenPosition(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenPosition(new Vector3(1, 0, 1), 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        Frames(host, 12); // 0.75: second leg half way
        Near(new Vector3(1, 0, 0.5f), t.Position);
        Frames(host, 8); // 1.25: backwards, second leg half way back
        Near(new Vector3(1, 0, 0.5f), t.Position);
        // At 1.75 s the backward pass has reached 0.25 on the timeline, half way along the first
        // leg.
        Frames(host, 8); // 1.75: backwards on the first leg
        Near(new Vector3(0.5f, 0, 0), t.Position);
        Frames(host, 4); // 2.0: back at the start, turning forwards
        Near(Vector3.Zero, t.Position);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void Speed_based_tweens_take_distance_over_speed()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.Position = new Vector3(0, 0, 2);
        // With SetSpeedBased the second argument is a speed instead of a duration: the distance of
        // 5 at 10 units per second takes 0.5 s.
        var tween = t.TweenPosition(new Vector3(0, 0, 7), 10f).SetSpeedBased().SetEase(Ease.Linear);
        // The distance depends on the start value, so Duration is checked only after a frame has
        // run. That frame is an eighth of the move: 2 + 5 / 8 = 2.625.
        Frames(host, 1);
        Assert.Equal(0.5f, tween.Duration, 5);
        Assert.Equal(2.625f, t.Position.Z, 4);
        Frames(host, 7);
        Assert.Equal(7f, t.Position.Z);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Speed_based_moves_in_a_sequence_follow_each_other_through_the_points()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 1) };
        t.Position = points[0];
        var seq = Tween.Sequence();
        // The loop starts at 1 because points[0] is where the transform already stands; each leg
        // only needs its end.
        for (int i = 1; i < points.Length; i++)
            seq.Append(t.TweenPosition(points[i], 4f).SetSpeedBased().SetEase(Ease.Linear));
        seq.SetLoops(-1, LoopType.Yoyo);
        Frames(host, 4); // 0.25 s at 4 u/s
        Near(new Vector3(1, 0, 0), t.Position);
        // The legs take 2 / 4 = 0.5 s and 1 / 4 = 0.25 s. The total is already right during the
        // first leg, so the second leg's distance is measured from the first leg's end. Measured
        // from the origin it would be about 2.24 units and 0.56 s.
        Assert.Equal(0.75f, seq.Duration, 5);
        Frames(host, 4); // 0.5: first leg done, second a quarter... 0.5 - 0.5 = 0 into second
        Near(new Vector3(2, 0, 0), t.Position);
        Frames(host, 2); // 0.625: second leg half way
        Near(new Vector3(2, 0, 0.5f), t.Position);
        Frames(host, 6); // 1.0: yoyo, 0.25 back from the end = back at (2,0,0)
        Near(new Vector3(2, 0, 0), t.Position);
    }

    /// <summary>
    /// One loop lasts 0.6 s with a callback at 0.3 and another at 0.6, exactly on the loop
    /// boundary. The boundary callback is the delicate one: it must be neither skipped nor called
    /// twice when the timeline wraps, whether a frame hits the boundary or jumps over it.
    /// </summary>
    [Theory]
    // Frames that land on the loop's end, and frames that step over it.
    [InlineData(1f / 16f)]
    [InlineData(0.07f)]
    [InlineData(0.09f)]
    public void A_looping_sequence_calls_every_callback_once_per_loop_even_at_its_very_end(float frame)
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Tween.Sequence()
            .AppendInterval(0.3f).AppendCallback(() => calls.Add("middle"))
            .AppendInterval(0.3f).AppendCallback(() => calls.Add("end"))
            .SetLoops(-1);
        // Runs four and a half loops, 2.7 s.
        host.RunFor(0.6f * 4 + 0.3f, frame);
        Assert.True(Enumerable.Range(0, 4).SelectMany(_ => new[] { "middle", "end" }).SequenceEqual(calls.Take(8)), string.Join(",", calls));
        // Four full loops give 8 calls. The fifth loop's middle callback falls right at the end of
        // the run, so rounding decides whether a ninth call arrives.
        Assert.InRange(calls.Count, 8, 9);
    }

    [Fact]
    public void Relative_ends_are_offsets_from_the_start()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.Position = new Vector3(1, 1, 1);
        var m = new GameObject("m");
        float value = 3;
        // A plain value has no object of its own, so SetTarget ties the tween to m. The relative
        // end is 3 + (-1) = 2.
        Tween.To(() => value, v => value = v, -1f, 0.25f).SetRelative().SetTarget(m);
        // Without SetRelative this would end at (0, 0, -2); as an offset from (1, 1, 1) it ends at
        // (1, 1, -1).
        t.TweenPosition(new Vector3(0, 0, -2), 0.25f).SetRelative();
        Frames(host, 4);
        Assert.Equal(new Vector3(1, 1, -1), t.Position);
        Assert.Equal(2f, value);
    }

    [Fact]
    public void A_path_runs_through_its_points_and_ends_on_the_last()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        var mid = new Vector3(1, 0, 1);
        var end = new Vector3(2, 0, 0);
        // The list leaves out the start: the path begins at the transform's current position, here
        // the origin.
        var tween = t.TweenPath([mid, end], 1f, PathMode.Full3D, 10).SetEase(Ease.Linear);
        // The middle point need not fall on a frame, so the test tracks the nearest approach over
        // the whole run.
        float closest = float.MaxValue;
        for (int i = 0; i < 16; i++)
        {
            Frames(host, 1);
            closest = MathF.Min(closest, Vector3.Distance(t.Position, mid));
        }
        Assert.Equal(end, t.Position);
        Assert.True(closest < 0.1f, $"closest approach to the middle point {closest}");
        // The two straight legs measure √2 each, and a curve through the same points can't be
        // shorter. The 0.01 leaves room for rounding.
        Assert.True(tween.PathLength > 2 * MathF.Sqrt(2) - 0.01f);
    }

    [Fact]
    public void A_top_down_path_bends_on_the_ground_and_changes_height_evenly()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        t.Position = new Vector3(0, 1, 0);
        // In TopDown2D the height goes straight from the start's 1 to the last point's 3. The
        // middle point's height of 5 has no effect, so half way gives 2.
        t.TweenPath([new Vector3(0, 5, 1), new Vector3(1, 3, 2)], 1f, PathMode.TopDown2D, 10).SetEase(Ease.Linear);
        Frames(host, 8);
        Assert.Equal(2f, t.Position.Y, 4);
        Frames(host, 8);
        Assert.Equal(new Vector3(1, 3, 2), t.Position);
    }

    [Fact]
    public void Catmull_rom_samples_pass_through_every_point()
    {
        var pts = new[] { Vector3.Zero, new Vector3(1, 2, 0), new Vector3(3, 2, 1), new Vector3(4, 0, 0) };
        var s = PathTween.SampleCatmullRom(pts, 5);
        // Four points make three segments of 5 samples plus the closing point: 3 * 5 + 1 = 16.
        // Point i therefore sits at index i * 5.
        Assert.Equal(16, s.Length);
        for (int i = 0; i < pts.Length; i++) Assert.True(Vector3.Distance(pts[i], s[i * 5]) < 1e-5f);
    }

    [Fact]
    public void A_jump_arcs_to_its_height_and_lands_on_the_target()
    {
        using var host = new HeadlessHost();
        var t = NewTransform();
        // The arguments after the end are hop height, number of hops and duration. Being relative,
        // the end is an offset from the start.
        var tween = t.TweenJump(new Vector3(0, 0, -0.6f), 0.5f, 1, 1f).SetRelative().SetEase(Ease.Linear);
        var twice = NewTransform("twice");
        // Two hops share the one second, so each takes 0.5 s: the first peaks at 0.25 s and
        // touches down at 0.5 s.
        twice.TweenJump(new Vector3(4, 0, 0), 1f, 2, 1f).SetEase(Ease.Linear);
        Frames(host, 4);
        Assert.Equal(1f, twice.Position.Y, 4); // top of the first hop
        Frames(host, 4);
        // Half way through, the single hop is at its peak of 0.5 while Z has covered half of -0.6.
        Assert.Equal(0.5f, t.Position.Y, 4);
        Assert.Equal(-0.3f, t.Position.Z, 4);
        Assert.Equal(0f, twice.Position.Y, 4); // between hops
        Frames(host, 8);
        Assert.Equal(new Vector3(0, 0, -0.6f), t.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Rotations_turn_the_short_way_or_spin_by_a_relative_amount()
    {
        using var host = new HeadlessHost();
        var shortest = NewTransform("s");
        shortest.Rotation = Quat.Euler(0, 10, 0);
        // From 10 to 350 degrees the short way is 20 degrees back through 0, so half way is 0. The
        // long way would pass 180.
        shortest.TweenRotation(new Vector3(0, 350, 0), 0.5f).SetEase(Ease.Linear);
        var spin = NewTransform("spin");
        // A full turn ends on the orientation it began with, so interpolating between the two end
        // rotations would show no movement. AddLocal has to travel the angle itself, which the 180
        // degrees at half time proves.
        spin.TweenLocalRotation(new Vector3(360, 0, 0), 1f, RotationMode.AddLocal).SetEase(Ease.Linear);
        var relative = NewTransform("rel");
        relative.Rotation = Quat.Euler(0, 90, 0);
        // The relative -90 is added to the starting 90, which brings the object back to no
        // rotation.
        relative.TweenRotation(new Vector3(0, -90, 0), 0.5f).SetRelative().SetEase(Ease.Linear);
        Frames(host, 4);
        Assert.Equal(0f, Quat.Angle(shortest.Rotation, Quat.Euler(0, 0, 0)), 1); // through 0, not 180
        Frames(host, 4);
        Assert.Equal(180f, Quat.Angle(spin.Rotation, Quaternion.Identity), 1);
        Assert.Equal(0f, Quat.Angle(relative.Rotation, Quaternion.Identity), 1);
        Frames(host, 8);
        Assert.Equal(0f, Quat.Angle(spin.Rotation, Quaternion.Identity), 1);
    }

    /// <summary>
    /// Waits on a tween in a coroutine and notes when the wait ended. Set Tween before starting
    /// Run, which dereferences it straight away.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public Tween? Tween;
        /// <summary>
        /// Stays at -1 until the wait is over, a value the clock can't give.
        /// </summary>
        public float ResumedAt = -1;

        public IEnumerator Run()
        {
            // The wait ends when the tween completes and also when it is killed, so code after it
            // can't assume completion.
            yield return Tween!.WaitForCompletion();
            ResumedAt = Time.Now;
        }
    }

    [Fact]
    public void A_routine_waits_for_the_tween_to_complete()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        w.Tween = go.Transform.TweenScale(2f, 0.5f);
        w.StartCoroutine(w.Run());
        Frames(host, 8);
        Assert.True(w.Tween.IsComplete);
        Assert.Equal(-1f, w.ResumedAt);
        // Routines run before tweens in a frame, so the wait ends in the frame after completion.
        Frames(host, 1);
        // The tween ends in frame 8 and the routine resumes in frame 9, at 9/16 s.
        Assert.Equal(9 / 16f, w.ResumedAt, 4);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_without_completing_them()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("doomed");
        var waiterObject = new GameObject("waiter");
        // The waiting routine lives on a second object, so destroying the tween's target doesn't
        // take the routine down as well.
        var w = waiterObject.AddComponent<Waiter>();
        bool completed = false, killed = false;
        w.Tween = go.Transform.TweenPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        var inSequence = NewTransform("survivor");
        // One child targets the doomed object and the other the survivor. Losing the first must
        // not stop the sequence.
        var seq = Tween.Sequence()
            .Append(go.Transform.TweenScale(3f, 1f))
            .Join(inSequence.TweenPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear));
        w.StartCoroutine(w.Run());
        Frames(host, 4);
        EngineObject.Destroy(go);
        Frames(host, 3); // destroyed at the end of the next frame, noticed by the tween in the one after, the wait ends in the third
        Assert.False(w.Tween.IsActive);
        Assert.True(killed);
        Assert.False(completed);
        Assert.True(w.ResumedAt > 0);
        // Makes 19 frames in all, past the 16 that the sequence needs.
        Frames(host, 12);
        // The sequence carried on with what is still alive.
        Assert.Equal(1f, inSequence.Position.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_can_complete_them()
    {
        using var host = new HeadlessHost();
        var a = NewTransform("a");
        var b = NewTransform("b");
        a.TweenPosition(new Vector3(1, 0, 0), 1f);
        a.TweenScale(2f, 1f);
        b.TweenPosition(new Vector3(1, 0, 0), 1f);
        Frames(host, 1);
        Assert.True(Tween.IsTweening(a));
        // Returns the number of tweens stopped. With complete set, each jumps to its end value
        // first, so position and scale are final at once, without another frame.
        Assert.Equal(2, a.KillTweens(complete: true));
        Assert.Equal(new Vector3(1, 0, 0), a.Position);
        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        // IsTweening changes right after the kill, while the active count is read only after a
        // further frame.
        Frames(host, 1);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void Tweens_follow_scaled_time_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var scaled = NewTransform("scaled");
        var unscaled = NewTransform("unscaled");
        scaled.TweenPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        unscaled.TweenPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        // Set after the tweens were created, so the scale must be applied per frame and not fixed
        // at creation. Eight frames give 0.5 s of real time but 0.25 s of scaled time.
        Time.TimeScale = 0.5f;
        Frames(host, 8);
        Assert.Equal(0.25f, scaled.Position.X, 4);
        Assert.Equal(0.5f, unscaled.Position.X, 4);
        // At scale 0 the scaled tween stands still, while the other one runs out its remaining
        // half second.
        Time.TimeScale = 0f;
        Frames(host, 8);
        Assert.Equal(0.25f, scaled.Position.X, 4);
        Assert.Equal(1f, unscaled.Position.X, 4);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var host = new HeadlessHost();
        using var capture = Log.Capture();
        var t = NewTransform();
        float v = 0;
        // Completes and throws in frame 2, while the move still needs two more frames. The host
        // must survive the exception for the move to finish.
        Tween.To(() => v, x => v = x, 1f, 0.125f).OnComplete(() => throw new InvalidOperationException("boom"));
        t.TweenPosition(new Vector3(1, 0, 0), 0.25f);
        Frames(host, 4);
        Assert.Equal(1f, v);
        Near(new Vector3(1, 0, 0), t.Position);
        Assert.Contains(capture.Lines, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void A_throwing_setter_ends_only_its_own_tween()
    {
        using var host = new HeadlessHost();
        using var capture = Log.Capture();
        var t = NewTransform();
        // Four frames are only half of this tween's 0.5 s, so finding it inactive shows that the
        // exception ended it, not its duration.
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 0.5f);
        t.TweenPosition(new Vector3(1, 0, 0), 0.25f);
        Frames(host, 4);
        Assert.False(broken.IsActive);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        Assert.True(capture.Contains(LogLevel.Error, "setter broke"));
    }

    [Fact]
    public void Int_and_colour_values_tween_through_getters_and_setters()
    {
        using var host = new HeadlessHost();
        int score = 0;
        var colour = new Color(1, 1, 1, 1);
        Tween.To(() => score, x => score = x, 100, 0.5f).SetEase(Ease.Linear);
        // Relative with only alpha set: alpha falls from 1 to 0 while red, green and blue get an
        // offset of 0 and stay at 1.
        Tween.To(() => colour, x => colour = x, new Color(0, 0, 0, -1), 0.5f).SetRelative().SetEase(Ease.Linear);
        Frames(host, 4);
        Assert.Equal(50, score);
        Assert.Equal(0.5f, colour.A, 4);
        Assert.Equal(1f, colour.R);
        Frames(host, 4);
        Assert.Equal(100, score);
        Assert.Equal(0f, colour.A, 4);
    }

    /// <summary>
    /// Each case pairs a readable name with an action that must throw. The actions run inside the
    /// test, once its host exists, not when this list is built.
    /// </summary>
    public static TheoryData<string, Action> MisuseCases => new()
    {
        { "nesting a started tween", () =>
            {
                var t = NewTransform().TweenScale(2f, 1f);
                // Starts the tween without running a frame; a sequence takes only tweens that have
                // not begun.
                t.EnsureStarted();
                Tween.Sequence().Append(t);
            } },
        { "nesting an endless tween", () => Tween.Sequence().Append(NewTransform().TweenScale(2f, 1f).SetLoops(-1)) },
        { "nesting a tween twice", () =>
            {
                var t = NewTransform().TweenScale(2f, 1f);
                Tween.Sequence().Append(t);
                // A tween belongs to one sequence at most, so the second Append must refuse it.
                Tween.Sequence().Append(t);
            } },
        { "negative duration", () => NewTransform().TweenScale(2f, -1f) },
        { "zero loops", () => NewTransform().TweenScale(2f, 1f).SetLoops(0) },
        { "negative delay", () => NewTransform().TweenScale(2f, 1f).SetDelay(-1) },
        { "jump without hops", () => NewTransform().TweenJump(Vector3.One, 1f, 0, 1f) },
        { "empty path", () => NewTransform().TweenPath([], 1f) },
    };

    [Theory]
    [MemberData(nameof(MisuseCases))]
    public void Misuse_is_refused_with_an_error(string name, Action misuse)
    {
        using var host = new HeadlessHost();
        // Record.Exception gives null when nothing was thrown. The type test then fails too, and
        // the message shows the case name.
        var ex = Record.Exception(misuse);
        Assert.True(ex is ArgumentException or InvalidOperationException, name + ": " + ex?.GetType().Name);
    }

    [Fact]
    public void A_sequence_cannot_change_once_started()
    {
        using var host = new HeadlessHost();
        var seq = Tween.Sequence().AppendInterval(1f);
        // One frame is enough to start the sequence, and from then on its timeline is fixed.
        Frames(host, 1);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        Tween.DelayedCall(0.25f, () => calls++);
        // Three frames are 0.1875 s, just short of the delay; the fourth reaches 0.25 exactly.
        Frames(host, 3);
        Assert.Equal(0, calls);
        Frames(host, 1);
        Assert.Equal(1, calls);
        Frames(host, 8);
        Assert.Equal(1, calls);
    }
}
