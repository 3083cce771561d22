/*
 * Walks the segments of a parsed level and creates one object tree for them, with a fresh set of
 * materials coloured for that level. Build makes a builder for a single file, the constructor
 * prepares the materials, and BuildRoot passes each piece to AddPiece, which picks the Add method
 * for its type. Those methods place objects through Child, Box, Render and Trigger, in the
 * segment's own space: Z runs along the track and Y is the height of the walking surface. Meshes
 * live in static fields and are shared between builds, while materials belong to one builder.
 */
using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// Turns a <see cref="LevelFile"/> into the level's object template: a root carrying <see cref="global::Level"/>,
/// one object per segment and, below them, the track's meshes with their colliders and the track elements. Parts
/// painted by the level use the shared "Default-Material"; the rest (trims, pickups, signs) have their own.
/// </summary>
public sealed class LevelTemplateBuilder
{
    /// <summary>
    /// Boxes are placed by their centre, so floors sit half this value below the piece's Y to bring
    /// their top exactly to Y. With Y = 0 the slab spans -0.5 to 0.
    /// </summary>
    public const float FloorThickness = 0.5f;
    public const float BeamThickness = 0.3f;
    public const float WallDepth = 0.2f;
    public const string TrackMaterialName = "Default-Material";

    /// <summary>
    /// Box stretches this one mesh to the wanted size, so changing its vertices would change each
    /// box in each level.
    /// </summary>
    private static readonly Mesh cube = Mesh.Cube();
    /// <summary>
    /// Null until a piece first needs the shape, then kept for later builds. Their sizes are fixed
    /// at that first call, so a size that varies by piece cannot go through these fields.
    /// </summary>
    private static Mesh? gem, puzzle, coin, chevron, post;

    private readonly LevelFile file;
    private readonly Material track, trim, ruby, gold, pad, padStripe, speed, spike, flag, white, black, dollar;
    private readonly Material[] chips;

    private LevelTemplateBuilder(LevelFile file)
    {
        this.file = file;
        var theme = file.Theme;
        // Way colours both the floors and the obstacle walls at build time, because Obstacle uses
        // this same material. Only this one and the trim depend on the theme.
        track = Mat(TrackMaterialName, Color.FromHex(theme.Way), 0.25f);
        trim = Mat("Trim", Color.FromHex(theme.Edge), 0.4f);
        ruby = Mat("Ruby", Color.FromHex("#FF2D55"), 1f);
        gold = Mat("Gold", Color.FromHex("#FFC93C"), 0.9f);
        pad = Mat("Pad", Color.FromHex("#FF8A3D"), 0.6f);
        padStripe = Mat("PadStripe", Color.FromHex("#FFE066"), 0.6f);
        // Made without Mat because Mat fixes the standard shader, and the arrows need the unlit
        // one.
        speed = new Material(Shader.Find(Shader.UnlitName)) { Name = "Speed", Color = Color.FromHex("#36E0FF") };
        spike = Mat("Spike", Color.FromHex("#E8234A"), 0.8f);
        flag = Mat("Flag", Color.FromHex("#3DDC84"), 0.5f);
        white = Mat("White", Color.FromHex("#FAFAFA"), 0.3f);
        black = Mat("Black", Color.FromHex("#22252B"), 0.3f);
        dollar = Mat("Dollar", Color.FromHex("#2ECC71"), 0.8f);
        // Eleven entries cover ids 0 to 10. ChipColour works modulo 10, so chips 0 and 10 have the
        // same colour.
        chips = new Material[11];
        for (int i = 0; i < chips.Length; i++) chips[i] = Mat("Chip" + i, ChipColour(i), 0.8f);
    }

    /// <summary>Builds the template of <paramref name="file"/>, named <paramref name="name"/>.</summary>
    public static GameObject Build(LevelFile file, string name) => new LevelTemplateBuilder(file).BuildRoot(name);

    /// <summary>The colour a prize's pieces have on the track.</summary>
    public static Color ChipColour(int id) => (id % 10) switch
    {
        1 => Color.FromHex("#FF6B6B"),
        2 => Color.FromHex("#FFA94D"),
        3 => Color.FromHex("#FFD43B"),
        4 => Color.FromHex("#69DB7C"),
        5 => Color.FromHex("#38D9A9"),
        6 => Color.FromHex("#4DABF7"),
        7 => Color.FromHex("#748FFC"),
        8 => Color.FromHex("#DA77F2"),
        9 => Color.FromHex("#F783AC"),
        _ => Color.FromHex("#9775FA"),
    };

