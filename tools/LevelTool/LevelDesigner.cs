using System.Globalization;
using System.Numerics;
using Squish.Game.Content;

namespace Squish.LevelTool;

/// <summary>
/// Lays out one level of the table: a track from the start point along +z, made of beats (gates, obstacle groups,
/// wide gaps, narrow bridges, bounce pads, moving obstacles, speed zones, corners, rubies and award pickups) that
/// grow in number and difficulty with the level's row. The row's combo of gates is spread over the run with hazards
/// before and between them, so bonus time comes late; the gates ask for different shapes in turn, so that a body held
/// in one shape never builds the combo, and the rubies lie where only a tall or only a flat body reaches. The same
/// row always gives the same level.
/// </summary>
public sealed class LevelDesigner
{
    public const float W = LevelFile.TrackWidth;
    public const float WallWidth = 3.2f;
    public const float WallHeight = 2.2f;

    /// <summary>Where the rubies of a tall hole hang: above the head of an unstretched body.</summary>
    public const float HighRuby = 1.15f;

    /// <summary>Where the rubies of a middle hole float: above a flattened body.</summary>
    public const float MidRuby = 0.45f;

    /// <summary>The shapes a level can ask for; a body held flat passes only what <see cref="FlatPasses"/> says.</summary>
    public enum Ask { Tall, Wide, Middle, Offset, Step }

    /// <summary>The ways a level is laid out; each spreads its hazards round the gates differently.</summary>
    public enum Layout { Steady, Gauntlet, Switchback, Bridges }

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

    // What a body held flat from the start would have as its combo now: it must never reach the row's combo.
    private int flatCombo;
    private int gates;

    public LevelDesigner(int id, int combo)
    {
        this.id = id;
        this.combo = combo;
        special = id % 4 == 0;
        d = Math.Clamp((id - 1) / 73f, 0f, 1f);
        rng = new Random(7919 * id + 17);
        Plan = id <= 2 ? Layout.Steady : (Layout)((id * 7 + id / 5) % 4);
    }

    /// <summary>The layout this level uses.</summary>
    public Layout Plan { get; }

    /// <summary>True for the first two, short and forgiving levels.</summary>
    private bool Gentle => id <= 2;

    public static LevelFile Design(int id, int combo) => new LevelDesigner(id, combo).Build();

    /// <summary>Whether a body flattened to the limit passes a gate asking for <paramref name="ask"/>.</summary>
    public static bool FlatPasses(Ask ask) => ask is Ask.Wide or Ask.Step;

