/*
 * Checks that SkyGradient keeps its own sorted stops and can swap gradients without allocating.
 * Both tests call SetGradient on a component in a headless host and read the result back through
 * Stops or Evaluate.
 */
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Rendering;

public class SkyGradientTests
{
    private static readonly Color red = new(1, 0, 0), green = new(0, 1, 0), blue = new(0, 0, 1);

    [Fact]
    public void Stops_are_ordered_by_position_keeping_the_given_order_at_one_position_and_the_callers_array_is_left_alone()
    {
        using var host = new HeadlessHost();
        var sky = new GameObject("sky").AddComponent<SkyGradient>();
        (float, Color)[] given = [(1f, blue), (0.5f, red), (0f, green), (0.5f, blue)];
        sky.SetGradient(given);
        // Red and blue share position 0.5 and must stay in the order given, which an unstable sort
        // would not guarantee.
        Assert.Equal([(0f, green), (0.5f, red), (0.5f, blue), (1f, blue)], sky.Stops);
        sky.Top = red;
        // Setting Top changed the sky's last stop; the caller's entry is still blue, so the stops
        // were copied.
        Assert.Equal((1f, blue), given[0]);
        Assert.Equal(red, sky.Evaluate(1f));
        sky.SetGradient((0.2f, red));
        Assert.Equal([(0.2f, red)], sky.Stops);
        Assert.Throws<ArgumentException>(() => sky.SetGradient());
    }

    [Fact]
    public void Switching_between_gradients_of_as_many_stops_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var sky = new GameObject("sky").AddComponent<SkyGradient>();
        (float, Color)[] normal = [(1f, blue), (0f, green)];
        (float, Color)[] bonus = [(0f, red), (1f, green)];
        // Sets two stops before measuring, so that storage of the right length already exists when
        // the counter is read.
        sky.SetGradient(normal);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            sky.SetGradient(bonus);
            sky.SetGradient(normal);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([(0f, green), (1f, blue)], sky.Stops);
    }
}
