using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// A level as stored on disk: the look of the level and its track as segments (straight stretches placed by
/// position and heading), each holding pieces laid out along its own forward axis (+z), floor top at y = 0.
/// The level tool writes these files; <see cref="LevelTemplateBuilder"/> turns one into the level's object template.
/// </summary>
public sealed class LevelFile
{
    public const int CurrentFormat = 1;

    /// <summary>Width of an ordinary stretch of track.</summary>
    public const float TrackWidth = 2.4f;

    public int Format { get; set; } = CurrentFormat;

    /// <summary>The table row this level belongs to (1 to 74).</summary>
    public int Level { get; set; }

    public string Title { get; set; } = "";

    /// <summary>A special level: its own look, many rubies.</summary>
    public bool Special { get; set; }

    public LevelTheme Theme { get; set; } = new();

    public List<LevelSegment> Segments { get; set; } = new();

    private static readonly JsonSerializerOptions readOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonSerializerOptions writeOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        WriteIndented = true,
    };

    /// <summary>Reads and checks a level. Throws <see cref="LevelFileException"/> saying what is wrong and where.</summary>
    public static LevelFile Parse(string json, string source)
    {
        LevelFile? file;
        try
        {
            file = JsonSerializer.Deserialize<LevelFile>(json, readOptions);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new LevelFileException($"{source}: not a readable level file{where}: {ex.Message}");
        }
        if (file is null) throw new LevelFileException($"{source}: the file is empty");
        file.Validate(source);
        return file;
    }

    public string ToJson() => JsonSerializer.Serialize(this, writeOptions);

    /// <summary>Checks the whole level; throws with the first fault found.</summary>
    public void Validate(string source)
    {
        void Fail(string where, string what) => throw new LevelFileException($"{source}: {where}: {what}");

        if (Format != CurrentFormat) Fail("format", $"format {Format} is not supported (expected {CurrentFormat})");
        if (Level < 1) Fail("level", "the level number must be 1 or more");
        Theme ??= new LevelTheme();
        Theme.Validate(s => Fail("theme", s));
        if (Segments is null || Segments.Count == 0) Fail("segments", "a level needs at least one segment");
        // Bounds far beyond any level made so far, so that a damaged or hostile file cannot make the game build a
        // track without end (a bridge of a million beams, a hundred thousand rubies) and hang.
        if (Segments!.Count > MaxSegments) Fail("segments", $"at most {MaxSegments} segments, got {Segments.Count}");
        var total = 0;
        foreach (var segment in Segments) total += segment?.Pieces?.Count ?? 0;
        if (total > MaxPieces) Fail("segments", $"at most {MaxPieces} pieces in a level, got {total}");
        int finishes = 0;
        for (int s = 0; s < Segments!.Count; s++)
        {
            var seg = Segments[s];
            var where = $"segments[{s}]";
            if (seg is null) Fail(where, "empty segment");
            if (seg!.Position is not { Length: 3 } || !AllFinite(seg.Position)) Fail(where, "position must be three finite numbers");
            if (!Within(seg.Position, MaxPosition)) Fail(where, $"position must lie within {MaxPosition} of the origin");
            if (!float.IsFinite(seg.Yaw)) Fail(where, "yaw must be a finite number of degrees");
            if (seg.Pieces is null || seg.Pieces.Count == 0) Fail(where, "a segment needs at least one piece");
            for (int p = 0; p < seg.Pieces!.Count; p++)
            {
                var piece = seg.Pieces[p];
                var pw = $"{where}.pieces[{p}]";
                if (piece is null) Fail(pw, "empty piece");
                piece!.Validate(msg => Fail($"{pw} ({piece.Type})", msg));
                if (piece.Type == PieceTypes.Finish) finishes++;
            }
        }
        if (finishes != 1) Fail("segments", $"a level needs exactly one finish, found {finishes}");
    }

    public const int MaxSegments = 200;
    public const int MaxPieces = 5000;
    public const float MaxPosition = 5000f;

    internal static bool Within(float[] values, float bound)
    {
        foreach (var v in values)
            if (MathF.Abs(v) > bound) return false;
        return true;
    }

    internal static bool AllFinite(float[] values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v)) return false;
        return true;
    }
}

