/*
 * Checks the level file parser on small hand-written JSON, then holds the real level files to a
 * set of design rules. The parser tests call LevelFile.Parse and expect either a filled LevelFile
 * or a LevelFileException whose text names the fault. The tests that judge pieces and themes take
 * their files from CheckedIn, which walks the level table by id and parses the file of each row,
 * so a file that fails to parse fails them too. Clears does the geometry for the combo rule and
 * Contrast the arithmetic for the colour rule, both on plain numbers without a built level.
 */
using Squish.Game.Content;
using Squish.LevelTool;

namespace Squish.Game.Tests.Run;

/// <summary>The level file format, and what the 74 checked-in level files promise a player.</summary>
public class LevelFileTests
{
    /// <summary>
    /// Leaves out the theme, the floor's z and the finish's sizes, so a good parse also shows that
    /// these may be missing.
    /// </summary>
    private const string Good = """
        { "format": 1, "level": 3, "segments": [ { "position": [0, 0, -3], "pieces": [
          { "type": "floor", "length": 20, "width": 2.4 },
          { "type": "gate", "z": 6, "hole": "tall", "holeWidth": 0.7, "holeHeight": 1.9, "width": 3.2, "height": 2.2 },
          { "type": "finish", "z": 18 } ] } ] }
        """;

    [Fact]
    public void A_good_file_reads_with_its_pieces()
    {
        var file = LevelFile.Parse(Good, "good");
        Assert.Equal(3, file.Level);
        var pieces = file.Segments.Single().Pieces;
        // Pieces come back in file order, which is why the gate can be read at index 1 below.
        Assert.Equal([PieceTypes.Floor, PieceTypes.Gate, PieceTypes.Finish], pieces.Select(p => p.Type));
        Assert.Equal(0.7f, pieces[1].HoleWidth);
        // The JSON names no theme, so this is the default obstacle colour. The special-level test
        // further down compares against the same hex text and has to change along with it.
        Assert.Equal("#1B2046", file.Theme.Obstacle);
        // Written and read again, nothing changes.
        Assert.Equal(file.ToJson(), LevelFile.Parse(file.ToJson(), "again").ToJson());
    }

