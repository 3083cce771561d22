using System.Globalization;
using System.Numerics;
using Squish.Game.Content;

namespace Squish.LevelTool;

/// <summary>
/// Lays out one level of the table: a track from the start point along +z, made of beats (gates, obstacle groups,
/// wide gaps, narrow bridges, bounce pads, moving obstacles, speed zones, corners, rubies and award pickups) that
/// grow in number and difficulty with the level's row. Each level holds at least its row's combo of gates in a row,
/// free of anything that could break the combo, so bonus time is always within reach. The same row always gives the
/// same level.
/// </summary>
public sealed class LevelDesigner
{
    public const float W = LevelFile.TrackWidth;
    public const float WallWidth = 3.2f;
    public const float WallHeight = 2.2f;

    private readonly int id;
    private readonly int combo;
    private readonly bool special;
    private readonly float d;
    private readonly Random rng;
    private readonly List<LevelSegment> segments = new();
    private LevelSegment seg = null!;
    private float z;
    private Vector2 origin;
    private float yaw;
    private int corners;
    private int heading; // -1 left of the start direction, 0 along it, +1 right of it

    public LevelDesigner(int id, int combo)
    {
        this.id = id;
        this.combo = combo;
        special = id % 4 == 0;
        d = Math.Clamp((id - 1) / 73f, 0f, 1f);
        rng = new Random(7919 * id + 17);
    }

    /// <summary>True for the first, short and forgiving levels.</summary>
    private bool Early => id <= 3;

    public static LevelFile Design(int id, int combo) => new LevelDesigner(id, combo).Build();

    public LevelFile Build()
    {
        NewSegment(new Vector2(0, -3), 0, "Start");
        Floor(6.5f);

        // Warm-up: a few beats before the combo run, more of them further on.
        int warmUp = Early ? 1 : 2 + (int)(d * 4);
        for (int i = 0; i < warmUp; i++) Beat(i, warmUp: true);
        if (id >= 6 && !special) Speed(1f);

        // The combo run: gates with nothing but rubies between, so the bonus time can always be reached.
        Checkpoint();
        Floor(1.5f);
        int run = combo + (Early ? 0 : rng.Next(0, 2));
        for (int i = 0; i < run; i++)
        {
            if (i > 0 && i % 5 == 0 && corners < MaxCorners) Corner();
            Gate(PickHole(), rubies: special ? 6 : 2);
        }

        // After the run: the level's hazards, which in bonus time shatter (all but the gaps).
        int rest = Early ? (id == 1 ? 1 : 2) : 3 + (int)(d * 7) + (special ? -1 : 0);
        bool gapDone = false;
        for (int i = 0; i < rest; i++)
        {
            if (i > 0 && i % 3 == 0 && corners < MaxCorners) Corner();
            if (!gapDone && id >= 3 && i == rest / 2) { Gap(); gapDone = true; continue; }
            Beat(warmUp + i, warmUp: false);
        }
        if (id >= 3 && !gapDone) Gap();

        Floor(2f);
        Rubies(special ? 8 : 3, 0.9f);
        Floor(1.5f);
        Piece(new LevelPiece { Type = PieceTypes.Finish, Z = z });
        Floor(9f);

        return new LevelFile
        {
            Level = id,
            Title = special ? $"Level {id}: treasure run" : $"Level {id}",
            Special = special,
            Theme = Theme(),
            Segments = segments,
        };
    }

    private int MaxCorners => Early ? 0 : id <= 8 ? 1 : 2 + (int)(d * 3);

    // ---- beats ----

