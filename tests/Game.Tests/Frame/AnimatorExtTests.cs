/*
 * Runs the animator helpers and one gizmo on a Stage whose clock is stepped by hand, so normalized
 * times and fades come out as predictable numbers. Make supplies an actor with two looping states
 * of length 1, and the tests that use it create their Stage first. Results are read from the
 * animator's state, speed and transition, or from the time at which a waiting coroutine resumed.
 */
using System.Collections;
using System.Numerics;
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class AnimatorExtTests
{
    private static Animator Make()
    {
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.AddState("idle", 1f, loop: true);
        animator.AddState("run", 1f, loop: true);
        return animator;
    }

    [Fact]
    public void TryPlay_and_TryCrossFade_leave_a_state_that_is_already_current_alone()
    {
        using var stage = new Stage();
        var animator = Make();
        animator.TryPlay("idle");
        stage.Steps(3, 0.1f);
        animator.TryPlay("idle");
        // Three steps of 0.1 over a length of 1 give 0.3; a second TryPlay that restarted the
        // state would give 0.
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);

        animator.TryCrossFade("idle", 0.2f);
        Assert.False(animator.IsInTransition());
        animator.TryCrossFade("run", 0.2f);
        stage.Step(0.1f);
        animator.TryCrossFade("run", 0.2f); // already fading into it: the fade is not restarted
        // This second 0.1 completes the 0.2 fade; had the repeated call restarted it, idle would
        // still be current.
        stage.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("run"));
    }

    [Fact]
    public void The_speed_forms_set_the_speed_first()
    {
        using var stage = new Stage();
        var animator = Make();
        animator.PlayWithSpeed("run", 2);
        Assert.Equal(2f, animator.Speed);
        animator.CrossFadeWithSpeed("idle", 3);
        Assert.Equal(3f, animator.Speed);
        Assert.Equal("idle", animator.GetNextStateName());
    }

    [Fact]
    public void WaitForEndOfAnimation_waits_for_the_state_and_its_time()
    {
        using var stage = new Stage();
        var animator = Make();
        animator.Play("idle");
        var owner = animator.GameObject.AddComponent<Owner>();
        var doneAt = -1f;
        IEnumerator Wait()
        {
            yield return new WaitForEndOfAnimation(animator, 0, "run", 0.5f);
            doneAt = Time.Now;
        }
        owner.StartCoroutine(Wait());
        stage.Steps(10, 0.1f);
        // By now idle has run well past 0.5, yet the wait holds because it names run.
        Assert.Equal(-1f, doneAt);

        var start = Time.Now;
        animator.Play("run");
        stage.Steps(10, 0.1f);
        Assert.InRange(doneAt - start, 0.45f, 0.65f);
    }

    [Fact]
    public void The_gizmo_sphere_scales_with_the_objects_x_scale()
    {
        using var stage = new Stage();
        var gizmo = new GameObject("area").AddComponent<CircleDeubgGizmos>();
        gizmo.Transform.Position = new Vector3(1, 2, 3);
        gizmo.Transform.LocalScale = new Vector3(2, 5, 5);
        gizmo.Radius = 1.5f;
        // Radius 1.5 times x scale 2 gives 3; using y or z would give 7.5.
        Assert.Equal((new Vector3(1, 2, 3), 3f), gizmo.Gizmo);
        Assert.Equal(Color.Yellow, gizmo.Color);
    }
}
