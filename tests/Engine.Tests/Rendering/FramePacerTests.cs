using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Rendering;

public sealed class FramePacerTests
{
    // A clock in milliseconds; a sleep wakes `late` ms after the time asked for, as a loaded system's does.
    private sealed class FakeClock
    {
        public long Now;
        public long Late;
        public readonly List<long> Shown = new();

        public FramePacer Pacer(int fps) => new(fps, 1000, () => Now, until => Now = Math.Max(Now, until + Late));

        public void Frame(FramePacer pacer, long work)
        {
            Now += work;
            pacer.Wait();
            Shown.Add(Now);
        }
    }

    public static TheoryData<string, long[], long, long> Schedules() => new()
    {
        // what happens, each frame's work (ms, repeated), wake-up lateness (ms), when frame 100 is shown; 100 fps
        { "light frames keep the schedule", [7], 0, 7 + 99 * 10 },
        { "late wake-ups are taken out of the next wait", [7], 2, 7 + 99 * 10 + 2 },
        { "a frame over budget is made up by the next", [12, 7], 0, 12 + 99 * 10 },
        { "frames over budget on average run as fast as they can", [13], 0, 100 * 13 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Frames_are_shown_on_a_fixed_schedule(string what, long[] work, long late, long hundredthShownAt)
    {
        var clock = new FakeClock { Late = late };
        var pacer = clock.Pacer(100);
        for (int i = 0; i < 100; i++) clock.Frame(pacer, work[i % work.Length]);
        Assert.True(hundredthShownAt == clock.Shown[99], $"{what}: frame 100 shown at {clock.Shown[99]} ms, not {hundredthShownAt}");
    }

    [Fact]
    public void A_frame_more_than_a_period_late_starts_a_new_schedule_instead_of_rushing_the_next_ones()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(100);
        for (int i = 0; i < 5; i++) clock.Frame(pacer, 5);
        clock.Frame(pacer, 60);
        for (int i = 0; i < 3; i++) clock.Frame(pacer, 5);
        // Frames 1-5 at 5, 15, ... 45; the long frame ends at 105 and is shown at once; the next ones follow it
        // a period apart rather than at once to catch up.
        Assert.Equal([5, 15, 25, 35, 45, 105, 115, 125, 135], clock.Shown);
    }
}