    private void Beat(int index, bool warmUp)
    {
        // Which hazards this row knows; the list grows with the level.
        var kinds = new List<string> { "gate", "gate", "block" };
        if (id >= 3) kinds.Add("gap");
        if (id >= 5) kinds.Add("bridge");
        if (id >= 7) kinds.Add("bounce");
        if (id >= 9) kinds.Add("mover");
        if (id >= 12) kinds.Add("gatebridge");
        if (id >= 20) kinds.Add("gaprun");
        // Speed zones only before the combo run: the bonus time sets its own speed afterwards.
        if (id >= 6 && warmUp) kinds.Add("speed");
        if (special) { kinds.Add("gate"); kinds.Add("gate"); }
        var kind = kinds[rng.Next(kinds.Count)];
        if (index == 0 && !Early) kind = "block";
        switch (kind)
        {
            case "gate": Gate(PickHole(), rubies: special ? 4 : 1); break;
            case "block": Block(); break;
            case "gap": Gap(); break;
            case "bridge": Bridge(withGate: false); break;
            case "gatebridge": Bridge(withGate: true); break;
            case "bounce": Bounce(); break;
            case "mover": Mover(); break;
            case "gaprun": Gap(); Gate("wide", rubies: 0); break;
            case "speed": Speed(Round(1.25f + 0.2f * d)); Gate(PickHole(), rubies: 1); break;
        }
        if (rng.NextDouble() < 0.35 + 0.25 * d) Award();
    }

    private string PickHole()
    {
        if (id == 1) return rng.Next(3) switch { 0 => "tall", 1 => "wide", _ => "middle" };
        return rng.Next(3) switch { 0 => "tall", 1 => "wide", _ => "middle" };
    }

    private float Spacing => Early ? 4.5f : 4.4f - 1.1f * d;

    private void Gate(string hole, int rubies)
    {
        float space = Spacing;
        var (hw, hh) = HoleSize(hole);
        Floor(space * 0.5f);
        Piece(new LevelPiece { Type = PieceTypes.Gate, Z = z, Hole = hole, HoleWidth = hw, HoleHeight = hh, Width = WallWidth, Height = WallHeight });
        Floor(space * 0.5f, rubies, fromStart: 0.8f);
    }

    /// <summary>Hole sizes: generous at first, tighter as the levels advance (a body is 1 by 1 unstretched, 0.2 by 1.8 at most).</summary>
    public (float Width, float Height) HoleSize(string hole)
    {
        float narrow = Round(0.8f - 0.24f * d);
        float open = 1.95f;
        float middle = Round(1.55f - 0.3f * d);
        return hole switch
        {
            "tall" => (narrow, open),
            "wide" => (open, narrow),
            _ => (middle, middle),
        };
    }

    private void Block()
    {
        // Groups of chunky blocks that ask for a shape like a gate does, but count no pass.
        int kind = rng.Next(3);
        var parts = new List<float[]>();
        const float half = WallWidth / 2;
        if (kind == 0)
        {
            // A low bar of four blocks on two posts: go flat.
            float bottom = Round(0.8f - 0.2f * d);
            for (int i = 0; i < 4; i++) parts.Add([Round(-half + 0.4f + i * 0.8f), bottom, 0, 0.78f, 0.4f, 0.4f]);
            foreach (float side in new[] { -1f, 1f }) parts.Add([side * (W / 2 + 0.25f), 0, 0, 0.3f, bottom, 0.3f]);
        }
        else if (kind == 1)
        {
            // Two columns of stacked blocks with a slot between them: go tall.
            float slot = Round(0.78f - 0.22f * d);
            float width = Round(half - slot / 2);
            foreach (float side in new[] { -1f, 1f })
                for (int level = 0; level < 2; level++)
                    parts.Add([Round(side * (slot / 2 + width / 2)), level * 1.05f, 0, width, 1.03f, 0.45f]);
        }
        else
        {
            // A wall of blocks round a square window: keep the middle shape.
            float window = Round(1.55f - 0.3f * d);
            float width = Round(half - window / 2);
            foreach (float side in new[] { -1f, 1f })
                for (int level = 0; level < 2; level++)
                    parts.Add([Round(side * (window / 2 + width / 2)), level * 1.1f, 0, width, 1.08f, 0.4f]);
            parts.Add([0, window, 0, window, Round(2.2f - window), 0.4f]);
        }
        Floor(Spacing * 0.5f);
        Piece(new LevelPiece { Type = PieceTypes.Block, Z = z, Parts = parts.ToArray() });
        Floor(Spacing * 0.5f, 1, fromStart: 1.2f);
    }

