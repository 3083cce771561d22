/*
 * Turns the arguments into a play style, a trace flag and a list of rows, then hands the rows to
 * LevelRun.Play one by one, printing each result as it returns. The collected results feed the
 * totals at the end. They also set the exit code: 1 when a skilled run leaves a level uncleared,
 * otherwise 0. A bad argument ends the program with 2 before any level is played.
 */
using Squish.Autopilot;

// Plays levels of the table headless and prints how each went.
// Usage: Autopilot [--no-input | --hold flat | --hold tall] [--trace] [ROW ...]
var style = PlayStyle.Skilled;
bool trace = false;
var rows = new List<int>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--no-input": style = PlayStyle.NoInput; break;
        case "--trace": trace = true; break;
        case "--hold" when i + 1 < args.Length && args[i + 1] == "flat": style = PlayStyle.HoldFlat; i++; break;
        case "--hold" when i + 1 < args.Length && args[i + 1] == "tall": style = PlayStyle.HoldTall; i++; break;
        default:
            // A --hold without flat or tall after it matches no case above and is rejected here
            // too. NumberStyles.None accepts digits only, so "-1" or " 3" fails to parse.
            if (!int.TryParse(args[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var row)
                || row < 1 || row > External.Data.LEVEL_ROWS)
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: Autopilot [--no-input | --hold flat | --hold tall] [--trace] [ROW ...] (rows 1 to {External.Data.LEVEL_ROWS})");
                return 2;
            }
            rows.Add(row);
            break;
    }
}
// Rows given by hand keep their order and duplicates, so "3 3" plays row 3 twice and counts it
// twice in the totals.
if (rows.Count == 0) rows = Enumerable.Range(1, External.Data.LEVEL_ROWS).ToList();

Console.WriteLine($"style: {Describe(style)}");
Console.WriteLine(RunResult.Header);
var results = new List<RunResult>();
foreach (var row in rows)
{
    int frame = 0;
    bool bounced = false;
    var result = LevelRun.Play(row, style, eachFrame: trace ? (_, actor) =>
    {
        // The flag limits the hit report to the first frame of each bounce; leaving the state
        // rearms it.
        if (actor.State == ActorState.Bounce && !bounced)
        {
            bounced = true;
            // Inactive objects must be included, because the filter below keeps only obstacles
            // that are switched off.
            foreach (var t in Squish.Engine.EngineObject.FindObjectsOfType<Squish.Engine.Transform>(includeInactive: true))
                if (t.GameObject.CompareTag("Obstacle") && !t.GameObject.ActiveSelf && System.Numerics.Vector3.Distance(t.Position, actor.Transform.Position) < 4)
                    Console.WriteLine($"  hit {t.GameObject.Name} of {t.Parent?.GameObject.Name} at {t.Position} size {t.LocalScale} actor {actor.Transform.Position} scale {actor.Transform.LocalScale}");
        }
        if (actor.State != ActorState.Bounce) bounced = false;
        // Prints calls 0, 5, 10 and so on; frame is already incremented below, so the times read
        // 1/60, 6/60, 11/60.
        if (frame++ % 5 != 0) return;
        var p = actor.Transform.Position;
        var s = actor.Transform.LocalScale;
        Console.WriteLine($"  t {frame / 60f,6:0.00}  at {p.X,6:0.00} {p.Y,6:0.00} {p.Z,6:0.00}  scale {s.X:0.00} x {s.Y:0.00}  target {actor.targetScale.Y - 1:0.00}  {actor.State}  speed x{actor.actorModel?.AccFactor ?? 1:0.00}");
    } : null);
    Console.WriteLine(result);
    results.Add(result);
}
Console.WriteLine(Summary.Of(results, "all"));
// The second total is skipped when it would be empty or equal to the first.
var fromThree = results.Where(r => r.Row >= 3).ToList();
if (fromThree.Count > 0 && fromThree.Count != results.Count) Console.WriteLine(Summary.Of(fromThree, "from row 3"));
// Only the skilled run promises anything: the others show how far a player gets without skill.
return style == PlayStyle.Skilled && results.Any(r => !r.Cleared) ? 1 : 0;

static string Describe(PlayStyle style) => style switch
{
    PlayStyle.NoInput => "no input",
    PlayStyle.HoldFlat => "hold flat (one drag down to the limit, then nothing)",
    PlayStyle.HoldTall => "hold tall (one drag up to the limit, then nothing)",
    _ => "skilled",
};
