namespace Squish.Engine;

/// <summary>
/// The 32 object layers by name. "Default" (0), "Passable" (1), "Effect" (2) and "UI" (3) exist from the start;
/// <see cref="Define"/> names more. Which layers collide is set with <see cref="Physics.IgnoreLayerCollision"/>.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int Passable = 1;
    public const int Effect = 2;
    public const int UI = 3;

    private static readonly string?[] names = BuiltIn();

    private static string?[] BuiltIn()
    {
        var names = new string?[Count];
        names[Default] = "Default";
        names[Passable] = "Passable";
        names[Effect] = "Effect";
        names[UI] = "UI";
        return names;
    }

    /// <summary>Names layer <paramref name="index"/>; a name can belong to one layer only.</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "layers are 0..31");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer needs a name", nameof(name));
        lock (names)
        {
            int existing = Array.IndexOf(names, name);
            if (existing >= 0 && existing != index) throw new ArgumentException($"layer name \"{name}\" already belongs to layer {existing}", nameof(name));
            names[index] = name;
        }
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (names) return Array.IndexOf(names, name);
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int index)
    {
        if (index is < 0 or >= Count) return "";
        lock (names) return names[index] ?? "";
    }

    /// <summary>A bit mask of the named layers; unknown names are an error.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"unknown layer \"{name}\"", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;
}
