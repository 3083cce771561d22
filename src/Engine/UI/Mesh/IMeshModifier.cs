namespace Squish.Engine.UI;

/// <summary>
/// Rewrites a graphic's triangle stream after the graphic built it and before it is drawn. Components on the
/// same object that implement this run in component order each time the graphic's mesh is rebuilt.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UIVertex> stream);
}
