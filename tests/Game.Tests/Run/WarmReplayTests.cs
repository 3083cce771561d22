using Squish.Autopilot;

namespace Squish.Game.Tests.Run;

/// <summary>
/// A level played again in the same running game, as a player plays level after level, allocates nothing on the
/// game's thread from the tap to the clear: whatever a run needs was made by the scene's build or by the plays
/// before it (routine lists, delayed calls, effect pieces and their materials, the physics library's room for
/// contacts), so a long session never makes the collector stop a frame.
/// </summary>
public class WarmReplayTests
{
    [Fact]
    public void A_warm_replay_of_the_longest_level_allocates_nothing_on_the_game_thread()
    {
        const int row = 41;
        using var session = new LevelSession(row);
        Assert.Null(session.Start());
        playToTheEnd(session, out _);
        // The second play still meets firsts of its own (a pooled object's first use in a new scene, the library
        // growing to the busiest moment of the level); from the third on nothing is new.
        Assert.Null(session.Replay());
        playToTheEnd(session, out _);
        Assert.Null(session.Replay());
        var allocating = playToTheEnd(session, out long total);

        Assert.True(session.Completed, session.Result().ToString());
        Assert.True(total == 0, $"{total} bytes in frames {string.Join(", ", allocating.Select(f => $"{f.Frame} ({f.Bytes} B)"))}");
    }

    private static List<(int Frame, long Bytes)> playToTheEnd(LevelSession session, out long total)
    {
        var allocating = new List<(int, long)>();
        total = 0;
        int frame = 0;
        while (session.Running && session.Elapsed < 240f)
        {
            session.Plan(PlayStyle.Skilled);
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating.Add((frame, bytes));
            total += bytes;
            frame++;
        }
        return allocating;
    }
}