    public LevelFile Build()
    {
        NewSegment(new Vector2(0, -3), 0, "Start");
        Floor(6.5f, Gentle ? 2 : 0);

        if (Gentle) BuildGentle();
        else if (id == 3) BuildFirstLesson();
        else BuildLayout();

        // Bonus time from here on: what stands in the way shatters.
        int bonusBeats = special ? 3 : 2;
        for (int i = 0; i < bonusBeats; i++)
        {
            if (i % 2 == 0) Block(1 + rng.Next(2));
            else Gate(NextAsk(), rubies: true);
            Floor(1.5f);
        }
        Floor(2f);
        Rubies(special ? 3 : 2, 0.9f);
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

    // ---- layouts ----

    /// <summary>Levels 1 and 2: the row's gates with room between them, no gaps, one obstacle.</summary>
    private void BuildGentle()
    {
        Checkpoint();
        Floor(1.5f);
        Ask[] cycle = id == 1 ? [Ask.Tall, Ask.Wide, Ask.Middle] : [Ask.Wide, Ask.Tall, Ask.Middle];
        for (int i = 0; i < combo; i++)
        {
            Gate(cycle[i % cycle.Length], rubies: true);
            if (id == 2 && i == combo / 2) Block(0);
        }
    }

    /// <summary>Level 3: a gap for the flat shape, then gates that ask for each shape in turn.</summary>
    private void BuildFirstLesson()
    {
        Gap();
        Checkpoint();
        Floor(1.5f);
        Ask[] asks = [Ask.Middle, Ask.Tall, Ask.Wide, Ask.Middle, Ask.Tall, Ask.Middle];
        for (int i = 0; i < combo; i++) Gate(asks[i % asks.Length], rubies: true);
    }

    private void BuildLayout()
    {
        // A warm-up with the first gap: a body that never flattens ends here.
        int warmUp = 1 + (int)(d * 2);
        Gap();
        for (int i = 1; i < warmUp; i++) Hazard();
        if (id >= 6 && !special && rng.NextDouble() < 0.6) SpeedUp();
        // Treasure runs open with a slot and a window full of rubies.
        if (special) { Block(1); Block(2); Block(1); }
        Checkpoint();
        Floor(1.5f);

        // How many hazards go between the gates; they grow with the row.
        float between = Plan switch
        {
            Layout.Gauntlet => 0.7f + 0.3f * d,
            Layout.Bridges => 0.45f + 0.3f * d,
            Layout.Switchback => 0.35f + 0.3f * d,
            _ => 0.25f + 0.35f * d,
        };
        int cornerEvery = Plan == Layout.Switchback ? 3 : 5;
        for (int i = 0; i < combo; i++)
        {
            if (i > 0 && i % cornerEvery == 0 && corners < MaxCorners) Corner();
            Gate(NextAsk(), rubies: true);
            if (i < combo - 1 && rng.NextDouble() < between) Hazard();
        }
    }

    private int MaxCorners => id <= 8 ? 1 : 2 + (int)(d * 3) + (Plan == Layout.Switchback ? 2 : 0);

    /// <summary>The next gate's shape: a mix, never the same twice, and never one that lets a flat body build the combo.</summary>
    private Ask NextAsk()
    {
        var kinds = new List<Ask> { Ask.Tall, Ask.Tall, Ask.Wide, Ask.Middle, Ask.Middle };
        if (id >= 5) kinds.Add(Ask.Offset);
        if (id >= 7) kinds.Add(Ask.Step);
        if (special) kinds.Add(Ask.Tall);
        var ask = kinds[rng.Next(kinds.Count)];
        if (ask == lastAsk) ask = kinds[rng.Next(kinds.Count)];
        return ask;
    }

    private Ask? lastAsk;

    // ---- beats ----

    /// <summary>One hazard between gates; which ones a row knows grows with the level.</summary>
    private void Hazard()
    {
        var kinds = new List<string> { "block", "gap" };
        if (id >= 5) kinds.Add("bridge");
        if (id >= 7) kinds.Add("bounce");
        if (id >= 9) kinds.Add("mover");
        if (id >= 8) kinds.Add("spikes");
        if (id >= 30) kinds.Add("spikes");
        if (id >= 20) kinds.Add("gap");
        if (Plan == Layout.Bridges) { kinds.Add("bridge"); kinds.Add("gap"); }
        if (Plan == Layout.Gauntlet) { kinds.Add("block"); kinds.Add("mover"); }
        var kind = kinds[rng.Next(kinds.Count)];
        if (kind == "mover" && id < 9) kind = "block";
        switch (kind)
        {
            case "block": Block(rng.Next(3)); break;
            case "gap": Gap(); break;
            case "bridge": Bridge(); break;
            case "bounce": Bounce(); break;
            case "mover": Mover(); break;
            case "spikes": Spikes(); break;
        }
        if (rng.NextDouble() < 0.35 + 0.25 * d) Award();
    }

    private float Spacing => Gentle ? 4.2f : 4.5f - 0.9f * d;

    /// <summary>A gate asking for <paramref name="ask"/>, with its rubies where only that shape reaches.</summary>
    private void Gate(Ask ask, bool rubies)
    {
        // A body held flat builds its combo on the gates it fits; a wall before the next such gate resets it.
        if (FlatPasses(ask) && flatCombo + 1 >= combo) Block(1);
        float space = Spacing;
        Floor(space * 0.5f);
        var piece = GatePiece(ask);
        bool moving = id >= 10 && ask is Ask.Tall or Ask.Middle && rng.NextDouble() < 0.12 + 0.2 * d;
        if (moving)
        {
            // A gate on a moving obstacle: it slides towards the body and back, its hole where it is.
            float travel = Round(0.8f + 0.6f * d);
            piece.Points = [[piece.X, 0, z - travel / 2], [piece.X, 0, z + travel / 2]];
            piece.Speed = Round(0.6f + 0.5f * d);
            piece.Delay = Round((float)rng.NextDouble() * 0.8f);
        }
        Piece(piece);
        if (rubies) GateRubies(ask, piece, moving);
        Floor(space * 0.5f, Gentle && ask == Ask.Wide ? 1 : 0, fromStart: 1.2f);
        flatCombo = FlatPasses(ask) ? flatCombo + 1 : 1;
        lastAsk = ask;
        gates++;
    }

    private LevelPiece GatePiece(Ask ask)
    {
        var piece = new LevelPiece { Type = PieceTypes.Gate, Z = z, Width = WallWidth, Height = WallHeight };
        switch (ask)
        {
            case Ask.Tall:
            case Ask.Wide:
            case Ask.Middle:
            {
                var hole = ask == Ask.Tall ? "tall" : ask == Ask.Wide ? "wide" : "middle";
                (piece.HoleWidth, piece.HoleHeight) = HoleSize(hole);
                piece.Hole = hole;
                break;
            }
            case Ask.Offset:
            {
                // A hole beside the body's path: only a shape a little taller than round keeps clear of its edge.
                float side = rng.Next(2) == 0 ? -1f : 1f;
                float offset = Round(0.28f + 0.04f * d);
                piece.Hole = "middle";
                piece.X = side * offset;
                piece.HoleWidth = Round(1.62f);
                piece.HoleHeight = Round(1.6f - 0.08f * d);
                piece.Width = Round(WallWidth + 2 * offset);
                break;
            }
            case Ask.Step:
            {
                // Two heights: wide and low, or narrow and high, but nothing round gets through.
                piece.Hole = "step";
                piece.HoleWidth = 1.95f;
                piece.HoleHeight = Round(0.62f - 0.08f * d);
                piece.TopWidth = Round(0.72f - 0.12f * d);
                piece.TopHeight = 1.95f;
                break;
            }
        }
        return piece;
    }

    private void GateRubies(Ask ask, LevelPiece gate, bool moving)
    {
        // On a moving gate the rubies would hang in the air where the gate has gone: they lie before it instead.
        float at = moving ? gate.Points![0][2] - 0.9f : gate.Z;
        switch (ask)
        {
            case Ask.Tall:
            case Ask.Step:
                Ruby(0, HighRuby, at);
                if (ask == Ask.Tall) Ruby(0, HighRuby, at + 0.45f);
                break;
            case Ask.Middle:
            case Ask.Offset:
                Ruby(0, MidRuby, at);
                Ruby(0, MidRuby, at + 0.45f);
                break;
            case Ask.Wide:
                Ruby(0, 0.1f, at);
                break;
        }
        if (special || ask == Ask.Tall) Ruby(0, ask is Ask.Tall or Ask.Step ? HighRuby : MidRuby, at - 0.45f);
        if (special && ask != Ask.Wide) Ruby(0, ask is Ask.Tall or Ask.Step ? HighRuby : MidRuby, at + 0.9f);
    }

    /// <summary>Hole sizes: generous at first, tighter as the levels advance (a body is 1 by 1 unstretched, 0.2 by 1.8 at most).</summary>
    public (float Width, float Height) HoleSize(string hole)
    {
        float narrow = Round(0.8f - 0.24f * d);
        float open = 1.95f;
        float middle = Round(1.5f - 0.25f * d);
        return hole switch
        {
            "tall" => (narrow, open),
            "wide" => (open, narrow),
            _ => (middle, middle),
        };
    }

    /// <summary>Obstacle groups that ask for a shape like a gate does, but count no pass: 0 a low bar, 1 a slot, 2 a window.</summary>
    private void Block(int kind)
    {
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
            float window = Round(1.5f - 0.25f * d);
            float width = Round(half - window / 2);
            foreach (float side in new[] { -1f, 1f })
                for (int level = 0; level < 2; level++)
                    parts.Add([Round(side * (window / 2 + width / 2)), level * 1.1f, 0, width, 1.08f, 0.4f]);
            parts.Add([0, window, 0, window, Round(2.2f - window), 0.4f]);
        }
        Floor(Spacing * 0.5f);
        Piece(new LevelPiece { Type = PieceTypes.Block, Z = z, Parts = parts.ToArray() });
        // Treasure runs hang a row of rubies through the opening.
        for (int i = 0; i < (special ? 3 : 1) && kind != 0; i++) Ruby(0, kind == 1 ? HighRuby : MidRuby, z + 0.5f + 0.4f * i);
        Floor(Spacing * 0.5f);
        // Only the low bar lets a flat body through untouched.
        if (kind != 0) flatCombo = 0;
    }

