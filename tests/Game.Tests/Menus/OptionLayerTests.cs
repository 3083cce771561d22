/*
 * Checks the settings popup together with the stored options, sound and link opening behind it.
 * openOptions reaches the popup through the main menu, on a stage that keeps its data in this test
 * object's own folder. The two persistence tests dispose one stage and open a second on the same
 * folder, which acts as a restart. Dispose then deletes the folder.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Squish.Game.Tests.Game;
using Vantor;

namespace Squish.Game.Tests.Menus;

public sealed class OptionLayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object for each test case, so each case gets its own folder and no
    /// options leak between cases.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "squish-options-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The 0.3 s outlast the slide-in, so switches are clicked at their final positions.
    /// </summary>
    private (GameStage Stage, OptionLayer Options) openOptions()
    {
        var stage = new GameStage(dataDir);
        stage.ReachGame();
        var menu = EngineObject.FindObjectOfType<MainMenuLayer>()!;
        stage.Click(menu.buttonOption!.GetComponent<RectTransform>()!);
        stage.Run(0.3f);
        return (stage, menu.optionLayer!.GetComponent<OptionLayer>()!);
    }

    private static RectTransform rectOf(Component c) => c.GetComponent<RectTransform>()!;

    [Fact]
    public void The_popup_slides_in_from_above_showing_the_stored_switches()
    {
        var (stage, options) = openOptions();
        using var _ = stage;
        Assert.Equal(Vector2.Zero, options.panel!.AnchoredPosition);
        Assert.True(options.toggleSound!.IsOn);
        Assert.True(options.toggleHaptic!.IsOn);

        // The stored value is changed while the popup is hidden, so the switch can only be right
        // if showing the popup reads the store again.
        options.GameObject.SetActive(false);
        ArchiveManager.Instance.SetValue(ArchiveKeys.OPTION_VIBRATE, false);
        options.GameObject.SetActive(true);

        // No frame has run since the popup was shown: the start position and the switch must be
        // set during activation itself.
        Assert.Equal(OptionLayer.SlideFrom, options.panel.AnchoredPosition);
        Assert.False(options.toggleHaptic.IsOn);
        stage.Run(0.25f);
        Assert.Equal(Vector2.Zero, options.panel.AnchoredPosition);
    }

    [Fact]
    public void The_sound_switch_silences_music_and_effects_together_and_is_remembered()
    {
        var (stage, options) = openOptions();
        // The block ends this stage before the second one opens the same folder.
        using (stage)
        {
            stage.Click(rectOf(options.toggleSound!));

            Assert.False(options.toggleSound!.IsOn);
            Assert.False(AudioManager.Instance.IsBgmOn());
            Assert.False(AudioManager.Instance.IsSFXOn());
            AudioManager.Instance.PlaySFX(GameSounds.PICKUP, 1);
            Assert.All(AudioManager.Instance.EffectChannels, c => Assert.False(c.IsPlaying));
            stage.Run(0.5f);
        }

        var (again, reopened) = openOptions();
        using (again)
        {
            Assert.False(reopened.toggleSound!.IsOn);
            Assert.False(AudioManager.Instance.IsSFXOn());
            again.Click(rectOf(reopened.toggleSound!));
            Assert.True(AudioManager.Instance.IsBgmOn());
            Assert.True(AudioManager.Instance.IsSFXOn());
        }
    }

    [Fact]
    public void The_vibration_switch_is_saved_at_once_and_survives_a_restart()
    {
        var (stage, options) = openOptions();
        using (stage)
        {
            stage.Click(rectOf(options.toggleHaptic!));
            // The fallback passed here is true, so false can only come from the stored value.
            Assert.False(ArchiveManager.Instance.GetValue(ArchiveKeys.OPTION_VIBRATE, true));
            // Saving is delayed by SaveDelay; the stage runs a little longer so the value is
            // written before it closes.
            stage.Run(ArchiveManager.SaveDelay + 0.2f);
        }

        var (again, reopened) = openOptions();
        using (again)
        {
            Assert.False(reopened.toggleHaptic!.IsOn);
            Assert.False(ArchiveManager.Instance.GetValue(ArchiveKeys.OPTION_VIBRATE, true));
        }
    }

    [Theory]
    [InlineData(null, OptionLayer.DEFAULT_SOCIAL_PAGE)]
    [InlineData("https://community.example.org/squish", "https://community.example.org/squish")]
    public void The_community_button_opens_the_configured_social_page(string? setting, string expected)
    {
        var (stage, options) = openOptions();
        using var _ = stage;
        var opened = new List<string>();
        // Collects the address instead of opening a browser.
        Application.UrlOpener = uri => opened.Add(uri.AbsoluteUri);
        Settings.Set(OptionLayer.SOCIAL_PAGE_SETTING, setting);

        stage.Click(rectOf(options.buttonFacebook!));

        // Both sides pass through Uri, so normalisation, such as a slash added to a bare host,
        // makes no difference.
        Assert.Equal([new Uri(expected).AbsoluteUri], opened);
    }
}
