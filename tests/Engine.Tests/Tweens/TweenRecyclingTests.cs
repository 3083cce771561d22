/*
 * Exercises the pooling of tweens marked with SetRecyclable. The usual pattern is to start a
 * tween, run enough frames for it to end and return to the pool, start another and check by
 * reference that the same object came back. What follows shows that callbacks, settings, targets,
 * handles and waiting coroutines of the earlier use do not affect the later one. The order
 * matters: an object can come back only after its tween has ended and frames have run.
 */
using System.Collections;
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.Tweens;

namespace Squish.Engine.Tests.Tweens;

/// <summary>Recyclable tweens: reused only after they end, never carrying anything of their last use.</summary>
public class TweenRecyclingTests
{
    private const float Dt = 1f / 16f;

    private static void Frames(HeadlessHost host, int n) => host.RunFrames(n, Dt);

    /// <summary>
    /// The box travels as a state argument to static lambdas, so no closure is created per call;
    /// the allocation test at the end depends on that.
    /// </summary>
    private static ValueTween<float> FloatTween(Box box, float end, float duration) =>
        Tween.To(box, static b => ((Box)b!).Value, static (b, v) => ((Box)b!).Value = v, end, duration, TweenMath.Float);

    private sealed class Box
    {
        public float Value;
    }

    [Fact]
    public void Only_recyclable_tweens_are_reused_and_only_once_they_have_ended()
    {
        using var host = new HeadlessHost();
        var kept = FloatTween(new Box(), 1, 0.25f);
        var recyclable = FloatTween(new Box(), 1, 0.25f).SetRecyclable();
        // The recyclable tween is still running at this point, so this one has to be a different
        // object.
        var playing = FloatTween(new Box(), 1, 0.25f);
        Assert.NotSame(recyclable, playing);
        // Five frames are 0.3125 s, one more than the 0.25 s tweens need.
        Frames(host, 5);
        Assert.False(kept.IsActive);
        Assert.False(recyclable.IsActive);

        // The pool holds one object, so the first request gets it and the second gets a new one.
        // The tween without the mark is not handed out again, since its creator may still hold it.
        var next = FloatTween(new Box(), 1, 0.25f);
        var another = FloatTween(new Box(), 1, 0.25f);
        Assert.Same(recyclable, next);
        Assert.NotSame(kept, another);
        Assert.NotSame(kept, next);
    }

    [Fact]
    public void A_recycled_tween_runs_none_of_its_last_use_callbacks_and_leaves_its_last_target_alone()
    {
        using var host = new HeadlessHost();
        var first = new Box();
        var calls = new List<string>();
        var tween = FloatTween(first, 10, 0.25f).SetRecyclable()
            .OnStart(() => calls.Add("first start"))
            .OnUpdate(() => calls.Add("first update"))
            .OnComplete(() => calls.Add("first complete"))
            .OnKill(() => calls.Add("first kill"));
        Frames(host, 5);
        Assert.Equal(10f, first.Value);
        Assert.Equal(1, calls.Count(c => c == "first complete"));
        calls.Clear();

        var second = new Box();
        var reused = FloatTween(second, 4, 0.25f).SetEase(Ease.Linear).OnComplete(() => calls.Add("second complete"));
        Assert.Same(tween, reused);
        // A marker value: if the reused tween still wrote to its old target, this -1 would be
        // overwritten.
        first.Value = -1;
        Frames(host, 5);
        Assert.Equal(4f, second.Value);
        Assert.Equal(-1f, first.Value);
        // The exact list shows that none of the four earlier callbacks ran again, even though the
        // new use set only one of its own.
        Assert.Equal(new[] { "second complete" }, calls);
    }

    [Fact]
    public void A_recycled_tween_comes_back_with_the_settings_of_a_new_one()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner");
        // Gives each setting a value other than its default, so that anything left behind shows up
        // in the checks below.
        var tween = FloatTween(new Box(), 2, 0.25f).SetRecyclable()
            .SetDelay(0.125f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutBounce).SetRelative().SetSpeedBased()
            .SetIgnoreTimeScale().SetId("old").SetTarget(owner).SetLink(owner);
        tween.Kill();
        // Lets a frame pass after the kill, so that the tween is back in the pool before the next
        // request.
        Frames(host, 1);

