namespace Squish.Engine.Pictures;

/// <summary>How a flag's colours are arranged.</summary>
public enum FlagLayout
{
    /// <summary>Equal horizontal bands, top to bottom.</summary>
    HorizontalStripes,
    /// <summary>Equal vertical bands, hoist to fly.</summary>
    VerticalStripes,
    /// <summary>A disc of the second colour centred on the first.</summary>
    Disc,
    /// <summary>An off-centre cross of the second colour (with an inner cross of the third) on the first.</summary>
    NordicCross,
    /// <summary>A block of the first colour in the upper hoist corner over stripes of the other colours.</summary>
    Canton,
}
