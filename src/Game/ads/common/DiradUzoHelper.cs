using Squish.Engine.Hosting;

namespace DiradUzo.Common;

/// <summary>Keeps one instance per adapter class for the whole process.</summary>
public static class DiradUzoHelper<T> where T : class, new()
{
    static T? _Instance;

    // One adapter per class for the process, but each run of the engine configures its own.
    static DiradUzoHelper() =>
        ProcessState.Register($"DiradUzoHelper<{typeof(T).Name}>.Instance", () => _Instance is null, () => _Instance = null);

    /// <summary>Created with T's parameterless constructor on first access.</summary>
    public static T Instance => _Instance ??= new T();
}