        var fresh = FloatTween(new Box(), 1, 0.5f);
        Assert.Same(tween, fresh);
        Assert.Equal(0f, fresh.Delay);
        Assert.Equal(1, fresh.Loops);
        Assert.Equal(LoopType.Restart, fresh.LoopType);
        Assert.Equal(Easing.Default, fresh.Ease);
        Assert.False(fresh.IsRelative);
        Assert.False(fresh.IsSpeedBased);
        Assert.False(fresh.IgnoreTimeScale);
        Assert.Null(fresh.Id);
        Assert.Null(fresh.Target);
        Assert.Null(fresh.Link);
        Assert.True(fresh.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.False(fresh.IsComplete);
        Assert.Equal(0, fresh.CompletedLoops);
        Assert.Equal(0f, fresh.Elapsed);
        Assert.Equal(0.5f, fresh.Duration);
        // Killing the old owner no longer reaches it.
        Tween.KillTarget(owner);
        Assert.True(fresh.IsActive);
    }

    [Fact]
    public void A_kept_handle_of_an_ended_tween_is_harmless_once_the_tween_is_reused()
    {
        using var host = new HeadlessHost();
        var tween = FloatTween(new Box(), 1, 0.25f).SetRecyclable();
        // The handle stands for this one use of the object, whereas the tween reference stays
        // valid for whatever use comes next.
        var handle = tween.Handle;
        Assert.True(handle.IsActive);
        Assert.Same(tween, handle.Tween);
        Frames(host, 5);
        Assert.False(handle.IsActive);
        // Ended and waiting in the pool: killing it through the handle or directly does nothing.
        handle.Kill();
        tween.Kill(complete: true);

        var box = new Box();
        var reused = FloatTween(box, 8, 0.25f).SetEase(Ease.Linear);
        Assert.Same(tween, reused);
        // The object is active again, but the handle belongs to its earlier use, so it reports no
        // tween and its calls do nothing.
        Assert.Null(handle.Tween);
        Assert.False(handle.IsActive);
        handle.Kill();
        handle.Complete();
        Assert.True(reused.IsActive);
        Frames(host, 2);
        // Two frames are half of 0.25 s, so the value is half of 8. A stale Kill would have left
        // it at 0 and a stale Complete would have put it at 8.
        Assert.Equal(4f, box.Value, 4);
        Assert.True(reused.Handle.IsActive);
    }

    [Fact]
    public void Changing_a_tween_that_went_back_to_the_pool_is_refused()
    {
        using var host = new HeadlessHost();
        var tween = FloatTween(new Box(), 1, 0.125f).SetRecyclable();
        Frames(host, 3);
        // Once the object is in the pool, a late change could alter whoever gets it next, so it
        // throws instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1));
        Assert.Throws<InvalidOperationException>(() => tween.OnComplete(() => { }));
        Assert.Throws<InvalidOperationException>(() => tween.Play());
        Assert.Throws<InvalidOperationException>(() => tween.Restart());
    }

    private sealed class Waiter : Behaviour
    {
        public Tween? Tween;
        public bool Resumed;

