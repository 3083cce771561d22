/*
 * Checks the Animator's playback, looping, cross-fades, layers and cloning against a headless
 * engine. Tests create the host first, build an actor through Make, and then move time only by
 * running frames of 0.1 s, so the expected positions can be worked out by hand. Results are read
 * from the state info and, where a list is passed to Make, from the text its samplers append.
 */
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Without a list the samplers do nothing. "idle" loops over 1 s; "jump" lasts 0.5 s and does
    /// not loop, so 0.1 s moves it by 0.2.
    /// </summary>
    private static Animator Make(List<string>? samples = null)
    {
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.AddState("idle", 1f, loop: true, sample: t => samples?.Add($"idle {t:0.00}"));
        animator.AddState("jump", 0.5f, sample: t => samples?.Add($"jump {t:0.00}"));
        return animator;
    }

    [Fact]
    public void A_state_plays_its_length_and_its_sampler_gets_the_position_inside_it()
    {
        using var host = new HeadlessHost();
        var samples = new List<string>();
        var animator = Make(samples);
        animator.Play("jump");
        host.RunFrames(8, 0.1f);

        // 0.8 s over a length of 0.5 s gives 1.6: the normalized time runs on past the end while
        // the sampler's position is held at 1. Eight frames leave nine samples, as 0.00 is sampled
        // before time passes.
        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("jump"));
        Assert.Equal(1.6f, info.NormalizedTime, 3);
        Assert.Equal(new[] { "jump 0.00", "jump 0.20", "jump 0.40", "jump 0.60", "jump 0.80", "jump 1.00", "jump 1.00", "jump 1.00", "jump 1.00" }, samples);
    }

    [Fact]
    public void A_looping_state_wraps_its_position_and_speed_scales_time()
    {
        using var host = new HeadlessHost();
        var samples = new List<string>();
        var animator = Make(samples);
        animator.Speed = 1.5f;
        animator.Play("idle");
        // 7 frames of 0.1 s at speed 1.5 make 1.05 s. The sampler sees that wrapped to 0.05, while
        // NormalizedTime keeps the whole loop in its count.
        host.RunFrames(7, 0.1f);
        Assert.Equal(new[] { "idle 0.00", "idle 0.15", "idle 0.30", "idle 0.45", "idle 0.60", "idle 0.75", "idle 0.90", "idle 0.05" }, samples);
        Assert.Equal(1.05f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void A_cross_fade_makes_the_next_state_current_when_it_ends()
    {
        using var host = new HeadlessHost();
        var animator = Make();
        animator.Play("idle");
        animator.CrossFade("jump", 0.3f);
        Assert.True(animator.IsInTransition());
        Assert.Equal("jump", animator.GetNextStateName());

        // At 0.2 s the 0.3 s fade is still running, so "idle" stays current. The third frame ends
        // it, and "jump" has been advancing since the fade began: 0.3 / 0.5 = 0.6.
        host.RunFrames(2, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("idle"));
        host.RunFrames(1, 0.1f);
        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("jump"));
        Assert.Equal(0.6f, info.NormalizedTime, 3);
        Assert.False(animator.IsInTransition());
    }

    [Fact]
    public void Layers_play_apart_and_unknown_states_are_refused()
    {
        using var host = new HeadlessHost();
        var animator = Make();
        animator.Play("idle", 0);
        // The third argument is a normalized start, not seconds: 0.5 reads back as 0.5, where half
        // a second of "jump" would be 1.
        animator.Play("jump", 1, 0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime);
        Assert.Equal("", animator.GetCurrentAnimatorStateInfo(5).Name);
        Assert.Throws<ArgumentException>(() => animator.Play("fly"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.AddState("zero", 0f));
    }

    [Fact]
    public void A_copy_plays_on_its_own()
    {
        using var host = new HeadlessHost();
        var animator = Make();
        animator.Play("idle");
        // The states were added only to the original, so Play("jump") on the clone works only if
        // Instantiate carries them over.
        var copy = EngineObject.Instantiate(animator.GameObject).GetComponent<Animator>()!;
        copy.Play("jump");
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("idle"));
        Assert.True(copy.GetCurrentAnimatorStateInfo().IsName("jump"));
    }
}
