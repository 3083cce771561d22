/// <summary>Scene look-ups the run shares.</summary>
internal static class RunLookup
{
    /// <summary>The prize table of the active scene (the first one among its root objects), or none.</summary>
    public static ExpandCanvas? FindExpandCanvas() => ExpandCanvas.FindInActiveScene();
}
