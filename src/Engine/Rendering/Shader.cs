namespace Squish.Engine;

/// <summary>A named way of shading. "Standard" is lit; "Custom/Transparent Colored" is unlit and blended.</summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string TransparentColoredName = "Custom/Transparent Colored";
    public const string UnlitName = "Unlit/Color";

    private static readonly Dictionary<string, Shader> known = new(StringComparer.Ordinal)
    {
        [StandardName] = new Shader(StandardName, lit: true, transparent: false),
        [TransparentColoredName] = new Shader(TransparentColoredName, lit: false, transparent: true),
        [UnlitName] = new Shader(UnlitName, lit: false, transparent: false),
        ["Standard (Transparent)"] = new Shader("Standard (Transparent)", lit: true, transparent: true),
    };

    private Shader(string name, bool lit, bool transparent)
    {
        Name = name;
        IsLit = lit;
        IsTransparent = transparent;
    }

    public string Name { get; }
    public bool IsLit { get; }
    public bool IsTransparent { get; }

    /// <summary>A shader by name, or null when the engine has none of that name.</summary>
    public static Shader? Find(string name) => known.GetValueOrDefault(name);

    public static Shader Standard => known[StandardName];
}
