using Squish.Tests.Shared;
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.Rendering;

/// <summary>Needs a display (xvfb-run): what a scene uploads to the GPU goes with the scene.</summary>
public class GpuReleaseTests
{
    /// <summary>Re-enters its own scene on its second frame, once the first has drawn, until it has been entered enough times.</summary>
    private sealed class Reenter : Behaviour
    {
        public List<RenderStats> Seen = new();
        public int Entries;
        private int frames;

        protected internal override void Update()
        {
            if (++frames != 2) return;
            Seen.Add(RenderStats.LastFrame);
            if (Seen.Count >= Entries) Application.Quit();
            else SceneLoader.Load("level");
        }
    }

    /// <summary>Notes what each frame drew; hides the shown picture on frame 10 and shows it again on frame 20.</summary>
    private sealed class Watch : Behaviour
    {
        public List<RenderStats> Frames = new();
        public GameObject? Picture;

        protected internal override void Update()
        {
            Frames.Add(RenderStats.LastFrame);
            if (Frames.Count == 10) Picture!.SetActive(false);
            if (Frames.Count == 20) Picture!.SetActive(true);
            if (Frames.Count == 30) Application.Quit();
        }
    }

    [SkippableFact]
    public void A_camera_draws_into_its_texture_only_while_the_picture_is_on_show()
    {
        Display.Require();
        Watch? watch = null;
        var boot = new GameBoot
        {
            FirstScene = "viewers",
            Register = () => SceneLoader.Register("viewers", _ =>
            {
                new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                var canvas = UIFactory.CreateCanvas("Canvas");
                GameObject? shown = null;
                foreach (var name in new[] { "Shown", "Unseen" })
                {
                    var viewer = new GameObject(name + " viewer").AddComponent<Camera>();
                    viewer.TargetTexture = Texture.CreateRenderTarget(64, 64, name);
                    if (name != "Shown") continue;
                    var rect = UIFactory.Create(name, canvas.RectTransform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
                    rect.GameObject.AddComponent<RawImage>().Texture = viewer.TargetTexture;
                    shown = rect.GameObject;
                }
                watch = new GameObject("Watch").AddComponent<Watch>();
                watch.Picture = shown;
            }),
        };
        Assert.Equal(0, WindowHost.Run(boot, new WindowOptions { Width = 200, Height = 200, Frames = 100, FixedFrameTime = 1 / 60f, Antialias = false }));
        var drawn = watch!.Frames.Select(f => f.TargetsDrawn).ToArray();
        // Frame 1 has drawn nothing yet; the 2nd shows the first frame, where both drew once.
        Assert.Equal(2, drawn[1]);
        Assert.All(drawn[3..10], n => Assert.Equal(1, n));
        // Hidden: one more picture while the last frame still showed it, then none until it shows again.
        Assert.All(drawn[12..20], n => Assert.Equal(0, n));
        Assert.All(drawn[23..], n => Assert.Equal(1, n));
    }

    [SkippableFact]
    public void Entering_a_scene_again_and_again_holds_the_GPU_textures_targets_and_meshes_flat()
    {
        Display.Require();
        const int entries = 100;
        var seen = new List<RenderStats>();
        // Kept across the scenes, as fonts and shared art are: uploaded once, drawn by every scene.
        var shared = Texture.Solid(Color.Blue, 8);
        var boot = new GameBoot
        {
            FirstScene = "level",
            Register = () => SceneLoader.Register("level", _ =>
            {
                new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
                // Each build makes its own meshes, a picture and a render target with a camera drawing into it.
                for (int i = 0; i < 5; i++)
                {
                    var block = new GameObject("Block" + i);
                    block.Transform.Position = new Vector3(i - 2, 0, 0);
                    block.AddComponent<MeshFilter>().Mesh = Mesh.Box(new Vector3(0.5f), Vector3.Zero);
                    block.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.White, Texture = Texture.Solid(Color.Red) };
                }
                var viewer = new GameObject("Viewer").AddComponent<Camera>();
                viewer.Transform.Position = new Vector3(0, 0, -10);
                viewer.TargetTexture = Texture.CreateRenderTarget(120, 160);
                var canvas = UIFactory.CreateCanvas("Canvas");
                var picture = UIFactory.Create("Picture", canvas.RectTransform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 160));
                picture.GameObject.AddComponent<RawImage>().Texture = viewer.TargetTexture;
                var badge = UIFactory.Create("Badge", canvas.RectTransform).Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(40, 40));
                badge.GameObject.AddComponent<RawImage>().Texture = shared;
                var driver = new GameObject("Driver").AddComponent<Reenter>();
                driver.Seen = seen;
                driver.Entries = entries;
            }),
        };
        int exit = WindowHost.Run(boot, new WindowOptions { Width = 300, Height = 400, Frames = entries * 4, FixedFrameTime = 1 / 60f, Antialias = false });
        Assert.Equal(0, exit);
        Assert.Equal(entries, seen.Count);
        var first = seen[1];
        Assert.True(first.GpuMeshes >= 5 && first.GpuTextures >= 2 && first.GpuTargets == 1, $"the scene drew too little: {first}");
        foreach (var stats in seen.Skip(1))
            Assert.True((stats.GpuMeshes, stats.GpuTextures, stats.GpuTargets) == (first.GpuMeshes, first.GpuTextures, first.GpuTargets),
                $"entry {seen.IndexOf(stats) + 1}: {stats}, against {first} at the second");
    }
}
