namespace DiradUzo.Common;

/// <summary>Keeps one instance per adapter class for the whole process.</summary>
public static class DiradUzoHelper<T> where T : class, new()
{
    static T? _Instance;

    /// <summary>Created with T's parameterless constructor on first access.</summary>
    public static T Instance => _Instance ??= new T();
}