    private void Gap()
    {
        // Two rails with nothing between them: only a flat, wide body spans them.
        Checkpoint();
        Floor(2.2f);
        float gap = Round(1.15f + 0.15f * d);
        float length = Round(3f + 2.5f * d);
        Piece(new LevelPiece { Type = PieceTypes.Rails, Z = z, Length = length, Width = W, Gap = gap });
        // A ruby on a rail, out where only a wide body reaches.
        float rail = gap / 2f + (W - gap) / 4f;
        Ruby(rng.Next(2) == 0 ? -rail : rail, 0.1f, z + length * 0.5f);
        z += length;
        Floor(3f);
    }

    private void Spikes()
    {
        // Spikes along both edges: a lane only a thin body keeps to, with rubies high in it.
        Checkpoint();
        Floor(2.2f);
        float length = Round(2.5f + 2f * d);
        float lane = Round(0.8f - 0.15f * d);
        Piece(new LevelPiece { Type = PieceTypes.Spikes, Z = z, Length = length, Gap = lane });
        Ruby(0, HighRuby, z + length * 0.5f);
        Floor(length);
        Floor(2.5f);
    }

    private void Bridge()
    {
        Checkpoint();
        Floor(1.5f);
        int beams = 4 + rng.Next(0, 2 + (int)(d * 4));
        Piece(new LevelPiece { Type = PieceTypes.Bridge, Z = z, Length = beams, Width = Round(0.9f - 0.2f * d) });
        Rubies(1, 1f, z + beams / 2f);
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
        Floor(3.5f);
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
            flatCombo = 0;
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
        Floor(Spacing * 0.5f);
    }

