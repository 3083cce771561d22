/*
 * Checks the award popup: its text and picture for prizes, pieces and cash, and what its ok button
 * does. Most tests enter the game on a HudStage, take the popup from the stage's parts and call
 * one of the init overloads: an id with a count for a prize or its pieces, a single float for
 * cash. The last test builds the popup in a bare scene, where there is no prize table to look
 * names and pictures up in. AwardLayer.onSuccess is static and outlives a stage, so a test that
 * subscribes must also unsubscribe.
 */
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Squish.Game.Tests.Hud;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.Rewards;

public class AwardLayerTests
{
    /// <summary>
    /// A count of 0 means the whole gift: its name alone and its gift picture. Another count means
    /// pieces, with " Puzzle x" and the count appended to the name. Id 42 has no name in the table,
    /// which leaves the text with its leading space.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, "Speaker", true)]
    [InlineData(5, 3f, "Speaker Puzzle x3", false)]
    [InlineData(9, 2.5f, "Gift Card Puzzle x2.5", false)]
    [InlineData(42, 1f, " Puzzle x1", false)]
    public async Task A_prize_shows_its_gift_and_pieces_show_the_piece_picture_with_their_count(int id, float count, string text, bool gift)
    {
        await using var server = await RecordingServer.StartAsync();
        using var stage = new HudStage(server.BaseAddress, "key", "secret", null, videos: false, login: false);
        stage.EnterGame();
        var award = stage.Parts.Award;
        var table = ExpandCanvas.FindInActiveScene()!;

        award.init(id, count);

        Assert.Equal(text, award.des!.Value);
        var picture = gift ? table.GetGiftTexture(id) : table.GetBubbleTexture(id);
        Assert.Same(picture, award.icon!.Sprite);
        // The icon is enabled exactly when the table has a picture for the id, so an unknown id
        // shows no blank square.
        Assert.Equal(picture is not null, award.icon.Enabled);
    }

    [Theory]
    [InlineData(7.125f, "7.12")]
    [InlineData(7.135f, "7.14")]
    [InlineData(0f, "0")]
    [InlineData(3f, "3")]
    public async Task A_cash_award_shows_the_dollar_picture_and_the_amount_to_the_cent(float dollar, string text)
    {
        await using var server = await RecordingServer.StartAsync();
        using var stage = new HudStage(server.BaseAddress, "key", "secret", null, videos: false, login: false);
        stage.EnterGame();
        var award = stage.Parts.Award;

        // The single float picks the cash overload, which takes the popup's own dollar picture and
        // no id.
        award.init(dollar);

        Assert.Equal(text, award.des!.Value);
        Assert.Same(award.dollarSprite, award.icon!.Sprite);
        // Keeps the comparison above from passing with null on both sides.
        Assert.NotNull(award.dollarSprite);
    }

    [Fact]
    public async Task Showing_plays_its_sound_each_time_and_ok_tells_the_listeners_before_it_closes()
    {
        await using var server = await RecordingServer.StartAsync();
        using var stage = new HudStage(server.BaseAddress, "key", "secret", null, videos: false, login: false);
        stage.EnterGame();
        var award = stage.Parts.Award;
        var heard = new List<bool>();
        // Records whether the popup is still active at the moment of the call, which shows the
        // order of notice and closing.
        Action listener = () => heard.Add(award.GameObject.ActiveSelf);
        AwardLayer.onSuccess += listener;
        try
        {
            for (var showing = 1; showing <= 2; showing++)
            {
                // Silences the effect channels before each showing, so that a sound left over from
                // the first round cannot pass for the second.
                foreach (var channel in Vantor.AudioManager.Instance.EffectChannels) channel.Stop();
                award.init(1, 2);
                award.GameObject.SetActive(true);
                Assert.True(HudStage.Played(AwardLayer.SHOW_SOUND));
                stage.Step();
                stage.Click(award.buttonOk!);
                Assert.False(award.GameObject.ActiveSelf);
                Assert.Equal(showing, heard.Count);
            }
            // The listener saw the popup still open: it hears first, then the popup goes.
            Assert.Equal([true, true], heard);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the listener would stay on the static
            // event and be called in later tests.
            AwardLayer.onSuccess -= listener;
        }
        // Nobody listening: ok only closes.
        award.GameObject.SetActive(true);
        stage.Step();
        stage.Click(award.buttonOk!);
        Assert.False(award.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_prize_table_a_prize_has_no_picture_and_no_name()
    {
        using var host = new HeadlessHost();
        // The scene "bare" builds nothing, so there is no ExpandCanvas to find, while the art is
        // still registered for the layout to use.
        host.Boot(new GameBoot { FirstScene = "bare", Register = () => { GameArt.Register(); SceneLoader.Register("bare", _ => { }); } });
        var canvas = UiKit.Canvas("Canvas");
        var award = RewardLayouts.BuildAwardLayer(canvas.RectTransform);

        award.init(3, 0);
        // With a count of 0 the text is the name alone, and without a table that name is empty
        // rather than null.
        Assert.Equal("", award.des!.Value);
        Assert.Null(award.icon!.Sprite);
        Assert.False(award.icon.Enabled);
        award.init(3, 4);
        Assert.Equal(" Puzzle x4", award.des.Value);
    }
}