/// <summary>Colours of a level. Hex colours are "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class LevelTheme
{
    /// <summary>The track's plain parts.</summary>
    public string Way { get; set; } = "#FFFFFF";

    public string Obstacle { get; set; } = "#1B2046";

    /// <summary>Obstacles during the bonus time.</summary>
    public string Bonus { get; set; } = "#2BCA33FF";

    /// <summary>The trims along the track's sides (their own material, never repainted).</summary>
    public string Edge { get; set; } = "#F3A6C8";

    /// <summary>The level's sky from the bottom of the screen to the top; none keeps the scene's sky.</summary>
    public string[]? Sky { get; set; }

    public string[]? BonusSky { get; set; }

    internal void Validate(Action<string> fail)
    {
        foreach (var (name, value) in new[] { ("way", Way), ("obstacle", Obstacle), ("bonus", Bonus), ("edge", Edge) })
            if (!Color.TryParseHex(value, out _)) fail($"{name} colour '{value}' is not a hex colour");
        foreach (var (name, sky) in new[] { ("sky", Sky), ("bonusSky", BonusSky) })
        {
            if (sky is null) continue;
            if (sky.Length < 2) fail($"{name} needs at least two colours");
            foreach (var c in sky)
                if (!Color.TryParseHex(c, out _)) fail($"{name} colour '{c}' is not a hex colour");
        }
    }

    public static (float Position, Color Color)[] Gradient(string[] colours)
    {
        var stops = new (float, Color)[colours.Length];
        for (int i = 0; i < colours.Length; i++) stops[i] = (i / (float)(colours.Length - 1), Color.FromHex(colours[i]));
        return stops;
    }
}

/// <summary>A straight stretch of track: placed by the position of its start and its heading (degrees about +y).</summary>
public sealed class LevelSegment
{
    public string Name { get; set; } = "Segment";

    public float[] Position { get; set; } = [0, 0, 0];

    public float Yaw { get; set; }

    public List<LevelPiece> Pieces { get; set; } = new();
}

/// <summary>The kinds of piece a segment can hold.</summary>
public static class PieceTypes
{
    /// <summary>A slab of track: centre x, top at y, from z over <c>length</c>, <c>width</c> wide.</summary>
    public const string Floor = "floor";
    /// <summary>Two rails with an empty middle <c>gap</c>: only a body wider than the gap gets across.</summary>
    public const string Rails = "rails";
    /// <summary>A narrow bridge of <c>length</c> unit-long beams, <c>width</c> wide.</summary>
    public const string Bridge = "bridge";
    /// <summary>A square corner tile at the end of a segment, turning <c>turn</c> ("left" or "right").</summary>
    public const string Corner = "corner";
    /// <summary>
    /// A wall with a hole of kind <c>hole</c> ("tall", "wide", "middle") of <c>holeWidth</c> by <c>holeHeight</c>, centred
    /// at <c>x</c>; a "step" hole also opens a narrower part <c>topWidth</c> wide above it, up to <c>topHeight</c>. With
    /// <c>points</c> (segment space) the gate slides back and forth through them at <c>speed</c>.
    /// </summary>
    public const string Gate = "gate";
    /// <summary>A group of obstacle blocks; <c>parts</c> are [x, y, z, width, height, depth] from the piece's position, y from the block's bottom.</summary>
    public const string Block = "block";
    /// <summary>
    /// An obstacle block of <c>width</c>, <c>height</c>, <c>depth</c> moving back and forth through <c>points</c> (segment
    /// space, block centres) at <c>speed</c>; its <c>z</c> only tells where along the track it stands.
    /// </summary>
    public const string Mover = "mover";
    public const string Ruby = "ruby";
    /// <summary>An award pickup: <c>award</c> "Dollar" or "Scrap", chip <c>id</c>, <c>count</c>, <c>probability</c>.</summary>
    public const string Award = "award";
    /// <summary>Where the actor comes back after a revive.</summary>
    public const string Checkpoint = "checkpoint";
    /// <summary>A zone from z over <c>length</c> that sets the speed <c>factor</c>.</summary>
    public const string Speed = "speed";
    /// <summary>A pad that throws the actor up by <c>impulse</c>.</summary>
    public const string Bounce = "bounce";
    public const string Finish = "finish";
    /// <summary>
    /// Spikes along both edges from z over <c>length</c>, leaving a safe lane <c>gap</c> wide in the middle: a body
    /// wider than the lane touches them and dies, so only a thin one passes.
    /// </summary>
    public const string Spikes = "spikes";

