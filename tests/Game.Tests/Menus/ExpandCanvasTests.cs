/*
 * Checks the prize table of the game scene and the hook through which it shows rewarded videos.
 * The table tests reach the game on a GameStage and look the table up in the active scene. The
 * hook test runs on an AdsStage, where InstallHooks must come before ShowVideo is called, and
 * collects each answer in a list.
 */
using Squish.Engine;
using Squish.Game.Tests.Ads;
using Squish.Game.Tests.Game;

namespace Squish.Game.Tests.Menus;

public sealed class ExpandCanvasTests
{
    [Fact]
    public void The_game_scene_has_one_prize_table_with_the_ten_server_prizes()
    {
        using var stage = new GameStage();
        stage.ReachGame();

        var table = ExpandCanvas.FindInActiveScene();
        Assert.NotNull(table);
        Assert.Single(EngineObject.FindObjectsOfType<ExpandCanvas>());
        // Compares order as well as content: the ids must run from 1 to 10 without a gap or a
        // repeat.
        Assert.Equal(Enumerable.Range(1, 10), table.exchange!.Select(e => e.id));
        Assert.Equal("Diamonds", table.GetName(10));
        Assert.Equal("Headphones", table.GetName(1));
        for (var id = 1; id <= 10; id++)
        {
            Assert.NotNull(table.GetBubbleTexture(id));
            Assert.NotNull(table.GetGiftTexture(id));
            Assert.NotSame(table.GetBubbleTexture(id), table.GetGiftTexture(id));
        }
    }

    /// <summary>
    /// 0 and 11 lie just outside the ids 1 to 10, and -1 is a negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    public void An_id_the_table_lacks_has_no_pictures_and_no_name(int id)
    {
        using var stage = new GameStage();
        stage.ReachGame();
        var table = ExpandCanvas.FindInActiveScene()!;
        Assert.Null(table.GetBubbleTexture(id));
        Assert.Null(table.GetGiftTexture(id));
        Assert.Equal("", table.GetName(id));

        // With no list at all, even an id that was valid before gets the same empty answers
        // instead of an exception.
        table.exchange = null;
        Assert.Null(table.GetGiftTexture(1));
        Assert.Equal("", table.GetName(1));
    }

    [Fact]
    public void The_video_hook_passes_the_video_result_on_once_per_video()
    {
        using var stage = new AdsStage(shared: true);
        ExpandCanvas.InstallHooks();
        var service = GoogleMobileAdsService.Instance;
        stage.Step();
        var answers = new List<bool>();

        // Nothing loaded yet: refused at once.
        ExpandCanvas.ShowVideo!(answers.Add);
        Assert.Equal([false], answers);

        stage.Run(1.6f);
        Assert.True(service.IsVideoLoaded());
        ExpandCanvas.ShowVideo!(answers.Add);
        var overlay = Assert.IsType<Squish.Sdks.AdMediation.RewardedVideoOverlay>(stage.Sdk.FullScreen);
        stage.Run(5.1f);
        overlay.Close();
        stage.Settle();
        // The extra half second gives a repeated answer time to arrive; the exact list below would
        // then fail.
        stage.Run(0.5f);

        Assert.Equal([false, true], answers);
    }
}