    /// <summary>
    /// A row may hold more than one fault: the format 2 row also has no segments, and the 'lava'
    /// row has no finish. Only the listed text is required, so such rows also pin that this fault
    /// gets reported. Several rows sit on or just past a limit: a gap of 2 in rails 2 wide is
    /// refused, so equal is not narrower, and an upper part 0.5 high fails against a lower hole of
    /// 0.6.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"level\": 3, ", "not a readable level file")]
    [InlineData("{ \"format\": 2, \"level\": 3, \"segments\": [] }", "format 2 is not supported")]
    [InlineData("{ \"format\": 1, \"level\": 0, \"segments\": [] }", "level: the level number must be 1 or more")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [] }", "a level needs at least one segment")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"colour\": 3, \"segments\": [] }", "not a readable level file")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"theme\": { \"way\": \"white\" }, \"segments\": [] }", "way colour 'white' is not a hex colour")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0], \"pieces\": [ { \"type\": \"finish\" } ] } ] }", "segments[0]: position must be three finite numbers")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"lava\" } ] } ] }", "unknown piece type 'lava'")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"floor\", \"length\": 4 }, { \"type\": \"finish\" } ] } ] }", "pieces[0] (floor): width must be above 0")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"rails\", \"length\": 4, \"width\": 2, \"gap\": 2 }, { \"type\": \"finish\" } ] } ] }", "the gap must be narrower")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"bridge\", \"length\": 2.5, \"width\": 1 }, { \"type\": \"finish\" } ] } ] }", "whole number of beams")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"corner\", \"turn\": \"up\", \"width\": 2 }, { \"type\": \"finish\" } ] } ] }", "turn must be \"left\" or \"right\"")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"gate\", \"hole\": \"tall\", \"holeWidth\": 4, \"holeHeight\": 1, \"width\": 3, \"height\": 2 }, { \"type\": \"finish\" } ] } ] }", "the hole must be narrower than the wall")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"gate\", \"hole\": \"step\", \"holeWidth\": 1.9, \"holeHeight\": 0.6, \"topWidth\": 2, \"topHeight\": 1.9, \"width\": 3, \"height\": 2.2 }, { \"type\": \"finish\" } ] } ] }", "upper part must be narrower")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"gate\", \"hole\": \"step\", \"holeWidth\": 1.9, \"holeHeight\": 0.6, \"topWidth\": 0.6, \"topHeight\": 0.5, \"width\": 3, \"height\": 2.2 }, { \"type\": \"finish\" } ] } ] }", "upper part must reach above")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"gate\", \"hole\": \"tall\", \"holeWidth\": 0.7, \"holeHeight\": 1.9, \"width\": 3, \"height\": 2.2, \"points\": [[0, 0, 1]] }, { \"type\": \"finish\" } ] } ] }", "a moving gate needs at least two points")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"block\", \"parts\": [[0, 0, 0, 1, 1]] }, { \"type\": \"finish\" } ] } ] }", "each part is [x, y, z, width, height, depth]")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"award\", \"award\": \"Scrap\", \"count\": 1 }, { \"type\": \"finish\" } ] } ] }", "a scrap award needs a chip id")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"award\", \"award\": \"Dollar\", \"probability\": 2 }, { \"type\": \"finish\" } ] } ] }", "probability must be from 0 to 1")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"mover\", \"width\": 1, \"height\": 1, \"depth\": 1, \"speed\": 1, \"points\": [[0, 1]] }, { \"type\": \"finish\" } ] } ] }", "each point is [x, y, z]")]
    [InlineData("{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ { \"type\": \"floor\", \"length\": 4, \"width\": 2 } ] } ] }", "exactly one finish, found 0")]
    public void A_faulty_file_is_refused_saying_what_is_wrong_and_where(string json, string expected)
    {
        var error = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "test.json"));
        // The second argument of Parse leads the message, so whoever reads the log can tell which
        // file is at fault.
        Assert.StartsWith("test.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Adds the finish itself, so that the piece passed in is the only thing wrong. That finish
    /// also counts as a piece: 100,000 rubies passed in are reported as 100001.
    /// </summary>
    private static string oneSegment(string pieces) =>
        "{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 0], \"pieces\": [ " + pieces + ", { \"type\": \"finish\" } ] } ] }";

    /// <summary>
    /// Rows come from a method because attribute arguments must be constants and some of these
    /// texts are built by repetition. The 65 parts are one more than the 64 allowed. The last row
    /// is written out in full because oneSegment fixes the position at the origin.
    /// </summary>
    public static TheoryData<string, string> OutOfRange() => new()
    {
        { oneSegment("{ \"type\": \"bridge\", \"length\": 1000000, \"width\": 1 }"), "length must be at most 200, got 1000000" },
        { oneSegment("{ \"type\": \"floor\", \"length\": 5000, \"width\": 3 }"), "length must be at most 200" },
        { oneSegment("{ \"type\": \"ruby\", \"z\": 1e7 }"), "z must be at most 1000" },
        { oneSegment(string.Join(", ", Enumerable.Repeat("{ \"type\": \"ruby\", \"z\": 3 }", 100_000))), "at most 5000 pieces in a level, got 100001" },
        { oneSegment("{ \"type\": \"award\", \"award\": \"Dollar\", \"count\": 1e9 }"), "count must be at most 100" },
        { oneSegment("{ \"type\": \"block\", \"parts\": [" + string.Join(", ", Enumerable.Repeat("[0, 0, 0, 1, 1, 1]", 65)) + "] }"), "at most 64 parts" },
        { "{ \"format\": 1, \"level\": 1, \"segments\": [ { \"position\": [0, 0, 9e9], \"pieces\": [ { \"type\": \"finish\" } ] } ] }", "position must lie within 5000" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_file_beyond_the_bounds_of_a_level_is_refused_before_anything_is_built(string json, string expected)
    {
        // The refusal has to come from Parse itself: no LevelFile is returned, so nothing can be
        // handed to the template builder, however large the numbers in the text.
        var error = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "test.json"));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Reads lazily: each file is loaded and parsed when the loop of the calling test reaches it,
    /// and again for every test. Ordering by id makes the lowest faulty level the one that is
    /// reported.
    /// </summary>
    private static IEnumerable<(int Id, LevelFile File)> CheckedIn()
    {
        // This is the copy of the content beside the test binaries, so a level file that is not
        // copied to the output makes the read throw.
        var dir = Path.Combine(AppContext.BaseDirectory, "Content", LevelLibrary.Folder);
        foreach (var row in External.Data.Level.Values.OrderBy(r => r.Id))
        {
            var path = Path.Combine(dir, row.Res + ".json");
            // The full path serves as the source name, so a parse error inside any of the rule
            // tests points at the file.
            yield return (row.Id, LevelFile.Parse(File.ReadAllText(path), path));
        }
    }

    [Fact]
    public void The_checked_in_files_are_what_the_level_tool_makes()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Content", LevelLibrary.Folder);
        foreach (var row in External.Data.Level.Values)
        {
            // Compares the whole text, with exactly one line feed after the JSON. This asks
            // LevelDesigner.Design to give the same result every time for the same id and combo,
            // and a level file edited by hand fails here until the designer makes the same change.
            var expected = LevelDesigner.Design(row.Id, row.Combo).ToJson() + "\n";
            Assert.True(expected == File.ReadAllText(Path.Combine(dir, LevelDesigner.FileName(row.Id))), $"level {row.Id} is out of date: run the level tool");
        }
    }

    /// <summary>The pieces of a level in the order the track meets them.</summary>
    private static IEnumerable<LevelPiece> InOrder(LevelFile file) => file.Segments.SelectMany(s => s.Pieces.OrderBy(p => p.Z));

    /// <summary>A body of this half-width and height at the middle of the track: does it clear every wall of <paramref name="piece"/>?</summary>
    private static bool Clears(LevelPiece piece, float halfWidth, float height)
    {
        // The body is centred on x 0 and stands on the ground, so it spans -halfWidth to
        // halfWidth. Touching an edge still counts as fitting. A hole 0.7 wide and 1.9 high at x 0
        // runs from -0.35 to 0.35: a body of half-width 0.3 and height 1.5 fits, one of half-width
        // 0.9 does not.
        bool inside(float x0, float x1, float top) => -halfWidth >= x0 && halfWidth <= x1 && height <= top;
        switch (piece.Type)
        {
            case PieceTypes.Gate:
                // A moving gate is judged at its first point only, not along its way. The pattern
                // covers both a null and an empty list, which fall back to the piece's own x.
                float x = piece.Points is { Length: > 0 } points ? points[0][0] : piece.X;
                if (inside(x - piece.HoleWidth / 2, x + piece.HoleWidth / 2, piece.HoleHeight)) return true;
                // A step hole is two openings, a low wide one and a narrow tall one, and the body
                // must fit wholly into one of them. With a lower part of 1.9 by 0.6, a body of
                // half-width 0.9 and height 0.2 already passes the test above, as 0.9 is within
                // 0.95.
                return piece.Hole == "step" && inside(x - piece.TopWidth / 2, x + piece.TopWidth / 2, piece.TopHeight);
            case PieceTypes.Block:
                // A part is [x, y, z, width, height, depth]. It is out of the way when its near
                // side lies beyond the body or when it hangs above it: at x 1.5 and width 1 the
                // near side is at 1.0, which clears a half-width of 0.9. Here y is taken as the
                // underside of the part, while the mover below takes y as its centre.
                return piece.Parts!.All(p => MathF.Abs(p[0]) - p[3] / 2 >= halfWidth || p[1] >= height);
            case PieceTypes.Mover:
                // Wherever it can be on its way.
                var way = piece.Points!;
                // Uses the whole band the mover sweeps, so the answer does not depend on timing.
                // Points at x -1 and 1 with width 1 give a band from -1.5 to 1.5. The lowest point
                // is used for the full band, even if the mover is higher where it crosses the
                // body.
                float left = way.Min(p => p[0]) - piece.Width / 2, right = way.Max(p => p[0]) + piece.Width / 2;
                float bottom = way.Min(p => p[1]) - piece.Height / 2;
                bool crosses = left < halfWidth && right > -halfWidth;
                return !crosses || bottom >= height;
            default:
                // Floors, rails, rubies and the rest put no wall in the way here, so they leave a
                // running combo untouched.
                return true;
        }
    }

    [Fact]
    public void From_the_third_level_a_body_held_flat_never_builds_the_combo_and_every_gate_has_a_shape_that_fits()
    {
        // Plays each level with the body held at its flattest, half-width 0.9 and height 0.2, and
        // tracks the longest row of passes. The row must stay below the level's combo from level 3
        // on, while the gate count must still allow that combo.
        foreach (var (id, file) in CheckedIn())
        {
            int combo = External.Data.Level[id.ToString()].Combo, flat = 0, best = 0, gates = 0;
            foreach (var piece in InOrder(file))
            {
                if (piece.Type == PieceTypes.Gate)
                {
                    gates++;
                    // A wall the body bounces off is broken away, and the pass still counts: a miss leaves a combo of 1.
                    flat = Clears(piece, 0.9f, 0.2f) ? flat + 1 : 1;
                    // Tries 81 stretches from -0.8 to 0.8. A stretch s gives half-width (1 - s) /
                    // 2 and height 1 + s, each with 0.05 to spare; s = -0.8 without the margin is
                    // the flat body of 0.9 and 0.2. At s = 0.5 the body needs 0.35 and 1.55. Three
                    // fitting samples are required, so that a gate does not hang on one exact
                    // shape.
                    bool someShape = Enumerable.Range(0, 81).Select(i => -0.8f + i * 0.02f)
                        .Count(stretch => Clears(piece, (1 - stretch) / 2 + 0.05f, 1 + stretch + 0.05f)) >= 3;
                    Assert.True(someShape, $"level {id}: no shape fits the {piece.Hole} gate at z {piece.Z}");
                }
                else if (!Clears(piece, 0.9f, 0.2f)) flat = 0;
                best = Math.Max(best, flat);
            }
            Assert.True(gates >= combo, $"level {id}: {gates} gates, combo {combo}");
            // Levels 1 and 2 are left out, so there a flat body may reach the combo.
            if (id >= 3) Assert.True(best < combo, $"level {id}: a flat body builds a combo of {best}, the row's is {combo}");
        }
    }

    [Fact]
    public void From_the_third_level_most_rubies_hang_where_a_flat_body_cannot_reach()
    {
        foreach (var (id, file) in CheckedIn().Where(l => l.Id >= 3))
        {
            var rubies = file.Segments.SelectMany(s => s.Pieces).Where(p => p.Type == PieceTypes.Ruby).ToList();
            int high = rubies.Count(r => r.Y >= LevelDesigner.MidRuby);
            // Doubling avoids the rounding of an integer half: 3 of 5 passes as 6 against 5, 2 of
            // 5 fails as 4 against 5. A level without rubies passes with 0 against 0.
            Assert.True(high * 2 >= rubies.Count, $"level {id}: {high} of {rubies.Count} rubies out of a flat body's reach");
        }
    }

    [Fact]
    public void No_gate_stands_right_after_a_corner()
    {
        foreach (var (id, file) in CheckedIn())
            for (int s = 1; s < file.Segments.Count; s++)
            {
                // Segment 0 is skipped because no corner comes before it. Min throws on an empty
                // sequence of floats, so a segment with nothing to dodge gets 99, which passes the
                // limit of 5.
                var first = file.Segments[s].Pieces.Where(p => p.Type is PieceTypes.Gate or PieceTypes.Block or PieceTypes.Mover).Select(p => p.Z).DefaultIfEmpty(99).Min();
                Assert.True(first >= 5f, $"level {id} segment {s}: something asks for a shape {first} after the corner");
            }
    }

    [Fact]
    public void Every_mesh_of_every_level_faces_the_way_its_normals_say()
    {
        using var host = new Squish.Engine.Hosting.HeadlessHost();
        foreach (var (id, file) in CheckedIn())
        {
            var template = LevelTemplateBuilder.Build(file, "check" + id);
            // The argument true takes in inactive children as well, so a hidden mesh is checked
            // too.
            foreach (var filter in template.GetComponentsInChildren<Squish.Engine.MeshFilter>(true))
            {
                var mesh = filter.Mesh;
                if (mesh is null) continue;
                Assert.True(Actors.MeshChecks.InwardTriangles(mesh) == 0, $"level {id}: {filter.GameObject.Name} is wound inside out");
            }
        }
    }

    /// <summary>The contrast ratio of two colours by their relative luminance (1 for equal, 21 for black on white).</summary>
    private static float Contrast(Squish.Engine.Color a, Squish.Engine.Color b)
    {
        // Turns a gamma-coded channel into linear light, with a straight line near black and a
        // power curve above. A channel of 0.5 becomes about 0.21, so mid grey on white gives 1.05
        // / 0.26, roughly 4. Alpha plays no part.
        static float channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float luminance(Squish.Engine.Color c) => 0.2126f * channel(c.R) + 0.7152f * channel(c.G) + 0.0722f * channel(c.B);
        float la = luminance(a), lb = luminance(b);
        // The lighter colour always goes on top, so the order of the arguments does not matter.
        // The added 0.05 also keeps black from causing a division by zero.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Fact]
    public void Every_themes_bonus_colour_stands_apart_from_every_actor_and_from_the_track()
    {
        using var host = new Squish.Engine.Hosting.HeadlessHost();
        // Has to run before the loads below, which look up each actor's model by its resource name
        // and dereference the result without a null check.
        ActorTemplates.Register();
        var actors = External.Data.Actor.Values
            .Select(a => (a.Res, Squish.Engine.Resources.Load<Squish.Engine.GameObject>(Actor.ModelFolder + a.Res)!.GetComponent<ActorProperty>()!.mainColor))
            .ToList();
        foreach (var (id, file) in CheckedIn())
        {
            var bonus = Squish.Engine.Color.FromHex(file.Theme.Bonus);
            foreach (var (res, colour) in actors)
                Assert.True(Contrast(bonus, colour) >= 2.2f, $"level {id}: bonus {file.Theme.Bonus} against {res} gives {Contrast(bonus, colour):0.00}");
            // The track is held to a stricter ratio than the actors, 4.5 against 2.2.
            Assert.True(Contrast(bonus, Squish.Engine.Color.FromHex(file.Theme.Way)) >= 4.5f, $"level {id}: bonus walls fade into the track");
        }
    }

    [Fact]
    public void Speed_zones_change_the_speed()
    {
        // A factor of exactly 1 fails, and so does one that slows the body down. Levels without a
        // zone pass.
        foreach (var (id, file) in CheckedIn())
            foreach (var zone in file.Segments.SelectMany(s => s.Pieces).Where(p => p.Type == PieceTypes.Speed))
                Assert.True(zone.Factor > 1f, $"level {id}: a speed zone of factor {zone.Factor}");
    }

    [Fact]
    public void The_levels_grow_from_short_and_plain_to_long_with_every_kind_of_element()
    {
        var levels = CheckedIn().ToDictionary(l => l.Id, l => l.File);
        // Adds up floors, rails and bridges only; corners and the other pieces do not count
        // towards the length.
        static float Length(LevelFile f) => f.Segments.Sum(s => s.Pieces.Where(p => p.Type is PieceTypes.Floor or PieceTypes.Rails).Sum(p => p.Length) + s.Pieces.Where(p => p.Type == PieceTypes.Bridge).Sum(p => p.Length));
        static bool Has(LevelFile f, string type) => f.Segments.Any(s => s.Pieces.Any(p => p.Type == type));

        // Levels 1 and 74 are fixed by number here and in the loop below, and a missing id makes
        // the dictionary throw. If level 74 were 100 long, level 1 would have to stay under 60.
        Assert.True(Length(levels[1]) < 0.6f * Length(levels[74]), $"level 1 {Length(levels[1])}, level 74 {Length(levels[74])}");
        Assert.False(Has(levels[1], PieceTypes.Rails) || Has(levels[1], PieceTypes.Mover) || Has(levels[1], PieceTypes.Corner));
        // From the third level on, every level has a gap only a wide body spans.
        for (int id = 3; id <= 74; id++) Assert.True(Has(levels[id], PieceTypes.Rails), $"level {id} has no wide gap");
        var late = levels.Where(l => l.Key >= 35).Select(l => l.Value).ToList();
        foreach (var type in new[] { PieceTypes.Corner, PieceTypes.Bridge, PieceTypes.Mover, PieceTypes.Bounce, PieceTypes.Speed, PieceTypes.Award, PieceTypes.Checkpoint, PieceTypes.Block, PieceTypes.Ruby })
            Assert.True(late.Count(f => Has(f, type)) >= 5, $"few late levels have a {type}");
        // Holes tighten with the levels.
        static float Narrowest(LevelFile f) => f.Segments.SelectMany(s => s.Pieces).Where(p => p.Type == PieceTypes.Gate && p.Hole == "tall").Select(p => p.HoleWidth).DefaultIfEmpty(9).Min();
        // Only tall holes are compared. A level without one counts as 9, so the later level must
        // really have a tall gate tighter than that of level 5.
        Assert.True(Narrowest(levels[70]) < Narrowest(levels[5]));
    }

    [Fact]
    public void Every_fourth_level_is_special_and_looks_it()
    {
        foreach (var (id, file) in CheckedIn())
        {
            // Holds both ways: levels 4, 8, 12 and so on must be special, and no other level may
            // be.
            Assert.Equal(id % 4 == 0, file.Special);
            if (!file.Special) continue;
            Assert.NotNull(file.Theme.Sky);
            // A comparison of text with the default obstacle colour, so a special level has to set
            // one of its own.
            Assert.NotEqual("#1B2046", file.Theme.Obstacle);
            int rubies = file.Segments.Sum(s => s.Pieces.Count(p => p.Type == PieceTypes.Ruby));
            Assert.True(rubies >= 30, $"special level {id} has only {rubies} rubies");
        }
    }

    [Fact]
    public void Every_corner_is_followed_by_a_checkpoint_so_a_revive_faces_the_right_way()
    {
        // Floors are skipped because they lie under the other pieces. What is left, sorted by z,
        // must start with the checkpoint; a segment of floors alone makes First throw.
        foreach (var (id, file) in CheckedIn())
            for (int s = 1; s < file.Segments.Count; s++)
                Assert.True(file.Segments[s].Pieces.OrderBy(p => p.Z).First(p => p.Type != PieceTypes.Floor).Type == PieceTypes.Checkpoint, $"level {id} segment {s}");
    }
}
