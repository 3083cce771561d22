using Squish.Engine.Hosting;

namespace DiradUzo.Common;

/// <summary>Keeps one instance per adapter class for the whole process.</summary>
public static class DiradUzoHelper<T> where T : class, new()
{
    private static T? instance;

    // One adapter per class for the process, but each run of the engine configures its own.
    static DiradUzoHelper() =>
        ProcessState.Register($"DiradUzoHelper<{typeof(T).Name}>.Instance", () => instance is null, () => instance = null);

    /// <summary>Created with T's parameterless constructor on first access.</summary>
    public static T Instance => instance ??= new T();
}
