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

    public static TheoryData<string, long, long[]> Hitches() => new()
    {
        // what happens, the work of frame 6 (the others take 5 ms), when frames 1-10 are shown; 100 fps
        // Frames 1-5 at 5, 15, ... 45. A hitch of 25 ms (15 ms late) is caught up: the next frames are shown
        // as soon as they are ready until frame 10 is back on the first schedule, at 95.
        { "a hitch within three periods is caught up", 25, [5, 15, 25, 35, 45, 70, 75, 80, 85, 95] },
        // A stall of 60 ms (50 ms late) starts a new schedule: the next frames follow it a period apart.
        { "a longer stall starts a new schedule", 60, [5, 15, 25, 35, 45, 105, 115, 125, 135, 145] },
    };

    [Theory]
    [MemberData(nameof(Hitches))]
    public void A_late_frame_is_caught_up_unless_it_is_more_than_three_periods_late(string what, long hitch, long[] shown)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(100);
        for (int i = 0; i < 10; i++) clock.Frame(pacer, i == 5 ? hitch : 5);
        Assert.True(shown.SequenceEqual(clock.Shown), $"{what}: shown at {string.Join(", ", clock.Shown)}");
    }
}
