using Squish.Autopilot;

// Plays levels of the table headless and prints how each went. Usage: Autopilot [--no-input] [ROW ...]
bool withInput = !args.Contains("--no-input");
bool trace = args.Contains("--trace");
var rows = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(int.Parse).ToList();
if (rows.Count == 0) rows = Enumerable.Range(1, External.Data.LEVEL_ROWS).ToList();

Console.WriteLine(RunResult.Header);
int cleared = 0;
foreach (var row in rows)
{
    int frame = 0;
    var result = LevelRun.Play(row, withInput, eachFrame: trace ? (_, actor) =>
    {
        if (frame++ % 5 != 0) return;
        var p = actor.Transform.Position;
        var s = actor.Transform.LocalScale;
        Console.WriteLine($"  t {frame / 60f,6:0.00}  at {p.X,6:0.00} {p.Y,6:0.00} {p.Z,6:0.00}  scale {s.X:0.00} x {s.Y:0.00}  target {actor.targetScale.Y - 1:0.00}  {actor.State}");
    } : null);
    Console.WriteLine(result);
    if (result.Cleared) cleared++;
}
Console.WriteLine($"{cleared} of {rows.Count} level(s) cleared{(withInput ? "" : " without input")}");
return withInput && cleared != rows.Count ? 1 : 0;