        public IEnumerator Run()
        {
            // Yielding the tween suspends the routine until this use of it ends.
            yield return Tween;
            Resumed = true;
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_recyclable_tween_resumes_although_the_object_is_already_reused()
    {
        using var host = new HeadlessHost();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.Tween = FloatTween(new Box(), 1, 0.25f).SetRecyclable();
        var tween = waiter.Tween;
        waiter.StartCoroutine(waiter.Run());
        // The frame limit stops the test from hanging if the tween never ends.
        for (int i = 0; i < 16 && tween.IsActive; i++) Frames(host, 1);
        // Ended in the tween pass, after this frame's routines: the routine has not looked yet.
        Assert.False(tween.IsActive);
        Assert.False(waiter.Resumed);
        // Ten seconds keep the reused object active well past the test. A routine that only asked
        // whether the object is active would go on waiting, so resuming shows that it recognises
        // the earlier use as over.
        var reused = FloatTween(new Box(), 1, 10f);
        Assert.Same(waiter.Tween, reused);
        Frames(host, 1);
        Assert.True(waiter.Resumed);
    }

    [Fact]
    public void A_recyclable_sequence_recycles_its_recyclable_children_and_state_calls_get_their_state()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        var box = new Box();
        var child = t.TweenLocalPosition(new Vector3(1, 0, 0), 0.125f).SetRecyclable();
        // The callback gets the box as its argument, so a static lambda can change it without
        // capturing anything.
        var sequence = Tween.Sequence().Append(child).AppendCallback(box, static b => ((Box)b!).Value += 1).SetRecyclable();
        Frames(host, 4);
        Assert.Equal(new Vector3(1, 0, 0), t.LocalPosition);
        Assert.Equal(1f, box.Value);

        var call = Tween.DelayedCall(0.125f, box, static b => ((Box)b!).Value += 10);
        // A delayed call is itself a sequence and draws on the same pool.
        Assert.Same(sequence, call);
        // The earlier use held two entries, the tween and the callback; a count of one shows they
        // were cleared.
        Assert.Equal(1, call.Count);
        Assert.Same(child, t.TweenLocalPosition(Vector3.Zero, 1f));
        Frames(host, 3);
        // One from the first callback plus ten from the delayed call; had the old callback run
        // again, this would be 12.
        Assert.Equal(11f, box.Value);
    }

    [Fact]
    public void A_reused_turn_and_path_follow_their_new_object_and_points_only()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        Vector3[] there = [new(0, 0, 5), new(5, 0, 5)];
        var path = a.TweenPath(there, 0.25f, PathMode.TopDown2D).SetRecyclable();
        var turn = a.TweenRotation(new Vector3(0, 90, 0), 0.25f, RotationMode.AddLocal).SetRecyclable();
        there[1] = new Vector3(-50, 0, 0); // the tween went with a copy
        // Six frames are 0.375 s, enough for both 0.25 s tweens to end and go back to the pool.
        Frames(host, 6);
        Assert.Equal(new Vector3(5, 0, 5), a.Position);
        Assert.Equal(90f, Quat.ToEuler(a.Rotation).Y, 2);

        b.Position = new Vector3(1, 2, 3);
        var path2 = b.TweenPath([new Vector3(1, 2, 4)], 0.25f, PathMode.Full3D).SetRecyclable();
        var turn2 = b.TweenRotation(new Vector3(0, 45, 0), 0.25f, RotationMode.AddLocal).SetRecyclable();
        // Path and turn each come back as their own kind, even though both were waiting in the
        // pool together.
        Assert.Same(path, path2);
        Assert.Same(turn, turn2);
        Frames(host, 6);
        Assert.Equal(new Vector3(1, 2, 4), b.Position);
        Assert.Equal(45f, Quat.ToEuler(b.Rotation).Y, 2);
        // The first object keeps its final position and turn, so the reused tweens no longer write
        // to it.
        Assert.Equal(new Vector3(5, 0, 5), a.Position);
        Assert.Equal(90f, Quat.ToEuler(a.Rotation).Y, 2);
    }

    [Fact]
    public void Recyclable_tweens_and_calls_allocate_nothing_once_the_pool_holds_them()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        var material = new Material(Shader.Find(Shader.TransparentColoredName));
        var box = new Box();
        // Created once outside the round, so the array does not count as an allocation of the
        // tweens.
        Vector3[] corner = [new(0, 0, 1), new(1, 0, 1)];
        void Round()
        {
            t.TweenScale(new Vector3(0.5f, 0.5f, 0), 0.125f).SetRelative().SetRecyclable();
            t.TweenRotation(new Vector3(0, 90, 0), 0.125f, RotationMode.AddLocal).SetRecyclable();
            t.TweenPath(corner, 0.125f, PathMode.TopDown2D).SetRecyclable();
            material.TweenColor(Color.White, 0.125f).SetRecyclable();
            FloatTween(box, 3, 0.125f).SetRecyclable();
            Tween.DelayedCall(0, box, static b => ((Box)b!).Value = 0).SetRecyclable();
            // Three frames are 0.1875 s, longer than each 0.125 s tween, so all of them are back
            // in the pool before the next round asks for them.
            Frames(host, 3);
        }
        // Two rounds before measuring fill the pool and get work that happens only on first use
        // out of the way.
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        // The counter covers this thread only, and any allocation in the 20 rounds, frames
        // included, fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
