namespace Squish.Engine.UI;

/// <summary>Clips everything below it to its rectangle (its screen bounds): drawing and rays alike.</summary>
public sealed class RectMask : Behaviour
{
}