    private void Gap()
    {
        // Two rails with nothing between them: only a flat, wide body spans them.
        Checkpoint();
        Floor(2.2f);
        float gap = Round(1.15f + 0.15f * d);
        float length = Round(Early ? 2.5f : 3f + 2.5f * d);
        Piece(new LevelPiece { Type = PieceTypes.Rails, Z = z, Length = length, Width = W, Gap = gap });
        z += length;
        Floor(3f);
    }

    private void Bridge(bool withGate)
    {
        Checkpoint();
        Floor(1.5f);
        int beams = 4 + rng.Next(0, 2 + (int)(d * 4));
        if (withGate) beams = Math.Max(beams, 6);
        Piece(new LevelPiece { Type = PieceTypes.Bridge, Z = z, Length = beams, Width = Round(0.9f - 0.2f * d) });
        Rubies(Math.Min(4, beams - 1), 1f, z + 0.8f);
        if (withGate)
        {
            var hole = rng.Next(2) == 0 ? "tall" : "middle";
            var (hw, hh) = HoleSize(hole);
            Piece(new LevelPiece { Type = PieceTypes.Gate, Z = z + beams / 2f, Hole = hole, HoleWidth = hw, HoleHeight = hh, Width = WallWidth, Height = WallHeight });
        }
        z += beams;
        Floor(2.5f);
    }

    private void Bounce()
    {
        Checkpoint();
        Floor(2f);
        Piece(new LevelPiece { Type = PieceTypes.Bounce, Z = z, Length = 0.8f, Impulse = 5.5f });
        Floor(0.8f);
        z += 1.2f; // open air the throw carries the body over
        Floor(3.5f, 1, fromStart: 1.6f);
    }

    private void Mover()
    {
        float speed = Round(0.9f + 0.9f * d);
        Floor(Spacing * 0.5f);
        if (rng.Next(2) == 0)
        {
            // Sliding doors that never open fully: go tall.
            float closed = Round(0.34f - 0.05f * d);
            const float doorWidth = 1.3f;
            foreach (float side in new[] { -1f, 1f })
            {
                float shut = side * (closed + doorWidth / 2), open = side * (closed + doorWidth / 2 + 1.1f);
                Piece(new LevelPiece
                {
                    Type = PieceTypes.Mover, Z = z, Width = doorWidth, Height = 1.9f, Depth = 0.3f, Speed = speed, Delay = 0,
                    Points = [[open, 0.95f, z], [shut, 0.95f, z]],
                });
            }
        }
        else
        {
            // A bar going up and down: go flat.
            float low = Round(0.72f - 0.1f * d) + 0.25f;
            Piece(new LevelPiece
            {
                Type = PieceTypes.Mover, Z = z, Width = WallWidth, Height = 0.5f, Depth = 0.3f, Speed = speed, Delay = Round((float)rng.NextDouble()),
                Points = [[0, low, z], [0, low + 1.3f, z]],
            });
        }
        Floor(Spacing * 0.5f, 1, fromStart: 1.2f);
    }

    private void Speed(float factor)
    {
        Floor(0.5f);
        Piece(new LevelPiece { Type = PieceTypes.Speed, Z = z, Length = 2.7f, Factor = factor });
        Floor(2.7f);
    }

    private void Award()
    {
        bool scrap = rng.NextDouble() < 0.65;
        Piece(new LevelPiece
        {
            Type = PieceTypes.Award,
            Z = z - 1.4f,
            Award = scrap ? "Scrap" : "Dollar",
            Id = scrap ? 1 + rng.Next(10) : 0,
            Count = scrap ? (rng.Next(2) == 0 ? 0.5f : 1f) : Round(0.2f + (float)rng.NextDouble() * 0.8f),
            Probability = Round(0.35f + (float)rng.NextDouble() * 0.5f),
        });
    }

