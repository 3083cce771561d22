namespace Squish.Engine;

/// <summary>
/// Resources by path ("Prefabs/UI/AwardLayer", "Audio/combo1", "GameOption"). Each path is made by a
/// registered loader (a template built in code, a data file shipped with the program) the first time it is
/// asked for, and cached. A path nothing answers for loads as null.
/// </summary>
public static class Resources
{
    private static ResourceRegistry R => EngineRuntime.Current.Resources;

    /// <summary>One resource at an exact path.</summary>
    public static void Register(string path, Func<object?> loader) => R.Exact[Normalize(path)] = loader;

    /// <summary>Every path below a folder; the loader receives the rest of the path and may answer null.</summary>
    public static void RegisterFolder(string folder, Func<string, object?> loader)
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        R.Folders.RemoveAll(f => f.Prefix == prefix);
        R.Folders.Add((prefix, loader));
        R.Folders.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static object? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = Normalize(path);
        var r = R;
        if (r.Cache.TryGetValue(key, out var cached)) return cached;
        object? value = null;
        try
        {
            if (r.Exact.TryGetValue(key, out var loader)) value = loader();
            else
                foreach (var (prefix, folderLoader) in r.Folders)
                    if (key.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        value = folderLoader(key[prefix.Length..]);
                        break;
                    }
        }
        catch (Exception ex)
        {
            Log.Error("Loading resource '{0}' failed: {1}", path, ex.Message);
            value = null;
        }
        if (value is not null) r.Cache[key] = value;
        return value;
    }

    /// <summary>Drops cached resources so the next load runs its loader again.</summary>
    public static void UnloadUnused() => R.Cache.Clear();

    /// <summary>The folder of data files shipped beside the program ("Content").</summary>
    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    private static string Normalize(string path) => path.Replace('\\', '/').Trim().TrimStart('/');
}

internal sealed class ResourceRegistry
{
    public readonly Dictionary<string, Func<object?>> Exact = new(StringComparer.Ordinal);
    public readonly List<(string Prefix, Func<string, object?> Loader)> Folders = new();
    public readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
}
