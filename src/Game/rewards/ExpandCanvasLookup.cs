using Squish.Engine;

/// <summary>Finds the scene's prize table for a reward screen: an enclosing one first, else the first one in the active scene.</summary>
public static class ExpandCanvasLookup
{
    public static ExpandCanvas? For(Component screen)
    {
        var enclosing = screen.GetComponentInParent<ExpandCanvas>();
        if (enclosing.IsAlive()) return enclosing;
        foreach (var root in SceneLoader.ActiveScene.GetRootGameObjects())
        {
            var found = root.GetComponentInChildren<ExpandCanvas>(true);
            if (found.IsAlive()) return found;
        }
        return null;
    }
}
