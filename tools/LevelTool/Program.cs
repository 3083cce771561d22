/*
 * Turns each selected level row, in id order, into validated JSON text, then either writes it or
 * compares it with the file on disk. Both modes share every step up to that text, so a check tests
 * what a write would produce. A check that finds differences exits with 1 so scripts can react.
 */
using Squish.Game.Content;
using Squish.LevelTool;

// Writes the 74 level files of the level table, or with --check reports the ones that differ from what the
// designer makes now. Usage: LevelTool [--check] [--out DIR] [--only N]
var check = args.Contains("--check");
string? outDir = null;
int? only = null;
for (int i = 0; i < args.Length; i++)
{
    // The bound check leaves a trailing --out without effect, so the default folder applies.
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    if (args[i] == "--only" && i + 1 < args.Length) only = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
}
outDir ??= Path.Combine(RepositoryRoot(), "src", "Game", "content", "levels");
Directory.CreateDirectory(outDir);

int differing = 0, written = 0;
foreach (var row in External.Data.Level.Values.OrderBy(r => r.Id))
{
    if (only is { } n && row.Id != n) continue;
    var file = LevelDesigner.Design(row.Id, row.Combo);
    file.Validate(LevelDesigner.FileName(row.Id));
    var json = file.ToJson() + "\n";
    var path = Path.Combine(outDir, LevelDesigner.FileName(row.Id));
    if (check)
    {
        // The whole text must match, including the final newline added above; a missing file
        // counts as differing.
        if (!File.Exists(path) || File.ReadAllText(path) != json)
        {
            Console.WriteLine($"out of date: {path}");
            differing++;
        }
        continue;
    }
    File.WriteAllText(path, json);
    written++;
    Console.WriteLine($"{Path.GetFileName(path),-14} combo {row.Combo,2}  segments {file.Segments.Count}  pieces {file.Segments.Sum(s => s.Pieces.Count),4}{(file.Special ? "  special" : "")}");
}
if (check)
{
    Console.WriteLine(differing == 0 ? "all level files are up to date" : $"{differing} level file(s) differ; run the level tool to write them");
    return differing == 0 ? 0 : 1;
}
Console.WriteLine($"wrote {written} level file(s) to {outDir}");
return 0;

static string RepositoryRoot()
{
    // Climbs from the running binary's folder, so the working directory matters only when no
    // parent holds Squish.slnx.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Squish.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
