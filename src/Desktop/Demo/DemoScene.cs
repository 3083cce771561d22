/*
 * Builds a small demo scene in code. Boot registers Build under Name and makes that the first
 * scene, so the loader calls Build when it opens. Build sets up camera, light and fog, then the
 * track, blocks and runner through Solid, and finally hands the scene to ServicesDemo.Extend.
 * Extend finds those objects by name and swaps the runner's Slider for physics-driven motion, so
 * renaming them, or calling it earlier, breaks that step.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Desktop.Demo;

/// <summary>A small scene that shows the engine at work: a track, a pink box sliding along it, dark blocks and a sky.</summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static GameBoot Boot() => new() { FirstScene = Name, Register = () => SceneLoader.Register(Name, Build) };

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        var sky = camera.AddComponent<SkyGradient>();
        sky.SetGradient((0f, Color.FromHex("#FFD9E8")), (0.55f, Color.FromHex("#B9D8FF")), (1f, Color.FromHex("#6FA8F5")));

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.56f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.FromHex("#C9DEFF");
        RenderSettings.FogStartDistance = 20f;
        RenderSettings.FogEndDistance = 70f;

        var track = Solid("Track", new Vector3(0, -0.25f, 30f), new Vector3(3f, 0.5f, 70f), Color.FromHex("#F4F4F8"), 0.1f);
        track.Transform.SetParent(null);
        // Blocks stand 7 apart from z = 8 to z = 57, within the track's -5 to 65, and x cycles
        // through -0.9, 0 and 0.9.
        for (int i = 0; i < 8; i++)
        {
            float z = 8f + i * 7f;
            float x = (i % 3 - 1) * 0.9f;
            Solid("Block" + i, new Vector3(x, 0.4f, z), new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#2E2F45"), 0.2f);
        }
        var runner = Solid("Runner", new Vector3(0, 0.5f, 0), new Vector3(0.9f, 1f, 0.9f), Color.FromHex("#FF6FB1"), 0.9f);
        runner.AddComponent<Slider>();
        var follow = camera.AddComponent<Follow>();
        follow.Target = runner.Transform;
        ServicesDemo.Extend(scene);
    }

    private static GameObject Solid(string name, Vector3 position, Vector3 size, Color color, float gloss)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().Mesh = sharedCube;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = color, Gloss = gloss };
        return go;
    }

    private static readonly Mesh sharedCube = Mesh.Cube();

    /// <summary>Slides along the track and squashes a little as it goes.</summary>
    private sealed class Slider : Behaviour
    {
        private float t;

        protected override void Update()
        {
            t += Time.DeltaTime;
            var p = Transform.Position;
            // The remainder wraps z from 58 back to 2, about every 9.3 seconds.
            float z = 2f + (t * 6f) % 56f;
            float x = MathF.Sin(t * 1.3f) * 0.8f;
            float squash = 1f + 0.15f * MathF.Sin(t * 5f);
            // Dividing both widths by the root of the height keeps the volume at 0.81: taller
            // means thinner.
            Transform.LocalScale = new Vector3(0.9f / MathF.Sqrt(squash), squash, 0.9f / MathF.Sqrt(squash));
            // Half the height as y keeps the base at 0, the track's top, while the box squashes.
            Transform.Position = new Vector3(x, squash / 2f, z);
        }
    }

    /// <summary>Keeps the camera behind and above its target.</summary>
    private sealed class Follow : Behaviour
    {
        public Transform? Target;

        protected override void LateUpdate()
        {
            // Without a living target the camera stays put.
            if (!Target.IsAlive()) return;
            var goal = new Vector3(0, 4.2f, Target.Position.Z - 6.5f);
            // A camera still at the origin jumps straight to the goal; afterwards each call closes
            // a fifth of the remaining gap.
            Transform.Position = Vector3.Lerp(Transform.Position, goal, Transform.Position == Vector3.Zero ? 1f : 0.2f);
            Transform.LookAt(new Vector3(0, 0.5f, Target.Position.Z + 4f));
        }
    }
}
