/*
 * Finds the level with the most pieces, then times loading its template and instantiating it as
 * two separate figures. The search parses each level file only to count pieces; the timed part
 * goes through LevelLibrary.Load and needs the host to be alive. Each round destroys what it made,
 * so all rounds start alike.
 */
using System.Diagnostics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Game.Content;

namespace Squish.Bench;

/// <summary>Time to read and build the largest level's template, and to instantiate it as the level container does.</summary>
public sealed class LevelBuildBenchmark : IBenchmark
{
    public string Name => "level-build";
    public string Description => "largest level: read + template build and instantiation (ms, median of 20)";

    public void Run(string[] args)
    {
        // The largest by number of pieces.
        string name = "";
        int pieces = 0;
        foreach (var row in External.Data.Level.Values)
        {
            var file = LevelFile.Parse(File.ReadAllText(LevelLibrary.PathOf(row.Res)), row.Res);
            int n = file.Segments.Sum(s => s.Pieces.Count);
            // The strict comparison keeps the first level among equals, and name and count change
            // together.
            if (n > pieces) (name, pieces) = (row.Res, n);
        }
        using var host = new HeadlessHost();
        const int rounds = 20;
        var build = new double[rounds];
        var copy = new double[rounds];
        int objects = 0;
        var sw = new Stopwatch();
        // 23 rounds run; the first three are dropped, so round 3 fills element 0 and round 22
        // element 19.
        for (int i = 0; i < rounds + 3; i++)
        {
            sw.Restart();
            var template = LevelLibrary.Load(name) ?? throw new InvalidOperationException($"{name} did not load");
            double built = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var level = EngineObject.Instantiate(template);
            double copied = sw.Elapsed.TotalMilliseconds;
            // Counts one Transform per object, inactive ones included. Counting and destroying
            // fall outside both timings.
            objects = level.GetComponentsInChildren<Transform>(includeInactive: true).Length;
            // No frame is stepped between rounds, so both trees are destroyed at once and do not
            // pile up.
            EngineObject.DestroyImmediate(level);
            EngineObject.DestroyImmediate(template);
            if (i < 3) continue; // warm-up
            build[i - 3] = built;
            copy[i - 3] = copied;
        }
        Array.Sort(build);
        Array.Sort(copy);
        Console.WriteLine($"{name}: {pieces} pieces, {objects} objects");
        Console.WriteLine($"read+build ms median={build[rounds / 2]:F2} max={build[^1]:F2}");
        Console.WriteLine($"instantiate ms median={copy[rounds / 2]:F2} max={copy[^1]:F2}");
    }
}