    private void SpeedUp()
    {
        Floor(0.5f);
        Piece(new LevelPiece { Type = PieceTypes.Speed, Z = z, Length = 2.7f, Factor = Round(1.2f + 0.2f * d) });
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
        // After a turn: a checkpoint, so a revive comes back facing the right way, and room for the trailing camera
        // to come round before anything asks for a shape.
        Checkpoint();
        Floor(4.5f, special ? 2 : 0, fromStart: 1.5f);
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
        for (int i = 0; i < count; i++) Ruby(0, 0.1f, start + i * step);
    }

    private void Ruby(float x, float y, float at) => Piece(new LevelPiece { Type = PieceTypes.Ruby, X = Round(x), Y = Round(y), Z = Round(at) });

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
                Bonus = "#1D3A8A",
                Edge = "#FFC93C",
                Sky = ["#FFB36B", "#F47FB5", "#6A4FCF"],
                BonusSky = ["#FFF3B0", "#FFC93C", "#FF7A59"],
            };
        // Ordinary levels take turns through a few pastel looks. Each bonus colour is deep enough to stand apart
        // from every actor's colour, green ones included, and from the pale track.
        return (id % 3) switch
        {
            1 => new LevelTheme { Way = "#FFFFFF", Obstacle = "#1B2046", Bonus = "#6A0D83", Edge = "#F3A6C8" },
            2 => new LevelTheme { Way = "#F4FBFF", Obstacle = "#23305E", Bonus = "#6E0A26", Edge = "#8FD3FF", Sky = ["#D8F3FF", "#A9D8FF", "#5D8CF5"] },
            _ => new LevelTheme { Way = "#FFFDF4", Obstacle = "#2A2350", Bonus = "#0B3D91", Edge = "#B9F0C9", Sky = ["#FFE9D6", "#C8E7FF", "#6FA8F7"] },
        };
    }

    public static string FileName(int id) => "level" + id.ToString(CultureInfo.InvariantCulture) + ".json";
}
