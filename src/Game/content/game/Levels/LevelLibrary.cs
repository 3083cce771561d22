using System.Text.RegularExpressions;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// The level templates: each "Prefabs/Level/" + name is read from the level file "levels/" + name + ".json" in
/// the content folder and built into a template. A missing or faulty file is reported in the log and loads as
/// nothing; <see cref="Fallback"/> gives a plain track to play instead.
/// </summary>
public static partial class LevelLibrary
{
    public const string Folder = "levels";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();

    /// <summary>The file a level template is read from.</summary>
    public static string PathOf(string name) => Path.Combine(Resources.ContentDirectory, Folder, name + ".json");

    /// <summary>The template of level file <paramref name="name"/>, or null (with a logged error) when it cannot be had.</summary>
    public static GameObject? Load(string name)
    {
        if (!SafeName().IsMatch(name))
        {
            Log.Error("Level name \"{0}\" is not a plain file name", name);
            return null;
        }
        var path = PathOf(name);
        if (!File.Exists(path))
        {
            Log.Error("Level file {0} does not exist", path);
            return null;
        }
        try
        {
            var file = LevelFile.Parse(File.ReadAllText(path), path);
            return LevelTemplateBuilder.Build(file, name);
        }
        catch (LevelFileException ex)
        {
            Log.Error("Level file is not valid: {0}", ex.Message);
            return null;
        }
        catch (IOException ex)
        {
            Log.Error("Level file {0} could not be read: {1}", path, ex.Message);
            return null;
        }
    }

    /// <summary>A short, plain track with a few gates and a finish, played when a level's own file is unusable.</summary>
    public static GameObject Fallback(int level) =>
        LevelTemplateBuilder.Build(FallbackFile(level), "fallback" + level);

    public static LevelFile FallbackFile(int level)
    {
        var pieces = new List<LevelPiece>
        {
            new() { Type = PieceTypes.Floor, Z = 0, Length = 34, Width = LevelFile.TrackWidth },
        };
        string[] holes = ["middle", "tall", "wide", "middle", "tall", "wide"];
        for (int i = 0; i < holes.Length; i++)
        {
            var (w, h) = holes[i] switch { "tall" => (0.7f, 1.95f), "wide" => (1.95f, 0.7f), _ => (1.4f, 1.4f) };
            pieces.Add(new LevelPiece { Type = PieceTypes.Gate, Z = 7 + i * 4, Hole = holes[i], HoleWidth = w, HoleHeight = h, Width = 3.2f, Height = 2.4f });
            pieces.Add(new LevelPiece { Type = PieceTypes.Ruby, Z = 9 + i * 4, Y = 0.3f });
        }
        pieces.Add(new LevelPiece { Type = PieceTypes.Finish, Z = 30 });
        return new LevelFile
        {
            Level = Math.Max(1, level),
            Title = "Stand-in track",
            Segments = [new LevelSegment { Name = "Run", Position = [0, 0, -3], Pieces = pieces }],
        };
    }
}
