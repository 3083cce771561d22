using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// The actor model templates, served as the resources "Prefabs/Actor/" + the actor table's model name. Each is
/// built the first time it is loaded; the actor instantiates it under itself.
/// </summary>
public static class ActorTemplates
{
    public const string FOLDER = "Prefabs/Actor";

    private static readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal)
    {
        ["JellyCube"] = JellyModels.Cube,
        ["JellyPenta"] = JellyModels.Penta,
        ["JellyPyramid"] = JellyModels.Pyramid,
        ["JellyQuad"] = JellyModels.Quad,
        ["JellyQuadSmooth"] = JellyModels.QuadSmooth,
        ["JellyTriangle"] = JellyModels.Triangle,
        ["Cat"] = AnimalModels.Cat,
        ["Dog"] = AnimalModels.Dog,
        ["Duck"] = AnimalModels.Duck,
        ["Fox"] = AnimalModels.Fox,
        ["Frog"] = AnimalModels.Frog,
        ["Owl"] = AnimalModels.Owl,
    };

    /// <summary>Model names this registry can build.</summary>
    public static IReadOnlyCollection<string> Names => builders.Keys;

    public static void Register() => Resources.RegisterFolder(FOLDER, Build);

    /// <summary>A fresh template for a model name, or null (with a warning) when there is no such model.</summary>
    public static GameObject? Build(string name)
    {
        if (builders.TryGetValue(name, out var build)) return build();
        Log.Warning("There is no actor model named '{0}'", name);
        return null;
    }
}