    private static Material Mat(string name, Color color, float gloss) => new(Shader.Standard) { Name = name, Color = color, Gloss = gloss };

    private GameObject BuildRoot(string name)
    {
        var root = GameObject.CreateTemplate(name);
        var level = root.AddComponent<global::Level>();
        var theme = file.Theme;
        level.wayColor = Color.FromHex(theme.Way);
        level.obstacleColor = Color.FromHex(theme.Obstacle);
        level.bonusColor = Color.FromHex(theme.Bonus);
        // A theme without a sky leaves the component's own value in place; the bonus sky below
        // works the same way.
        if (theme.Sky is { } sky) level.skyColor = LevelTheme.Gradient(sky);
        if (theme.BonusSky is { } bonusSky) level.bonusSkyColor = LevelTheme.Gradient(bonusSky);

        foreach (var segment in file.Segments)
        {
            var seg = Child(root.Transform, segment.Name);
            // Position is read as x, y, z, and fewer than three numbers would throw here.
            seg.Transform.LocalPosition = new Vector3(segment.Position[0], segment.Position[1], segment.Position[2]);
            // Yaw turns the whole segment about the vertical axis, and its pieces with it. A
            // corner piece does not turn what follows: the next segment needs its own position and
            // yaw to meet the corner's exit.
            seg.Transform.LocalRotation = Quat.Euler(0, segment.Yaw, 0);
            foreach (var piece in segment.Pieces) AddPiece(seg.Transform, piece);
        }
        return root;
    }

    private void AddPiece(Transform seg, LevelPiece p)
    {
        // A type with no case here adds nothing and raises no error, so a new piece type needs a
        // line in this switch as well as its Add method.
        switch (p.Type)
        {
            case PieceTypes.Floor: AddFloor(seg, p); break;
            case PieceTypes.Rails: AddRails(seg, p); break;
            case PieceTypes.Bridge: AddBridge(seg, p); break;
            case PieceTypes.Corner: AddCorner(seg, p); break;
            case PieceTypes.Gate: AddGate(seg, p); break;
            case PieceTypes.Block: AddBlock(seg, p); break;
            case PieceTypes.Mover: AddMover(seg, p); break;
            case PieceTypes.Ruby: AddRuby(seg, p); break;
            case PieceTypes.Award: AddAward(seg, p); break;
            case PieceTypes.Checkpoint: AddCheckpoint(seg, p); break;
            case PieceTypes.Speed: AddSpeed(seg, p); break;
            case PieceTypes.Bounce: AddBounce(seg, p); break;
            case PieceTypes.Spikes: AddSpikes(seg, p); break;
            case PieceTypes.Finish: AddFinish(seg, p); break;
        }
    }

    // ---- track ----

    private void AddFloor(Transform seg, LevelPiece p)
    {
        // Z is the near edge of the floor, not its middle. Z = 0 with Length 34 puts the centre at
        // 17 and the slab from 0 to 34.
        var floor = Box(seg, "Floor", new Vector3(p.X, p.Y - FloorThickness / 2, p.Z + p.Length / 2), new Vector3(p.Width, FloorThickness, p.Length), track, solid: true);
        Trims(seg, p.X, p.Y, p.Z, p.Length, p.Width);
        _ = floor;
    }

