namespace Vantor;

/// <summary>
/// Boxed small whole numbers made once, for notification arguments: a counter sent on every pickup or pass would
/// otherwise box a new object each time.
/// </summary>
public static class BoxedInts
{
    private const int Cached = 1024;
    private static readonly object[] boxes = makeBoxes();

    /// <summary>The box of <paramref name="value"/>: shared for 0..1023, new outside that range.</summary>
    public static object Of(int value) => (uint)value < Cached ? boxes[value] : value;

    private static object[] makeBoxes()
    {
        var all = new object[Cached];
        for (int i = 0; i < Cached; i++) all[i] = i;
        return all;
    }
}
