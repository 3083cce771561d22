namespace Squish.Engine.UI;

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}
