namespace Squish.Engine;

/// <summary>
/// Resources by path ("Prefabs/UI/AwardLayer", "Audio/combo1", "GameOption"). Each path is made by a
/// registered loader (a template built in code, a data file shipped with the program) the first time it is
/// asked for, and cached. A folder may bound how many of its resources stay cached: past the bound, the one used
/// longest ago is dropped (a template with it) and made again if it is asked for once more. A path nothing
/// answers for loads as null.
/// </summary>
public static class Resources
{
    private static ResourceRegistry R => EngineRuntime.Current.Resources;

    /// <summary>One resource at an exact path.</summary>
    public static void Register(string path, Func<object?> loader) => R.Exact[Normalize(path)] = loader;

    /// <summary>
    /// Every path below a folder; the loader receives the rest of the path and may answer null. At most
    /// <paramref name="keep"/> of the folder's resources stay cached.
    /// </summary>
    public static void RegisterFolder(string folder, Func<string, object?> loader, int keep = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        R.Folders.RemoveAll(f => f.Prefix == prefix);
        R.Folders.Add(new ResourceFolder(prefix, loader, keep));
        R.Folders.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static object? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = Normalize(path);
        var r = R;
        if (r.Cache.TryGetValue(key, out var cached))
        {
            r.FolderOf(key)?.Used(key);
            return cached;
        }
        object? value = null;
        ResourceFolder? folder = null;
        try
        {
            if (r.Exact.TryGetValue(key, out var loader)) value = loader();
            else if ((folder = r.FolderOf(key)) is not null) value = folder.Loader(key[folder.Prefix.Length..]);
        }
        catch (Exception ex)
        {
            Log.Error("Loading resource '{0}' failed: {1}", path, ex.Message);
            value = null;
        }
        if (value is null) return null;
        r.Cache[key] = value;
        if (folder is not null)
        {
            folder.Used(key);
            while (folder.Overfull(out var oldest)) r.Drop(oldest);
        }
        return value;
    }

    /// <summary>Drops cached resources so the next load runs its loader again.</summary>
    public static void UnloadUnused() => R.Clear();

    /// <summary>How many resources are cached now.</summary>
    public static int CachedCount => R.Cache.Count;

    /// <summary>The folder of data files shipped beside the program ("Content").</summary>
    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    private static string Normalize(string path) => path.Replace('\\', '/').Trim().TrimStart('/');
}

/// <summary>A folder's loader and the order its cached paths were last used in, oldest first.</summary>
internal sealed class ResourceFolder(string prefix, Func<string, object?> loader, int keep)
{
    private readonly LinkedList<string> recent = new();
    private readonly Dictionary<string, LinkedListNode<string>> nodes = new(StringComparer.Ordinal);

    public string Prefix { get; } = prefix;
    public Func<string, object?> Loader { get; } = loader;

    public void Used(string key)
    {
        if (keep == int.MaxValue) return;
        if (nodes.TryGetValue(key, out var node)) recent.Remove(node);
        else nodes[key] = node = new LinkedListNode<string>(key);
        recent.AddLast(node);
    }

    public bool Overfull(out string oldest)
    {
        oldest = "";
        if (recent.Count <= keep) return false;
        oldest = recent.First!.Value;
        recent.RemoveFirst();
        nodes.Remove(oldest);
        return true;
    }

    public void Clear()
    {
        recent.Clear();
        nodes.Clear();
    }
}

internal sealed class ResourceRegistry
{
    public readonly Dictionary<string, Func<object?>> Exact = new(StringComparer.Ordinal);
    public readonly List<ResourceFolder> Folders = new();
    public readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);

    public ResourceFolder? FolderOf(string key)
    {
        foreach (var f in Folders)
            if (key.StartsWith(f.Prefix, StringComparison.Ordinal)) return f;
        return null;
    }

    /// <summary>Forgets a cached resource; a template goes with it (copies made from it are their own).</summary>
    public void Drop(string key)
    {
        if (!Cache.Remove(key, out var value)) return;
        if (value is GameObject { IsDestroyed: false } template && template.Scene.IsDormant) EngineObject.Destroy(template);
    }

    public void Clear()
    {
        Cache.Clear();
        foreach (var f in Folders) f.Clear();
    }
}
