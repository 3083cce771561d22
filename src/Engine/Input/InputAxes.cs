namespace Squish.Engine;

/// <summary>What one unit of pointer travel is, for a named axis.</summary>
public enum AxisUnit
{
    /// <summary>Pixels of the window: the same drag reads larger on a larger window.</summary>
    Pixels,

    /// <summary>Heights of the window: the same share of the window reads the same at any size.</summary>
    ScreenHeights,
}

/// <summary>
/// The pointer axes of a project ("Mouse X", "Mouse Y"): what travel is counted in and how strongly it reads.
/// One table per engine run; a project sets its own in its registration, before the first scene.
/// </summary>
public sealed class InputAxes
{
    /// <summary>The engine's default: pixels times 0.1.</summary>
    public static readonly (float Sensitivity, AxisUnit Unit) Default = (0.1f, AxisUnit.Pixels);

    private readonly Dictionary<string, (float Sensitivity, AxisUnit Unit)> axes = new(StringComparer.Ordinal)
    {
        ["Mouse X"] = Default,
        ["Mouse Y"] = Default,
    };

    /// <summary>Sets how the pointer axis <paramref name="name"/> ("Mouse X" or "Mouse Y") reads travel.</summary>
    public void Set(string name, float sensitivity, AxisUnit unit)
    {
        if (!axes.ContainsKey(name)) throw new ArgumentException($"'{name}' is not a pointer axis (Mouse X, Mouse Y)", nameof(name));
        if (!float.IsFinite(sensitivity)) throw new ArgumentOutOfRangeException(nameof(sensitivity), sensitivity, "must be a finite number");
        axes[name] = (sensitivity, unit);
    }

    public (float Sensitivity, AxisUnit Unit) Get(string name) => axes.TryGetValue(name, out var axis) ? axis : (0f, AxisUnit.Pixels);

    /// <summary>The axis value of <paramref name="pixels"/> of travel on a window <paramref name="screenHeight"/> pixels high.</summary>
    internal float Read(string name, float pixels, int screenHeight)
    {
        if (!axes.TryGetValue(name, out var axis)) return 0f;
        return axis.Unit == AxisUnit.ScreenHeights ? pixels / Math.Max(1, screenHeight) * axis.Sensitivity : pixels * axis.Sensitivity;
    }
}