    private void AddRails(Transform seg, LevelPiece p)
    {
        // The gap is cut from the middle of the width and the rest is shared by two rails. Width
        // 3.2 and Gap 1.2 give rails 1.0 wide centred at 1.1 on either side of X. Gap must stay
        // below Width, or the rails have no positive width.
        float rail = (p.Width - p.Gap) / 2f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = p.X + side * (p.Gap / 2f + rail / 2f);
            Box(seg, "Rail", new Vector3(x, p.Y - FloorThickness / 2, p.Z + p.Length / 2), new Vector3(rail, FloorThickness, p.Length), track, solid: true);
            Trims(seg, x, p.Y, p.Z, p.Length, rail);
        }
    }

    private void AddBridge(Transform seg, LevelPiece p)
    {
        // The beams hang below a root at the bridge's near edge, so their positions count from
        // there and the Bridge component sits above them all. Beam names come from
        // Bridge.SegmentPrefix, so renaming must go through that constant.
        var root = Child(seg, "BridgeRoot");
        root.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z);
        root.AddComponent<Bridge>();
        // The fraction is dropped because beams are one unit long: Length 5.8 gives 5 beams ending
        // at 5. The edges take this count instead of Length so that they stop with the last beam.
        // A length below 1 gives no beams.
        int beams = (int)p.Length;
        for (int k = 0; k < beams; k++)
            Box(root.Transform, Bridge.SegmentPrefix, new Vector3(0, -BeamThickness / 2, k + 0.5f), new Vector3(p.Width, BeamThickness, 1f), track, solid: true);
        Trims(root.Transform, 0, 0, 0, beams, p.Width, name: "Edge");
    }

    private void AddCorner(Transform seg, LevelPiece p)
    {
        float w = p.Width;
        // Any Turn other than "right" is built as a left turn. The sign mirrors the outer trim,
        // the curve points and the exit's rotation. X is not used, as the tile is centred on the
        // segment's axis.
        float side = p.Turn == "right" ? 1f : -1f;
        Box(seg, "CornerTile", new Vector3(0, p.Y - FloorThickness / 2, p.Z + w / 2), new Vector3(w, FloorThickness, w), track, solid: true);
        // Trims on the two outer sides: the far edge and the side away from the turn.
        Box(seg, "Trim", new Vector3(0, p.Y + 0.03f, p.Z + w - 0.04f), new Vector3(w, 0.06f, 0.08f), trim, solid: false);
        Box(seg, "Trim", new Vector3(-side * (w / 2 - 0.04f), p.Y + 0.03f, p.Z + w / 2), new Vector3(0.08f, 0.06f, w), trim, solid: false);

        var corner = Child(seg, "Corner");
        corner.Tag = "Corner";
        corner.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
        corner.AddComponent<Corner>();
        var trigger = corner.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The thin trigger spans the tile's width and lies half a unit past the entry edge, from
        // 0.45 to 0.55, so it is reached only once the tile has been entered.
        trigger.Center = new Vector3(0, 0.6f, 0.5f);
        trigger.Size = new Vector3(w, 1.2f, 0.1f);

        // The curve runs on an arc round the inner corner of the tile, from its entry edge to its exit edge.
        float r = w / 2f;
        // The arc has radius r about the inner corner at (side * r, 0) and begins at the corner
        // object itself. This point is its middle, at 45 degrees. For width 3 and a right turn, r
        // is 1.5, this point lies at x 0.44, z 1.06, and the exit at x 1.5, z 1.5.
        var enter = Child(corner.Transform, Corner.EnterName);
        enter.Transform.LocalPosition = new Vector3(side * (r - r * MathF.Cos(MathF.PI / 4)), 0, r * MathF.Sin(MathF.PI / 4));
        var exit = Child(corner.Transform, Corner.ExitName);
        exit.Transform.LocalPosition = new Vector3(side * r, 0, r);
        // The exit also carries the new heading, a quarter turn to the side of the turn.
        exit.Transform.LocalRotation = Quat.Euler(0, 90 * side, 0);
    }

    /// <summary>
    /// Lays a thin strip along each long edge, without a collider. Each is 0.08 wide and centred
    /// 0.04 inside the edge, so it ends flush with it: width 3.2 puts the centres at 1.56 either
    /// side of x. Half its height of 0.06 is added to y to rest it on the surface.
    /// </summary>
    private void Trims(Transform parent, float x, float y, float z, float length, float width, string name = "Trim")
    {
        foreach (float side in new[] { -1f, 1f })
            Box(parent, name, new Vector3(x + side * (width / 2 - 0.04f), y + 0.03f, z + length / 2), new Vector3(0.08f, 0.06f, length), trim, solid: false);
    }

    // ---- obstacles ----

    private void AddGate(Transform seg, LevelPiece p)
    {
        var parent = seg;
        Movable? movable = null;
        // It takes at least two points to make a gate move. With one point or none, the gate
        // stands still at X, Y, Z and the point is ignored.
        if (p.Points is { Length: > 1 } points)
        {
            // A gate on a moving obstacle: the whole gate slides through the points, its hole where it was.
            var root = Child(seg, "MovingGate");
            movable = root.AddComponent<Movable>();
            movable.speed = p.Speed;
            movable.delay = p.Delay;
            var marks = new Transform[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                // The marks are siblings of the gate, not its children, so they stay put while the
                // gate slides. The root stays at the segment's origin, which makes the points
                // segment coordinates.
                var mark = Child(root.Transform, "Point" + i);
                mark.Transform.LocalPosition = new Vector3(points[i][0], points[i][1], points[i][2]);
                marks[i] = mark.Transform;
            }
            movable.points = marks;
            parent = root.Transform;
        }
        var gate = Child(parent, "Gate");
        gate.Tag = "Gate";
        // A moving gate starts at its first point, and the piece's own X, Y and Z play no part.
        gate.Transform.LocalPosition = movable is null ? new Vector3(p.X, p.Y, p.Z) : movable.points[0].LocalPosition;
        gate.AddComponent<Passable>();
        if (movable is not null) movable.moveObject = gate;
        float hw = p.HoleWidth, hh = p.HoleHeight, ww = p.Width, wh = p.Height;
        // Frames lie just outside the hole, so they do not narrow it, and they have no collider.
        // Their depth and offset make them reach 0.05 beyond the wall on the near side and 0.01 on
        // the far side, which keeps the faces from coinciding.
        const float frame = 0.07f;
        if (p.Hole == "step")
        {
            // Two heights: a wide low part, and above it a narrower part reaching higher.
            float tw = p.TopWidth, th = p.TopHeight;
            foreach (float side in new[] { -1f, 1f })
            {
                // The low part needs the wider hole: HoleWidth at least TopWidth, and TopHeight
                // above HoleHeight, or wall sizes turn negative. For a 3.2 wide gate with hole 2
                // by 0.7 and top 0.8 by 1.8, the low walls are 0.6 wide at 1.3, and the upper ones
                // 1.2 wide and 1.1 high at 1.0.
                float low = (ww - hw) / 2f, high = (ww - tw) / 2f;
                Obstacle(gate.Transform, "Wall", new Vector3(side * (hw / 2 + low / 2), hh / 2, 0), new Vector3(low, hh, WallDepth));
                Obstacle(gate.Transform, "Wall", new Vector3(side * (tw / 2 + high / 2), (hh + th) / 2, 0), new Vector3(high, th - hh, WallDepth));
                Box(gate.Transform, "Frame", new Vector3(side * (hw / 2 + frame / 2), hh / 2, -0.02f), new Vector3(frame, hh, WallDepth + 0.06f), trim, solid: false);
                Box(gate.Transform, "Frame", new Vector3(side * (tw / 2 + frame / 2), (hh + th) / 2, -0.02f), new Vector3(frame, th - hh, WallDepth + 0.06f), trim, solid: false);
                // The flat ledge where the two widths meet, running from the upper part's edge to
                // the outside of the lower frame. With the same numbers it spans 0.4 to 1.07.
                Box(gate.Transform, "Frame", new Vector3(side * (tw / 2 + hw / 2 + frame) / 2, hh + frame / 2, -0.02f), new Vector3((hw - tw) / 2 + frame, frame, WallDepth + 0.06f), trim, solid: false);
            }
            Obstacle(gate.Transform, "Wall", new Vector3(0, (th + wh) / 2, 0), new Vector3(ww, wh - th, WallDepth));
            Box(gate.Transform, "Frame", new Vector3(0, th + frame / 2, -0.02f), new Vector3(tw + frame * 2, frame, WallDepth + 0.06f), trim, solid: false);
            return;
        }
        // The hole stands on the floor, so two side walls and one wall above enclose it. A 3.2 by
        // 2.4 gate with a 1.4 by 1.4 hole gets side walls 0.9 wide at 1.15 and a top wall 1.0 high
        // centred at 1.9.
        float sideWidth = (ww - hw) / 2f;
        foreach (float side in new[] { -1f, 1f })
            Obstacle(gate.Transform, "Wall", new Vector3(side * (hw / 2 + sideWidth / 2), hh / 2, 0), new Vector3(sideWidth, hh, WallDepth));
        Obstacle(gate.Transform, "Wall", new Vector3(0, (hh + wh) / 2, 0), new Vector3(ww, wh - hh, WallDepth));
        // A bright frame round the hole makes its shape easy to read from afar.
        foreach (float side in new[] { -1f, 1f })
            Box(gate.Transform, "Frame", new Vector3(side * (hw / 2 + frame / 2), hh / 2, -0.02f), new Vector3(frame, hh, WallDepth + 0.06f), trim, solid: false);
        // Two frame widths are added so that the top bar also covers the ends of both uprights.
        Box(gate.Transform, "Frame", new Vector3(0, hh + frame / 2, -0.02f), new Vector3(hw + frame * 2, frame, WallDepth + 0.06f), trim, solid: false);
    }

    private void AddBlock(Transform seg, LevelPiece p)
    {
        var group = Child(seg, "Obstacles");
        group.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z);
        // Each part holds six numbers: x, bottom y, z, then width, height and depth, relative to
        // the piece. Half the height is added because boxes are placed by centre: bottom 0.5 and
        // height 2 give a centre at 1.5. Parts must be set for a block, or this throws.
        foreach (var part in p.Parts!)
            Obstacle(group.Transform, "Block", new Vector3(part[0], part[1] + part[4] / 2, part[2]), new Vector3(part[3], part[4], part[5]));
    }

    private void AddMover(Transform seg, LevelPiece p)
    {
        var root = Child(seg, "Mover");
        var movable = root.AddComponent<Movable>();
        movable.speed = p.Speed;
        movable.delay = p.Delay;
        var points = p.Points ?? [];
        // Points give the centre of the block in segment space, so their y must already include
        // half its height. Without points the block stands on the piece's Y, and the component
        // gets an empty array, not null. Unlike for a gate, a single point is enough to place it.
        var start = points.Length > 0 ? new Vector3(points[0][0], points[0][1], points[0][2]) : new Vector3(p.X, p.Y + p.Height / 2, p.Z);
        var block = Obstacle(root.Transform, "MovingBlock", start, new Vector3(p.Width, p.Height, p.Depth));
        movable.moveObject = block;
        var marks = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var mark = Child(root.Transform, "Point" + i);
            mark.Transform.LocalPosition = new Vector3(points[i][0], points[i][1], points[i][2]);
            marks[i] = mark.Transform;
        }
        movable.points = marks;
    }

    /// <summary>
    /// Makes the parts that count as a hit. They are triggers, so they report contact instead of
    /// stopping the body, and the tag is what marks them as obstacles. Each one made here needs
    /// both.
    /// </summary>
    private GameObject Obstacle(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = Box(parent, name, centre, size, track, solid: false, trigger: true);
        go.Tag = global::Level.ObstacleTag;
        return go;
    }

    // ---- pickups and zones ----

    private void AddRuby(Transform seg, LevelPiece p)
    {
        var go = Child(seg, "Ruby");
        go.Tag = "Ruby";
        go.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z);
        go.AddComponent<Ruby>();
        Trigger(go, new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The gem is a child so that the spin turns only the picture, while tag, script and
        // trigger stay still on the parent. AddAward is laid out the same way.
        var shape = Child(go.Transform, "Gem");
        Render(shape, gem ??= ShapeKit.Gem(0.2f, 0.36f), ruby);
        shape.AddComponent<PickupSpin>().degreesPerSecond = 120f;
    }

    private void AddAward(Transform seg, LevelPiece p)
    {
        var go = Child(seg, "Award");
        go.Tag = "ExpandAward";
        go.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z);
        var award = go.AddComponent<ExpandAward>();
        // Any award name other than "Scrap" becomes a dollar award.
        award.awardType = p.Award == "Scrap" ? ExpandAward.AwardType.Scrap : ExpandAward.AwardType.Dollar;
        award.scrapId = p.Id;
        award.count = p.Count;
        award.probability = p.Probability;
        Trigger(go, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.7f, 0.7f));
        var shape = Child(go.Transform, "Shape");
        shape.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        // Only the colour lookup is clamped: id 14 is shown with chip 10, but scrapId above keeps
        // 14.
        if (award.awardType == ExpandAward.AwardType.Scrap)
            Render(shape, puzzle ??= ShapeKit.PuzzlePiece(0.42f, 0.12f), chips[Math.Clamp(p.Id, 0, chips.Length - 1)]);
        else
            Render(shape, coin ??= ShapeKit.Coin(0.25f, 0.07f), dollar);
        shape.AddComponent<PickupSpin>().degreesPerSecond = 150f;
    }

    private void AddCheckpoint(Transform seg, LevelPiece p)
    {
        var go = Child(seg, "Checkpoint");
        go.Tag = "Revive";
        go.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
        // A width of zero or less means the full track. The speed zone and the finish follow the
        // same rule, and all three ignore X.
        float w = p.Width > 0 ? p.Width : LevelFile.TrackWidth;
        Trigger(go, new Vector3(0, 1f, 0), new Vector3(w, 2f, 0.2f));
        foreach (float side in new[] { -1f, 1f })
        {
            var pole = Child(go.Transform, "Pole");
            pole.Transform.LocalPosition = new Vector3(side * (w / 2 + 0.15f), -0.3f, 0);
            Render(pole, post ??= Mesh.Cylinder(0.05f, 1.7f, 10), white);
            // The flag hangs inward from its pole. At width 3 the pole stands at 1.65 and the flag
            // spans 1.23 to 1.63.
            Box(go.Transform, "Flag", new Vector3(side * (w / 2 + 0.15f) - side * 0.22f, 1.2f, 0), new Vector3(0.4f, 0.26f, 0.03f), flag, solid: false);
        }
    }

    private void AddSpeed(Transform seg, LevelPiece p)
    {
        var go = Child(seg, "SpeedZone");
        go.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
        go.AddComponent<Variable>().factor = p.Factor;
        float w = p.Width > 0 ? p.Width : LevelFile.TrackWidth;
        Trigger(go, new Vector3(0, 0.6f, p.Length / 2), new Vector3(w, 1.2f, p.Length));
        // Arrows on the floor: pointing forward when the zone speeds up, backward when it slows.
        bool faster = p.Factor > 1f;
        // Arrows are 0.5 long and repeat each 0.9, and one is added only if it fits whole. Length
        // 3 gives arrows at 0.3, 1.2 and 2.1; a zone shorter than 0.8 has none.
        for (float z = 0.3f; z + 0.5f <= p.Length; z += 0.9f)
        {
            var arrow = Child(go.Transform, "Arrow");
            // Turned half round, an arrow extends backward from its origin, so that origin moves
            // 0.5 ahead to cover the same stretch. The small height keeps it from flickering
            // against the floor.
            arrow.Transform.LocalPosition = new Vector3(0, 0.005f, faster ? z : z + 0.5f);
            if (!faster) arrow.Transform.LocalRotation = Quat.Euler(0, 180, 0);
            Render(arrow, chevron ??= ShapeKit.Chevron(1.2f, 0.5f, 0.02f), speed);
        }
    }

    private void AddSpikes(Transform seg, LevelPiece p)
    {
        // Low red cones along both edges; touching them is a fall, as the death plane below the level is.
        var go = Child(seg, "Spikes");
        go.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
        // Gap is the clear lane in the middle, and each band fills the rest out to the track's
        // edge; the piece's Width is not used. Gap must stay below the track width for a band to
        // remain.
        float edge = LevelFile.TrackWidth / 2f, lane = p.Gap / 2f, band = edge - lane;
        foreach (float side in new[] { -1f, 1f })
        {
            var strip = Child(go.Transform, "SpikeStrip");
            strip.Tag = global::Level.DeathTag;
            // One trigger covers the whole strip, and the cones are only pictures. Changing their
            // number or spacing does not change where a touch counts.
            Trigger(strip, new Vector3(side * (lane + band / 2f), 0.3f, p.Length / 2f), new Vector3(band, 0.6f, p.Length));
            // About one cone per 0.3 of band, and at least one, each in the middle of its share. A
            // band of 0.6 beyond a lane of 0.9 gets two, at 1.05 and 1.35.
            int across = Math.Max(1, (int)MathF.Round(band / 0.3f));
            for (float z = 0.15f; z < p.Length; z += 0.3f)
                for (int i = 0; i < across; i++)
                {
                    var cone = Child(strip.Transform, "Spike");
                    cone.Transform.LocalPosition = new Vector3(side * (lane + band * (i + 0.5f) / across), 0, z);
                    Render(cone, spikeMesh ??= ShapeKit.Cone(0.12f, 0f, 0.35f, 8), spike);
                }
        }
    }

    private static Mesh? spikeMesh;

    private void AddBounce(Transform seg, LevelPiece p)
    {
        var go = Child(seg, "BouncePad");
        go.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
        go.AddComponent<Bounceable>().impulse = new Vector3(0, p.Impulse, 0);
        // Without a width the pad takes four fifths of the track, unlike the other zones. The
        // trigger covers the full area, while the visible pad is a tenth smaller and has no
        // collider.
        float w = p.Width > 0 ? p.Width : LevelFile.TrackWidth * 0.8f;
        Trigger(go, new Vector3(0, 0.2f, p.Length / 2), new Vector3(w, 0.4f, p.Length));
        Box(go.Transform, "Pad", new Vector3(0, 0.04f, p.Length / 2), new Vector3(w * 0.9f, 0.08f, p.Length * 0.9f), pad, solid: false);
        for (int i = 0; i < 3; i++)
            Box(go.Transform, "Stripe", new Vector3(0, 0.085f, p.Length * (0.25f + i * 0.25f)), new Vector3(w * 0.7f, 0.02f, 0.08f), padStripe, solid: false);
    }

    private void AddFinish(Transform seg, LevelPiece p)
    {
        var go = Child(seg, "Finish");
        go.Tag = "Finish";
        go.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
        float w = p.Width > 0 ? p.Width : LevelFile.TrackWidth;
        Trigger(go, new Vector3(0, 1f, 0), new Vector3(w, 2f, 0.3f));
        // A chequered line and an arch over it.
        const int across = 8;
        // Square cells, in two rows that meet on the finish line. For width 3.2 a cell is 0.4, the
        // first centre is at x -1.4, and the rows lie at z -0.2 and 0.2. The parity of column plus
        // row alternates the colours.
        float cell = w / across;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < across; i++)
                Box(go.Transform, "Check", new Vector3(-w / 2 + cell * (i + 0.5f), 0.006f, (row - 0.5f) * cell), new Vector3(cell, 0.012f, cell), (i + row) % 2 == 0 ? white : black, solid: false);
        var archMaterial = file.Special ? gold : trim;
        foreach (float side in new[] { -1f, 1f })
            Box(go.Transform, "Pillar", new Vector3(side * (w / 2 + 0.25f), 1.2f, 0), new Vector3(0.25f, 2.4f, 0.25f), archMaterial, solid: false);
        // The extra 0.75 brings the banner's ends level with the outer faces of the pillars, each
        // 0.375 beyond the line's end.
        Box(go.Transform, "Banner", new Vector3(0, 2.5f, 0), new Vector3(w + 0.75f, 0.4f, 0.2f), archMaterial, solid: false);
        if (file.Special)
        {
            // A trophy cup waits behind the line of a special level.
            var cup = Child(go.Transform, "Cup");
            cup.Transform.LocalPosition = new Vector3(0, 0, 3.2f);
            Render(cup, Trophy(), gold);
            cup.AddComponent<PickupSpin>().degreesPerSecond = 45f;
        }
    }

    private static Mesh? trophy;

    /// <summary>
    /// Foot, stem and bowl are merged into one mesh so that a single renderer and material draw the
    /// cup. The bowl is set at 0.45, slightly below the stem's top at 0.47, so no gap shows.
    /// </summary>
    private static Mesh Trophy() => trophy ??= Mesh.Combine(
    [
        (ShapeKit.Cone(0.35f, 0.25f, 0.12f), Matrix4x4.Identity, Color.White),
        (Mesh.Cylinder(0.07f, 0.35f, 12), Matrix4x4.CreateTranslation(0, 0.12f, 0), Color.White),
        (ShapeKit.Cone(0.12f, 0.42f, 0.5f, 20), Matrix4x4.CreateTranslation(0, 0.45f, 0), Color.White),
    ]);

    // ---- objects ----

    private static GameObject Child(Transform parent, string name)
    {
        // Parts are created as templates like the root, not as live objects. Passing false keeps
        // the local transform, so positions set by the callers count from the parent.
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// With neither flag set the box is only drawn and gets no collider; if trigger is set, it wins
    /// over solid. Size is applied as scale, which also sizes the collider, so objects parented to
    /// a box would be stretched. Group parts under a Child instead.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector3 centre, Vector3 size, Material material, bool solid, bool trigger = false)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = centre;
        go.Transform.LocalScale = size;
        Render(go, cube, material);
        if (solid || trigger)
        {
            var collider = go.AddComponent<BoxCollider>();
            collider.IsTrigger = trigger;
        }
        return go;
    }

    private static void Render(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Sets the trigger's size on the collider itself, for objects left at scale 1 whose children
    /// must keep their proportions.
    /// </summary>
    private static void Trigger(GameObject go, Vector3 centre, Vector3 size)
    {
        var collider = go.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Center = centre;
        collider.Size = size;
    }
}
