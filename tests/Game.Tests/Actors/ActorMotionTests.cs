/*
 * Checks that an actor's body wobbles when its scale changes and comes back to rest, and that face
 * features keep their proportions on a stretched body. Stand sets up a stage with a model prefab
 * under an empty holder. The tests scale the holder as a game actor would be scaled, step the
 * stage, and read the ShapeWobble and UnstretchedFeature components inside the model.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Actors;

public sealed class ActorMotionTests
{
    /// <summary>
    /// The caller owns the returned stage and must dispose it. Scaling the holder leaves the
    /// model's own transforms free for the wobble to use.
    /// </summary>
    private static (Stage Stage, GameObject Holder, GameObject Model) Stand(string model)
    {
        var stage = new Stage();
        // The templates are registered before one is loaded by its path below.
        ActorTemplates.Register();
        var holder = new GameObject("actor");
        var template = Resources.Load<GameObject>("Prefabs/Actor/" + model)!;
        var copy = EngineObject.Instantiate(template, holder.Transform);
        stage.Step();
        return (stage, holder, copy);
    }

    [Theory]
    [InlineData("JellyCube")]
    [InlineData("Owl")]
    public void Nothing_moves_while_the_shape_stays(string model)
    {
        var (stage, holder, copy) = Stand(model);
        using var _ = stage;
        var body = copy.GetComponentInChildren<ShapeWobble>()!;
        stage.Steps(5);
        // Taken after a few frames of settling. Comparing the version as well as the scale also
        // catches a body that moved and came back.
        int version = body.Transform.Version;
        stage.Steps(120);
        Assert.Equal(Vector3.One, body.Transform.LocalScale);
        Assert.Equal(version, body.Transform.Version);
        Assert.True(body.IsResting);
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    [InlineData(0.25f)]
    public void A_change_of_shape_wobbles_the_body_and_it_settles_back_to_rest(float dt)
    {
        var (stage, holder, copy) = Stand("JellyCube");
        using var _ = stage;
        var wobble = copy.GetComponentInChildren<ShapeWobble>()!;
        var target = new Vector3(0.3f, 1.7f, 1f);
        float largest = 0f;
        bool squashedFirst = false;
        // The actor eases its scale towards the target: three quarters of the way each frame.
        for (int i = 0; i < 8; i++)
        {
            // The first frame takes X from 1 to 0.475 and Y from 1 to 1.525; later frames close
            // the rest in ever smaller steps.
            holder.Transform.LocalScale = Vector3.Lerp(holder.Transform.LocalScale, target, 0.75f);
            stage.Step(dt);
            if (i == 0) squashedFirst = wobble.Stretch < 0f;
            largest = MathF.Max(largest, MathF.Abs(wobble.Stretch));
        }
        Assert.True(squashedFirst, "the body lags behind a stretch before it overshoots");
        Assert.InRange(largest, 0.02f, wobble.MaxStretch);
        var scale = wobble.Transform.LocalScale;
        // The product of the three scales stays near one, so the body keeps its volume while it
        // stretches.
        Assert.InRange(scale.X * scale.Y * scale.Z, 0.999f, 1.001f);

        bool passedRest = false;
        float previous = wobble.Stretch;
        for (float t = 0; t < 4f; t += dt)
        {
            stage.Step(dt);
            // A change of sign means the stretch crossed zero. A previous value of exactly zero is
            // left out, because starting from rest is not a crossing.
            if (MathF.Sign(wobble.Stretch) != MathF.Sign(previous) && previous != 0f) passedRest = true;
            previous = wobble.Stretch;
            Assert.InRange(MathF.Abs(wobble.Stretch), 0f, wobble.MaxStretch);
        }
        // Steps of a quarter second are too coarse to require a visible swing, so that row only
        // has to stay in bounds and settle.
        if (dt < 0.1f) Assert.True(passedRest, "the body swings through its rest shape");
        Assert.True(wobble.IsResting);
        Assert.Equal(Vector3.One, wobble.Transform.LocalScale);
    }

    [Fact]
    public void A_paused_game_holds_the_wobble()
    {
        var (stage, holder, copy) = Stand("JellyPenta");
        using var _ = stage;
        var wobble = copy.GetComponentInChildren<ShapeWobble>()!;
        holder.Transform.LocalScale = new Vector3(1.6f, 0.4f, 1f);
        stage.Step();
        stage.Step();
        float held = wobble.Stretch;
        Assert.NotEqual(0f, held);
        // With no game time passing, thirty frames must leave the stretch exactly as it was, not
        // just close to it.
        Time.TimeScale = 0f;
        stage.Steps(30);
        Assert.Equal(held, wobble.Stretch);
        Time.TimeScale = 1f;
        stage.Steps(300);
        Assert.True(wobble.IsResting);
    }

    [Theory]
    [InlineData("JellyCube", 0.2f, 1.8f)]
    [InlineData("JellyCube", 1.8f, 0.2f)]
    [InlineData("JellyTriangle", 1f, 1f)]
    [InlineData("Frog", 0.4f, 1.6f)]
    [InlineData("Cat", 1.5f, 0.5f)]
    public void Faces_keep_their_proportions_on_a_stretched_body(string model, float width, float height)
    {
        var (stage, holder, copy) = Stand(model);
        using var _ = stage;
        holder.Transform.LocalScale = new Vector3(width, height, 1f);
        // Lets the wobble die down first, so that only the holder's scale still distorts the body.
        stage.Steps(240);
        var body = copy.GetComponentInChildren<ShapeWobble>()!;
        Assert.True(body.IsResting);
        float narrowest = MathF.Min(width, height);
        foreach (var feature in copy.GetComponentsInChildren<UnstretchedFeature>())
        {
            var rest = feature.RestScale.X;
            // Dividing by the rest scale leaves the factor by which the feature grew or shrank in
            // the world. It must be the same on all three axes.
            var world = feature.Transform.LossyScale / rest;
            Assert.Equal(world.X, world.Y, 3);
            Assert.Equal(world.X, world.Z, 3);
            // On a body of 0.2 by 1.8 the face may shrink to 0.2 at the least and never grows past
            // its rest size.
            Assert.InRange(world.X, narrowest - 1e-4f, 1f + 1e-4f);
        }
    }

    /// <summary>
    /// A scale of zero cannot be undone by dividing by it, so the answer is null instead of an
    /// infinite scale.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    public void A_body_squashed_to_nothing_leaves_the_face_as_it_was(float width, float height, float depth)
        => Assert.Null(UnstretchedFeature.LocalScaleFor(new Vector3(width, height, depth), new Vector3(0.8f, 0.4f, 0.8f), Vector3.One));
}
