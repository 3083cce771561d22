using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;

namespace Squish.Desktop.Demo;

/// <summary>
/// Puts the engine services to work in the demo scene: the track and blocks get colliders, the pink runner gets a
/// rigid body, rests on the track and stretches under a vertical mouse drag (or by itself when nobody drags),
/// small boxes rain down and tumble on the track, one block plays a looping tween sequence, and blocks the runner
/// passes through bounce and make a sound.
/// </summary>
public static class ServicesDemo
{
    private static readonly Mesh cube = Mesh.Cube();

    public static void Extend(Scene scene)
    {
        GameObject? track = null, runner = null;
        var blocks = new List<GameObject>();
        foreach (var root in scene.GetRootGameObjects())
        {
            if (root.Name == "Track") track = root;
            else if (root.Name == "Runner") runner = root;
            else if (root.Name.StartsWith("Block", StringComparison.Ordinal)) blocks.Add(root);
        }
        if (track is null || runner is null) return;

        AudioClips.Register("demo_hit", "square vol=0.25 len=0.05 slide=-7 s=0.4: E6 B5; noise vol=0.12 d=0.06 s=0: x/0.07");

        track.AddComponent<BoxCollider>();
        foreach (var block in blocks) block.AddComponent<BoxCollider>().IsTrigger = true;

        // The runner's motion now comes from here rather than from the plain slide.
        foreach (var b in runner.GetComponents<Behaviour>())
            if (b is not MeshRenderer) EngineObject.DestroyImmediate(b);
        runner.AddComponent<BoxCollider>();
        var body = runner.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        runner.AddComponent<StretchRunner>();

        var rain = new GameObject("Box Rain").AddComponent<BoxRain>();
        rain.Runner = runner.Transform;

        if (blocks.Count > 3) StartShowSequence(blocks[3]);
    }

    /// <summary>A hop with a quarter turn, a pulse and a colour flash, over and over.</summary>
    private static void StartShowSequence(GameObject block)
    {
        var t = block.Transform;
        var material = block.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var baseColour = material.Color;
        Tween.Sequence()
            .Append(t.TweenJump(Vector3.Zero, 0.9f, 1, 0.6f).SetRelative().SetEase(Ease.Linear))
            .Join(t.TweenRotation(new Vector3(0, 90, 0), 0.6f, RotationMode.AddLocal).SetEase(Ease.InOutQuad))
            .Append(t.TweenScale(1.1f, 0.18f).SetEase(Ease.OutBack))
            .Join(material.TweenColor(Color.FromHex("#7FE3FF"), 0.18f))
            .Append(t.TweenScale(0.8f, 0.25f).SetEase(Ease.OutBounce))
            .Join(material.TweenColor(baseColour, 0.25f))
            .AppendInterval(0.5f)
            .SetLoops(-1)
            .SetTarget(t);
    }

    /// <summary>
    /// Runs along the track by moving its transform (the body keeps it on the track) and stretches taller and
    /// thinner as the pointer is dragged up, flatter and wider as it is dragged down.
    /// </summary>
    private sealed class StretchRunner : Behaviour
    {
        private const float Speed = 3f;
        private Vector3 targetScale = new(0.9f, 1f, 0.9f);
        private float idle = 10f, clock;

        protected override void Update()
        {
            clock += Time.DeltaTime;
            float delta = 0f;
            if (Input.GetMouseButton(0))
            {
                delta = Input.GetAxis("Mouse Y") * 0.05f;
                idle = 0f;
            }
            else
            {
                idle += Time.DeltaTime;
                // Nobody at the mouse: stretch by itself so the demo shows it.
                if (idle > 2f) delta = MathF.Sin(clock * 2.2f) * 0.035f;
            }
            if (MathF.Abs(delta) > 0.0001f)
            {
                targetScale.X = Math.Clamp(targetScale.X - delta, 0.2f, 1.8f);
                targetScale.Y = Math.Clamp(targetScale.Y + delta, 0.2f, 1.8f);
            }
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, targetScale, 0.25f);

            var p = Transform.Position;
            float z = p.Z + Speed * Time.DeltaTime;
            if (z > 62f || p.Y < -5f) Transform.Position = new Vector3(0, 1.2f, 1f);
            else Transform.Position = new Vector3(p.X, p.Y, z);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (!other.GameObject.Name.StartsWith("Block", StringComparison.Ordinal)) return;
            AudioSource.PlayClipAtPoint(AudioClips.Load("demo_hit"), other.Transform.Position);
            var t = other.Transform;
            if (Tween.IsTweening(t)) return;
            var scale = t.LocalScale;
            Tween.Sequence()
                .Append(t.TweenScale(scale * 1.35f, 0.12f).SetEase(Ease.OutQuad))
                .Append(t.TweenScale(scale, 0.35f).SetEase(Ease.OutElastic))
                .SetTarget(t);
        }
    }

    /// <summary>Drops small boxes ahead of the runner; each lives a few seconds.</summary>
    private sealed class BoxRain : Behaviour
    {
        public Transform? Runner;
        private readonly Random random = new(7);
        private float wait;

        private static readonly Color[] colours =
            [Color.FromHex("#FFC857"), Color.FromHex("#7FE3FF"), Color.FromHex("#B28DFF"), Color.FromHex("#6EE7B7"), Color.FromHex("#FF8FA3")];

        protected override void Update()
        {
            if (!Runner.IsAlive()) return;
            wait -= Time.DeltaTime;
            if (wait > 0f) return;
            wait = 0.35f;
            var box = new GameObject("Falling box");
            box.Transform.Position = new Vector3((float)(random.NextDouble() * 2.4 - 1.2), 5f + (float)random.NextDouble() * 2f,
                Runner.Position.Z + 5f + (float)random.NextDouble() * 10f);
            box.Transform.Rotation = Quat.Euler((float)random.NextDouble() * 90f, (float)random.NextDouble() * 90f, 0f);
            box.Transform.LocalScale = new Vector3(0.35f);
            box.AddComponent<MeshFilter>().Mesh = cube;
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = colours[random.Next(colours.Length)], Gloss = 0.6f };
            box.AddComponent<BoxCollider>();
            var body = box.AddComponent<Rigidbody>();
            body.Mass = 0.3f;
            body.AngularVelocity = new Vector3((float)random.NextDouble() * 4f - 2f, 0f, (float)random.NextDouble() * 4f - 2f);
            EngineObject.Destroy(box, 6f);
        }
    }
}
