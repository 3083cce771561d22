namespace Squish.Engine.Hosting;

/// <summary>A rectangle of the desktop in pixels, from the top-left corner of the primary monitor.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Overlap(DesktopRect other)
    {
        int w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        int h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the player's window was: its size and position when windowed, and whether it was fullscreen. Kept
/// in the preferences between launches.
/// </summary>
public sealed record WindowPlacement(DesktopRect Window, bool Fullscreen)
{
    public const string XKey = "window.x", YKey = "window.y", WidthKey = "window.width", HeightKey = "window.height", FullscreenKey = "window.fullscreen";

    /// <summary>The remembered placement, or null when none was kept (or it is unusable).</summary>
    public static WindowPlacement? Load()
    {
        if (!PlayerPrefs.HasKey(WidthKey) || !PlayerPrefs.HasKey(HeightKey)) return null;
        int w = PlayerPrefs.GetInt(WidthKey), h = PlayerPrefs.GetInt(HeightKey);
        if (w < WindowOptions.MinWidth || h < WindowOptions.MinHeight) return null;
        return new WindowPlacement(new DesktopRect(PlayerPrefs.GetInt(XKey), PlayerPrefs.GetInt(YKey), w, h), PlayerPrefs.GetInt(FullscreenKey) == 1);
    }

    public void Save()
    {
        PlayerPrefs.SetInt(XKey, Window.X);
        PlayerPrefs.SetInt(YKey, Window.Y);
        PlayerPrefs.SetInt(WidthKey, Window.Width);
        PlayerPrefs.SetInt(HeightKey, Window.Height);
        PlayerPrefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The window moved wholly onto the monitor it overlaps most (the first monitor when it is on none, as
    /// after that monitor was unplugged), shrunk to fit it but never below the minimum size.
    /// </summary>
    public static DesktopRect ClampOnto(DesktopRect window, IReadOnlyList<DesktopRect> monitors)
    {
        if (monitors.Count == 0) return window;
        var best = monitors[0];
        int bestOverlap = 0;
        foreach (var m in monitors)
        {
            int o = window.Overlap(m);
            if (o > bestOverlap) { best = m; bestOverlap = o; }
        }
        int w = Math.Max(WindowOptions.MinWidth, Math.Min(window.Width, best.Width));
        int h = Math.Max(WindowOptions.MinHeight, Math.Min(window.Height, best.Height));
        int x = bestOverlap == 0 ? best.X + (best.Width - w) / 2 : Math.Clamp(window.X, best.X, Math.Max(best.X, best.X + best.Width - w));
        int y = bestOverlap == 0 ? best.Y + (best.Height - h) / 2 : Math.Clamp(window.Y, best.Y, Math.Max(best.Y, best.Y + best.Height - h));
        return new DesktopRect(x, y, w, h);
    }
}
