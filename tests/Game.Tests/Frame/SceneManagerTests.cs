/*
 * Checks how SceneManager switches scenes at once and in the background, what its stack and
 * hand-over values hold afterwards, and how TimeHelper converts Unix seconds. Each scene test
 * first builds a Stage, which boots a headless host in scene "one" with "two" registered, then
 * adds a "game" scene and moves time by stepping frames by hand. The builds list gets an entry per
 * load of "game", so a reload can be told from a switch that did nothing. The stage has to exist
 * before SceneManager.Instance is used and is disposed at the end of the test.
 */
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class SceneManagerTests
{
    private static Stage StageWithGame(List<string> builds)
    {
        var stage = new Stage();
        // Runs on each load of "game": the entry counts the load, and the "level" object gives
        // tests something that must die and come back on a reload.
        SceneLoader.Register("game", _ =>
        {
            builds.Add("game");
            new GameObject("level");
        });
        return stage;
    }

    [Fact]
    public void A_background_switch_reports_every_percent_once_per_frame_then_waits_for_its_condition()
    {
        var builds = new List<string>();
        using var stage = StageWithGame(builds);
        var scenes = SceneManager.Instance;
        var reports = new List<(int Percent, int Frame)>();
        var allow = false;

        // 120 steps leave room for all 100 reports, and the false condition then holds the switch
        // at 100 percent, so "one" is still active.
        scenes.EnterSceneAsync("game", p => reports.Add((p, Time.FrameCount)), () => allow);
        stage.Steps(120);

        Assert.Equal(Enumerable.Range(1, 100), reports.Select(r => r.Percent));
        // A hundred distinct frame numbers for a hundred reports means no two percents share a
        // frame.
        Assert.Equal(100, reports.Select(r => r.Frame).Distinct().Count());
        Assert.Equal("one", SceneLoader.ActiveScene.Name);

        // Entering a scene at once is ignored while the background switch is under way.
        scenes.EnterScene("two");
        stage.Steps(3);
        Assert.Equal("one", SceneLoader.ActiveScene.Name);

        allow = true;
        stage.Steps(2);
        Assert.Equal("game", SceneLoader.ActiveScene.Name);
        Assert.Equal(new[] { "game" }, builds);
        // Neither the start scene "one" nor the ignored "two" has left an entry.
        Assert.Equal(new[] { "game" }, scenes.SceneStack);

        scenes.EnterScene("two");
        stage.Step();
        Assert.Equal("two", SceneLoader.ActiveScene.Name);
    }

    [Fact]
    public void A_fast_load_without_condition_still_takes_a_hundred_frames()
    {
        var builds = new List<string>();
        using var stage = StageWithGame(builds);
        // One loading frame makes the loader's own part negligible, so the wait comes from the
        // percent count. The checks after 98 and 102 steps bracket the hundred frames without
        // fixing the exact one.
        SceneLoader.BackgroundLoadFrames = 1;
        SceneManager.Instance.EnterSceneAsync("game");
        stage.Steps(98);
        Assert.Equal("one", SceneLoader.ActiveScene.Name);
        stage.Steps(4);
        Assert.Equal("game", SceneLoader.ActiveScene.Name);
    }

    [Fact]
    public void Entering_the_current_scene_reloads_it_and_keeps_one_entry_on_the_stack()
    {
        var builds = new List<string>();
        using var stage = StageWithGame(builds);
        var scenes = SceneManager.Instance;
        scenes.EnterScene("game");
        // Kept so the test can ask whether this very object died; a new Find would return the
        // rebuilt "level".
        var firstLevel = GameObject.Find("level");
        scenes.EnterScene("game");

        Assert.Equal(new[] { "game", "game" }, builds);
        Assert.False(firstLevel.IsAlive());
        Assert.NotNull(GameObject.Find("level"));
        Assert.Equal(new[] { "game" }, scenes.SceneStack);
    }

    [Fact]
    public void A_background_switch_to_the_scene_on_top_happens_at_once_without_progress()
    {
        var builds = new List<string>();
        using var stage = StageWithGame(builds);
        var scenes = SceneManager.Instance;
        scenes.EnterScene("game");
        var reports = 0;
        // "game" is already on top, so the second build is there before any frame is stepped. The
        // later steps show that no progress report arrives late.
        scenes.EnterSceneAsync("game", _ => reports++);
        Assert.Equal(new[] { "game", "game" }, builds);
        stage.Steps(5);
        Assert.Equal(0, reports);
    }

    [Fact]
    public void A_background_switch_to_an_unknown_scene_fails_in_the_loader_and_later_switches_still_happen()
    {
        var builds = new List<string>();
        using var stage = StageWithGame(builds);
        var scenes = SceneManager.Instance;

        scenes.EnterSceneAsync("no such scene");
        stage.Steps(2);
        Assert.NotEmpty(stage.Lines(LogLevel.Error));

        // The failed switch must not leave the manager in its background state, in which
        // EnterScene would be ignored.
        scenes.EnterScene("game");
        stage.Step();
        Assert.Equal("game", SceneLoader.ActiveScene.Name);
    }

    [Fact]
    public void Back_scene_pops_the_last_entered_scene_and_enters_it()
    {
        var builds = new List<string>();
        using var stage = StageWithGame(builds);
        var scenes = SceneManager.Instance;
        scenes.EnterScene("two");
        scenes.EnterScene("game");
        // The stack lists the last entered scene first: "game", "two". Popping gives "game", and
        // entering it puts it back, so the stack ends unchanged and "game" has been built twice.
        scenes.BackScene();
        Assert.Equal(new[] { "game", "game" }, builds);
        Assert.Equal(new[] { "game", "two" }, scenes.SceneStack);
    }

    [Fact]
    public void Hand_over_values_survive_switches_convert_and_clear()
    {
        var builds = new List<string>();
        using var stage = StageWithGame(builds);
        var scenes = SceneManager.Instance;
        scenes.SetData("level", 3);
        scenes.SetData("name", "jelly");
        scenes.SetData("level", 4);
        scenes.EnterScene("game");

        Assert.Equal(4, scenes.GetData("level", 0));
        // The value was stored as an int and is converted to the type of the default. The default
        // answers for a missing key, not for a failed conversion: "jelly" read as an int throws.
        Assert.Equal(4L, scenes.GetData("level", 0L));
        Assert.Equal("jelly", scenes.GetData("name", ""));
        Assert.Equal(-1, scenes.GetData("missing", -1));
        Assert.Throws<FormatException>(() => scenes.GetData("name", 0));

        scenes.ClearData();
        Assert.Equal(0, scenes.GetData("level", 0));
    }
}

public class TimeHelperTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1_700_000_000L)]
    [InlineData(1_720_000_000L)]
    public void Unix_seconds_map_to_local_time_and_back(long unix)
    {
        // The DateTimeOffset constructor gives a local DateTime the machine's own offset, so the
        // way back undoes the shift made here.
        var local = TimeHelper.GetUnixDateTime(unix);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(unix, new DateTimeOffset(local).ToUnixTimeSeconds());
    }

    [Fact]
    public void The_time_stamp_is_the_current_unix_second_and_the_start_is_the_local_epoch()
    {
        // The stamp is read before the clock, so the difference is 0, or -1 when a second ticks
        // over between the two reads.
        Assert.InRange(TimeHelper.GetTimeStamp() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 0);
        Assert.Equal(DateTime.UnixEpoch, TimeHelper.StartTime.ToUniversalTime());
    }
}
