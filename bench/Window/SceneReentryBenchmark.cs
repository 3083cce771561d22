using System.Diagnostics;
using Raylib_cs;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Game.Content;

namespace Squish.Bench;

/// <summary>
/// The game scene entered again and again in one real window, as every clear, failure and return to the menu does:
/// the GPU handles the renderer holds, the process's open files and its memory after the 1st, 100th and 200th entry.
/// </summary>
public sealed class SceneReentryBenchmark : IBenchmark
{
    public string Name => "scene-reentry";
    public string Description => "200 entries of the game scene in one window: GPU handles, open files and memory at 1, 100, 200 (needs a display)";

    private static readonly int[] marks = [1, 100, 200];

    /// <summary>Kept across scenes: re-enters the game scene a few frames after each entry and notes the figures at the marks.</summary>
    private sealed class Reenter : Behaviour
    {
        public readonly List<(int Entry, RenderStats Gpu, int Files, long Managed, long Resident)> Seen = new();
        private int entries, frames;
        private Scene? scene;

        protected internal override void Update()
        {
            var active = SceneLoader.ActiveScene;
            if (active.Name != GameScene.NAME) return;
            if (!ReferenceEquals(active, scene))
            {
                scene = active;
                entries++;
                frames = 0;
            }
            // A few frames after the level is built: it is drawn, and the previous scene's handles are gone.
            if (frames == 0 && EngineObject.FindObjectOfType<Level>() is null) return;
            if (++frames != 4) return;
            if (Array.IndexOf(marks, entries) >= 0)
            {
                long managed = GC.GetTotalMemory(forceFullCollection: true);
                using var self = Process.GetCurrentProcess();
                Seen.Add((entries, RenderStats.LastFrame, Directory.GetFiles("/proc/self/fd").Length, managed, self.WorkingSet64));
            }
            if (entries >= marks[^1]) Application.Quit();
            else SceneLoader.Load(GameScene.NAME);
        }
    }

    public void Run(string[] args)
    {
        if (!BenchEnvironment.HasDisplay()) return;
        var data = Directory.CreateTempSubdirectory("squish-reentry-");
        Application.SetPersistentDataPath(data.FullName);
        Settings.Set(AdsSettings.EnabledKey, "false");
        Log.ToConsole = false;
        Reenter? driver = null;
        var boot = GameContent.Boot();
        var wrapped = new GameBoot
        {
            FirstScene = boot.FirstScene,
            Register = boot.Register,
            BeforeFirstScene = () =>
            {
                boot.BeforeFirstScene?.Invoke();
                var holder = new GameObject("Reentry");
                EngineObject.DontDestroyOnLoad(holder);
                driver = holder.AddComponent<Reenter>();
            },
        };
        var clock = Stopwatch.StartNew();
        int exit = WindowHost.Run(wrapped, new WindowOptions { Width = 540, Height = 960, TargetFps = 0 });
        Console.WriteLine($"exit={exit} after {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine("entry  gpu meshes  textures  targets  open files  managed MB  resident MB");
        foreach (var (entry, gpu, files, managed, resident) in driver!.Seen)
            Console.WriteLine($"{entry,5}  {gpu.GpuMeshes,10}  {gpu.GpuTextures,8}  {gpu.GpuTargets,7}  {files,10}  {managed / 1e6,10:F1}  {resident / 1e6,11:F1}");
        if (driver.Seen.Count == marks.Length)
        {
            var (first, last) = (driver.Seen[0], driver.Seen[^1]);
            Console.WriteLine($"ratio 200th/1st: gpu handles={(double)(last.Gpu.GpuMeshes + last.Gpu.GpuTextures + last.Gpu.GpuTargets) / (first.Gpu.GpuMeshes + first.Gpu.GpuTextures + first.Gpu.GpuTargets):F2}x " +
                $"open files={(double)last.Files / first.Files:F2}x managed={(double)last.Managed / first.Managed:F2}x resident={(double)last.Resident / first.Resident:F2}x (goal: flat)");
        }
        data.Delete(recursive: true);
    }
}
