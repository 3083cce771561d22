/*
 * Checks the actor templates that ActorTemplates.Register makes loadable under "Prefabs/Actor/".
 * Each test opens a stage, registers the templates, loads some by the model name in the actor
 * table and measures them: size and footing, colour, facing, winding, outline, and independence of
 * instances. SolidBounds supplies world-space extents from the lit meshes, and MeshChecks counts
 * triangles that face the wrong way. Most checks read the shared template itself, so a test that
 * wants to change something must instantiate it first.
 */
using System.Numerics;
using External;
using Squish.Engine;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Actors;

public sealed class ActorTemplateTests
{
    /// <summary>
    /// One case per row of the actor table, so a row added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        foreach (var row in Data.Actor.Values) data.Add(row.Res);
        return data;
    }

    /// <summary>
    /// Templates are registered once the stage exists; the caller owns the stage and must dispose
    /// it.
    /// </summary>
    private static Stage NewStage()
    {
        var stage = new Stage();
        ActorTemplates.Register();
        return stage;
    }

    /// <summary>
    /// Turns a null result into a test failure that names the model, so callers need no null check.
    /// </summary>
    private static GameObject Load(string model)
        => Resources.Load<GameObject>("Prefabs/Actor/" + model) ?? throw new Xunit.Sdk.XunitException($"no template for {model}");

    /// <summary>World-space bounds of the lit meshes under an object, up to a height (the contact shadow is left out).</summary>
    internal static (Vector3 Min, Vector3 Max) SolidBounds(GameObject root, float below = float.MaxValue)
    {
        // The bounds start inside out, so the first vertex sets both ends. If no vertex qualifies
        // they come back that way, with min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.SharedMaterial is not { Shader.IsLit: true }) continue;
            var mesh = renderer.GetComponent<MeshFilter>()!.Mesh!;
            var m = renderer.Transform.LocalToWorldMatrix;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                // Cuts by vertex, not by triangle: a tall triangle still counts with those corners
                // that lie low enough.
                if (p.Y > below) continue;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_table_model_loads_as_a_template_about_one_unit_standing_on_its_bottom_centre(string model)
    {
        using var stage = NewStage();
        var template = Load(model);
        // Loading twice gives the same object, so a change made to a loaded template would be seen
        // by later loads.
        Assert.Same(template, Load(model));
        Assert.NotNull(template.GetComponent<ActorProperty>());
        Assert.NotSame(SceneLoader.ActiveScene, template.Scene);
        Assert.NotEmpty(template.GetComponentsInChildren<MeshRenderer>(true));

        var (min, max) = SolidBounds(template);
        var size = max - min;
        Assert.InRange(min.Y, -0.01f, 0.03f);
        // what stands on the ground is centred under the pivot (tails may reach out to one side)
        var (footMin, footMax) = SolidBounds(template, below: min.Y + 0.08f);
        Assert.InRange((footMin.X + footMax.X) / 2f, -0.05f, 0.05f);
        Assert.InRange((footMin.Z + footMax.Z) / 2f, -0.12f, 0.12f);
        Assert.InRange((min.X + max.X) / 2f, -0.12f, 0.12f);
        Assert.InRange(size.Y, 0.8f, 1.15f);
        Assert.InRange(size.X, 0.75f, 1.2f);
        Assert.InRange(size.Z, 0.5f, 1.2f);
    }

    [Fact]
    public void Each_actor_has_its_own_colour()
    {
        using var stage = NewStage();
        var colours = Data.Actor.Values.Select(a => Load(a.Res).GetComponent<ActorProperty>()!.mainColor).ToList();
        Assert.DoesNotContain(Color.White, colours);
        for (int i = 0; i < colours.Count; i++)
        for (int j = i + 1; j < colours.Count; j++)
        {
            var a = colours[i];
            var b = colours[j];
            // Sum of the channel differences: (0.9, 0.5, 0.5) against (0.8, 0.5, 0.46) gives 0.1 +
            // 0 + 0.04 = 0.14, too close to pass.
            float distance = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
            Assert.True(distance > 0.15f, $"actors {i} and {j} look alike: {a.ToHex()} {b.ToHex()}");
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_face_looks_towards_minus_z(string model)
    {
        using var stage = NewStage();
        var template = Load(model);
        var features = template.GetComponentsInChildren<UnstretchedFeature>(true);
        Assert.NotEmpty(features);
        var (min, max) = SolidBounds(template);
        // Half-way between the front and back of the lit body. A feature must lie more than 0.15
        // beyond it towards minus z, so one set near the centre fails.
        float middle = (min.Z + max.Z) / 2f;
        foreach (var feature in features)
        {
            var mesh = feature.GetComponent<MeshFilter>()!.Mesh!;
            var (fMin, fMax) = mesh.Bounds;
            var centre = feature.Transform.TransformPoint((fMin + fMax) / 2f);
            Assert.True(centre.Z < middle - 0.15f, $"{model}'s {feature.GameObject.Name} sits at z {centre.Z}, the body's middle at {middle}");
            Assert.InRange(centre.X, -0.05f, 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_mesh_is_wound_outwards_with_unit_normals(string model)
    {
        using var stage = NewStage();
        foreach (var filter in Load(model).GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = filter.Mesh!;
            Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
            foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
            Assert.Equal(0, MeshChecks.InwardTriangles(mesh));
        }
    }

    [Theory]
    [InlineData("Cat")]
    [InlineData("Frog")]
    [InlineData("Owl")]
    public void Animals_carry_a_dark_rim_that_reads_on_a_white_track(string model)
    {
        using var stage = NewStage();
        var rim = Load(model).GetComponentsInChildren<MeshRenderer>(true).Single(r => r.Name == "Outline");
        var fur = Load(model).GetComponentsInChildren<MeshFilter>(true).Single(f => f.Name == "Fur").Mesh!;
        var colour = rim.SharedMaterial!.Color;
        // The channel sum measures darkness: a grey of 0.25 gives 0.75 and passes, one of 0.35
        // gives 1.05 and fails.
        Assert.True(colour.R + colour.G + colour.B < 0.9f, $"rim {colour}");
        // Just outside the fur all round.
        var (min, max) = rim.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        var (furMin, furMax) = fur.Bounds;
        Assert.True(max.X > furMax.X && min.X < furMin.X && max.Y > furMax.Y);
    }

    [Fact]
    public void Instances_are_independent_copies_of_the_template()
    {
        using var stage = NewStage();
        var template = Load("JellyCube");
        var left = new GameObject("left");
        var right = new GameObject("right");
        var a = EngineObject.Instantiate(template, left.Transform);
        var b = EngineObject.Instantiate(template, right.Transform);
        // A frame runs before the checks, so they also cover what the components do in it.
        stage.Step();
        Assert.NotSame(a, b);
        Assert.Same(left.Transform, a.Transform.Parent);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);

        // Changes one instance in a component field and in a child transform; neither the sibling
        // nor the template may show it.
        a.GetComponent<ActorProperty>()!.mainColor = Color.Black;
        a.Transform.Find("Body")!.LocalScale = new Vector3(2f);
        Assert.NotEqual(Color.Black, b.GetComponent<ActorProperty>()!.mainColor);
        Assert.NotEqual(Color.Black, template.GetComponent<ActorProperty>()!.mainColor);
        Assert.Equal(Vector3.One, b.Transform.Find("Body")!.LocalScale);
        Assert.Equal(Vector3.One, template.Transform.Find("Body")!.LocalScale);
        Assert.NotSame(a.GetComponentInChildren<ShapeWobble>(), b.GetComponentInChildren<ShapeWobble>());

        EngineObject.Destroy(a);
        // Destruction is checked after a frame has run. The instance made afterwards shows that
        // the template still has its meshes.
        stage.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsAlive());
        Assert.True(template.IsAlive());
        Assert.NotNull(EngineObject.Instantiate(template, left.Transform).GetComponentInChildren<MeshRenderer>());
    }

    [Fact]
    public void An_unknown_model_loads_as_nothing_with_a_warning()
    {
        using var stage = NewStage();
        Assert.Null(Resources.Load<GameObject>("Prefabs/Actor/Unicorn"));
        Assert.Contains(stage.Lines(LogLevel.Warning), l => l.Contains("Unicorn", StringComparison.Ordinal));
    }
}

internal static class MeshChecks
{
    /// <summary>Triangles whose winding points against their vertices' normals (drawn inside out).</summary>
    public static int InwardTriangles(Mesh mesh)
    {
        int inward = 0;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]];
            var face = Vector3.Cross(mesh.Vertices[t[i + 1]] - a, mesh.Vertices[t[i + 2]] - a);
            // Skips slivers: the cross product's length is twice the area, and below about 1e-7
            // its direction means little.
            if (face.LengthSquared() < 1e-14f) continue;
            // Only the sign of the dot product matters, so the sum needs no averaging. For
            // (0,0,0), (1,0,0), (0,1,0) the face points to +z; with normals of +z the dot is 3,
            // and with two indices swapped it is -3 and counted.
            var n = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            if (Vector3.Dot(face, n) < 0) inward++;
        }
        return inward;
    }
}