    public static readonly string[] All = [Floor, Rails, Bridge, Corner, Gate, Block, Mover, Ruby, Award, Checkpoint, Speed, Bounce, Finish, Spikes];
}

/// <summary>One piece of a segment; which fields count depends on <see cref="Type"/> (see <see cref="PieceTypes"/>).</summary>
public sealed class LevelPiece
{
    public string Type { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    public float Length { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public float Depth { get; set; }
    public string? Hole { get; set; }
    public float HoleWidth { get; set; }
    public float HoleHeight { get; set; }
    public float TopWidth { get; set; }
    public float TopHeight { get; set; }
    public string? Turn { get; set; }
    public float Gap { get; set; }
    public float Factor { get; set; }
    public float Impulse { get; set; }
    public string? Award { get; set; }
    public int Id { get; set; }
    public float Count { get; set; } = 1;
    public float Probability { get; set; } = 1;
    public float Speed { get; set; }
    public float Delay { get; set; }
    public float[][]? Points { get; set; }
    public float[][]? Parts { get; set; }

    public static readonly string[] HoleKinds = ["tall", "wide", "middle", "step"];

    /// <summary>Bounds of a piece: its place in its segment, its sizes, and its lists of parts and points.</summary>
    public const float MaxOffset = 1000f, MaxSize = 200f;
    public const int MaxParts = 64;

    internal void Validate(Action<string> fail)
    {
        if (Array.IndexOf(PieceTypes.All, Type) < 0) fail($"unknown piece type '{Type}'");
        foreach (var (name, v) in new[] { ("x", X), ("y", Y), ("z", Z), ("length", Length), ("width", Width), ("height", Height), ("depth", Depth),
                     ("holeWidth", HoleWidth), ("holeHeight", HoleHeight), ("topWidth", TopWidth), ("topHeight", TopHeight), ("gap", Gap), ("factor", Factor), ("impulse", Impulse),
                     ("count", Count), ("probability", Probability), ("speed", Speed), ("delay", Delay) })
            if (!float.IsFinite(v)) fail($"{name} must be a finite number");
        foreach (var (name, v, max) in new[] { ("x", X, MaxOffset), ("y", Y, MaxOffset), ("z", Z, MaxOffset), ("length", Length, MaxSize),
                     ("width", Width, MaxSize), ("height", Height, MaxSize), ("depth", Depth, MaxSize), ("holeWidth", HoleWidth, MaxSize),
                     ("holeHeight", HoleHeight, MaxSize), ("gap", Gap, MaxSize), ("factor", Factor, 10f), ("impulse", Impulse, 100f),
                     ("count", Count, 100f), ("speed", Speed, 100f), ("delay", Delay, 60f) })
            if (MathF.Abs(v) > max) fail($"{name} must be at most {max.ToString(CultureInfo.InvariantCulture)}, got {v.ToString(CultureInfo.InvariantCulture)}");
        if (Parts is { Length: > MaxParts }) fail($"at most {MaxParts} parts, got {Parts.Length}");
        if (Points is { Length: > MaxParts }) fail($"at most {MaxParts} points, got {Points.Length}");
        void Positive(string name, float v)
        {
            if (v <= 0) fail($"{name} must be above 0, got {v.ToString(CultureInfo.InvariantCulture)}");
        }
        switch (Type)
        {
            case PieceTypes.Floor:
            case PieceTypes.Speed:
            case PieceTypes.Bounce:
                Positive("length", Length);
                if (Type == PieceTypes.Floor) Positive("width", Width);
                if (Type == PieceTypes.Speed) Positive("factor", Factor);
                if (Type == PieceTypes.Bounce) Positive("impulse", Impulse);
                break;
            case PieceTypes.Rails:
                Positive("length", Length);
                Positive("width", Width);
                Positive("gap", Gap);
                if (Gap >= Width) fail("the gap must be narrower than the rails' width");
                break;
            case PieceTypes.Spikes:
                Positive("length", Length);
                Positive("gap", Gap);
                if (Gap >= LevelFile.TrackWidth) fail("the safe lane must be narrower than the track");
                break;
            case PieceTypes.Bridge:
                Positive("width", Width);
                if (Length < 1 || Length != MathF.Floor(Length)) fail("a bridge's length is a whole number of beams, at least 1");
                break;
            case PieceTypes.Corner:
                if (Turn is not ("left" or "right")) fail($"turn must be \"left\" or \"right\", got '{Turn}'");
                Positive("width", Width);
                break;
            case PieceTypes.Gate:
                if (Array.IndexOf(HoleKinds, Hole) < 0) fail($"hole must be one of tall, wide, middle, step, got '{Hole}'");
                Positive("holeWidth", HoleWidth);
                Positive("holeHeight", HoleHeight);
                Positive("width", Width);
                Positive("height", Height);
                if (HoleWidth >= Width) fail("the hole must be narrower than the wall");
                if (HoleHeight >= Height) fail("the hole must be lower than the wall");
                if (Hole == "step")
                {
                    Positive("topWidth", TopWidth);
                    if (TopWidth >= HoleWidth) fail("a step hole's upper part must be narrower than its lower part");
                    if (TopHeight <= HoleHeight || TopHeight >= Height) fail("a step hole's upper part must reach above its lower part and stay below the wall's top");
                }
                if (Points is not null)
                {
                    if (Points.Length < 2) fail("a moving gate needs at least two points");
                    Positive("speed", Speed);
                    foreach (var point in Points)
                        if (point is not { Length: 3 } || !LevelFile.AllFinite(point)) fail("each point is [x, y, z] of finite numbers");
                }
                break;
            case PieceTypes.Block:
                if (Parts is null || Parts.Length == 0) fail("a block needs at least one part");
                foreach (var part in Parts!)
                {
                    if (part is not { Length: 6 } || !LevelFile.AllFinite(part)) fail("each part is [x, y, z, width, height, depth] of finite numbers");
                    if (part[3] <= 0 || part[4] <= 0 || part[5] <= 0) fail("a part's size must be above 0");
                    if (!LevelFile.Within(part, MaxSize)) fail($"a part must lie within {MaxSize.ToString(CultureInfo.InvariantCulture)} of its piece");
                }
                break;
            case PieceTypes.Mover:
                Positive("width", Width);
                Positive("height", Height);
                Positive("depth", Depth);
                Positive("speed", Speed);
                if (Delay < 0) fail("delay must not be negative");
                if (Points is not null)
                    foreach (var point in Points)
                        if (point is not { Length: 3 } || !LevelFile.AllFinite(point)) fail("each point is [x, y, z] of finite numbers");
                        else if (!LevelFile.Within(point, MaxOffset)) fail($"a point must lie within {MaxOffset.ToString(CultureInfo.InvariantCulture)} of its piece");
                break;
            case PieceTypes.Award:
                if (Award is not ("Dollar" or "Scrap")) fail($"award must be \"Dollar\" or \"Scrap\", got '{Award}'");
                Positive("count", Count);
                if (Probability is < 0 or > 1) fail("probability must be from 0 to 1");
                if (Award == "Scrap" && Id < 1) fail("a scrap award needs a chip id of 1 or more");
                break;
        }
    }
}

public sealed class LevelFileException(string message) : Exception(message);
