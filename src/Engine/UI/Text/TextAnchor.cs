namespace Squish.Engine.UI;

/// <summary>Where text sits inside its rectangle: three vertical by three horizontal positions.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to a line that is wider than the rectangle.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>What happens to lines below the rectangle's bottom.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

public static class TextAnchorExtensions
{
    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float Horizontal(this TextAnchor anchor) => ((int)anchor % 3) * 0.5f;

    /// <summary>0 = bottom, 0.5 = middle, 1 = top.</summary>
    public static float Vertical(this TextAnchor anchor) => 1f - ((int)anchor / 3) * 0.5f;
}
