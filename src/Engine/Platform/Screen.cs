namespace Squish.Engine;

/// <summary>The size of the game's window (or of the simulated screen in the headless host), in pixels.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.ScreenWidth;

    public static int Height => EngineRuntime.Current.ScreenHeight;

    /// <summary>Whether the display may dim while the game runs; the desktop window keeps it awake anyway.</summary>
    public static bool NeverSleep { get; set; }
}
