namespace Squish.Engine.UI;

/// <summary>Sizes a child differently from its own rectangle when a layout group places it, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }

    /// <summary>Size along the group's axis; negative uses the child's own size.</summary>
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;
}