    private void Checkpoint() => Piece(new LevelPiece { Type = PieceTypes.Checkpoint, Z = z + 0.3f });

    private void Corner()
    {
        Floor(1.5f);
        // Turn away from the start direction, or back towards it: the track zigzags on and never meets itself.
        int turn = heading == 0 ? (rng.Next(2) == 0 ? -1 : 1) : -heading;
        heading += turn;
        string name = turn > 0 ? "right" : "left";
        Piece(new LevelPiece { Type = PieceTypes.Corner, Z = z, Turn = name, Width = W });
        var exitLocal = new Vector2(turn * W / 2, z + W / 2);
        var exitWorld = origin + Rotate(exitLocal, yaw);
        corners++;
        NewSegment(exitWorld, yaw + 90 * turn, $"After corner {corners}");
        // After a turn: a checkpoint, so a revive comes back facing the right way, and room to settle.
        Checkpoint();
        Floor(3f);
        if (special) Rubies(3, 0.9f, z - 2.4f);
    }

    // ---- track ----

    private void NewSegment(Vector2 start, float heading, string name)
    {
        origin = start;
        yaw = ((heading % 360) + 360) % 360;
        z = 0;
        seg = new LevelSegment { Name = name, Position = [Round(start.X), 0, Round(start.Y)], Yaw = yaw };
        segments.Add(seg);
    }

    /// <summary>Adds floor from the cursor on, with <paramref name="rubies"/> rubies along it, and moves the cursor.</summary>
    private void Floor(float length, int rubies = 0, float fromStart = 0.8f)
    {
        Piece(new LevelPiece { Type = PieceTypes.Floor, Z = Round(z), Length = Round(length), Width = W });
        if (rubies > 0) Rubies(rubies, MathF.Min(0.9f, (length - fromStart) / rubies), z + fromStart);
        z += Round(length);
    }

    private void Rubies(int count, float step, float? from = null)
    {
        float start = from ?? z;
        for (int i = 0; i < count; i++) Piece(new LevelPiece { Type = PieceTypes.Ruby, Y = 0.1f, Z = Round(start + i * step) });
    }

    private void Piece(LevelPiece piece)
    {
        piece.Z = Round(piece.Z);
        seg.Pieces.Add(piece);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        // Yaw about +y: +z turns towards +x for a positive angle.
        float r = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(r) + v.Y * MathF.Sin(r), -v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
    }

    private static float Round(float v) => MathF.Round(v, 3);

    // ---- look ----

    private LevelTheme Theme()
    {
        if (special)
            return new LevelTheme
            {
                Way = "#FFF4D6",
                Obstacle = "#6A2C91",
                Bonus = "#2BCA33FF",
                Edge = "#FFC93C",
                Sky = ["#FFB36B", "#F47FB5", "#6A4FCF"],
                BonusSky = ["#FFF3B0", "#FFC93C", "#FF7A59"],
            };
        // Ordinary levels take turns through a few pastel looks.
        return (id % 3) switch
        {
            1 => new LevelTheme { Way = "#FFFFFF", Obstacle = "#1B2046", Edge = "#F3A6C8" },
            2 => new LevelTheme { Way = "#F4FBFF", Obstacle = "#23305E", Edge = "#8FD3FF", Sky = ["#D8F3FF", "#A9D8FF", "#5D8CF5"] },
            _ => new LevelTheme { Way = "#FFFDF4", Obstacle = "#2A2350", Edge = "#B9F0C9", Sky = ["#FFE9D6", "#C8E7FF", "#6FA8F7"] },
        };
    }

    public static string FileName(int id) => "level" + id.ToString(CultureInfo.InvariantCulture) + ".json";
}
