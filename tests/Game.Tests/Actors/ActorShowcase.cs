/*
 * Builds a scene for looking at actor models: a camera aimed at a given point with a gradient sky,
 * a sun, a wide floor and one holder object for each placement. The holder carries the position
 * and the stretch, and an instance of the model's template goes beneath it. Build returns the
 * holders in placement order, not the models. Ambient light is set on the global RenderSettings,
 * so it outlasts the call.
 */
using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Tests.Actors;

/// <summary>A white floor under the sky with actor models standing on it, each under a parent that stretches it as a run would.</summary>
internal static class ActorShowcase
{
    public readonly record struct Placement(string Model, Vector3 Position, Vector3 Stretch, bool TurnedAway = false);

    public static List<GameObject> Build(IReadOnlyList<Placement> placements, Vector3 cameraPosition, Vector3 lookAt, float fieldOfView)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        camera.Transform.Position = cameraPosition;
        camera.Transform.LookAt(lookAt);
        camera.AddComponent<SkyGradient>().SetGradient((0f, Color.FromHex("#FFE3EE")), (0.5f, Color.FromHex("#BFDCFF")), (1f, Color.FromHex("#74AEF6")));

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;
        RenderSettings.AmbientLight = new Color(0.52f, 0.52f, 0.58f);

        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        // With a unit cube centred on its origin, the top lies at -0.5 + 0.5 = 0, so actors placed
        // at y 0 stand on the floor.
        floor.Transform.Position = new Vector3(0, -0.5f, 10f);
        floor.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.FromHex("#F6F6FA"), Gloss = 0.1f };

        var actors = new List<GameObject>();
        foreach (var p in placements)
        {
            var holder = new GameObject("Actor " + p.Model);
            holder.Transform.Position = p.Position;
            holder.Transform.LocalScale = p.Stretch;
            var template = Resources.Load<GameObject>("Prefabs/Actor/" + p.Model) ?? throw new InvalidOperationException("no model " + p.Model);
            var model = EngineObject.Instantiate(template, holder.Transform);
            // Only the model turns; the holder keeps its axes, so the stretch still applies along
            // world x, y and z.
            if (p.TurnedAway) model.Transform.Rotation = Quat.Euler(0, 180f, 0);
            actors.Add(holder);
        }
        return actors;
    }
}
