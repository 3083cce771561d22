/*
 * Follows the start of the game from boot through the loading scene into the game scene, and
 * checks the settings asset that boot provides. Most tests boot through GameStage, which works
 * offline with ads off, and then step frames until the scene changes. Several hooks and settings
 * are static and outlive a stage, so tests that depend on them reset them first. Time is
 * simulated, so long waits are run as frames.
 */
using DiradUzo.Common;
using DiradUzo.Mediation;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Squish.Sdks.AdMediation;
using Vantor;

namespace Squish.Game.Tests.Game;

public sealed class LoadingTests
{
    [Fact]
    public void The_root_is_made_before_the_loading_scene_and_outlives_every_scene_change()
    {
        using var stage = new GameStage();
        var root = GameObject.Find(GameApp.ROOT_NAME);
        Assert.NotNull(root);
        Assert.NotNull(root.GetComponent<GameApp>());
        Assert.Equal(LoadingScene.NAME, stage.ActiveScene);

        stage.ReachGame();
        SceneManager.Instance.EnterScene(GameScene.NAME);
        stage.Step();

        // The same object must be found after two scene changes, and the single GameApp shows that
        // entering the game again did not make a second root.
        Assert.Same(root, GameObject.Find(GameApp.ROOT_NAME));
        Assert.Single(EngineObject.FindObjectsOfType<GameApp>());
    }

    [Fact]
    public void The_loading_scene_installs_both_hooks_when_it_is_created()
    {
        // The hooks are static and may still be set by an earlier test; clearing them proves that
        // this boot installs them.
        ExpandCanvas.ShowVideo = null;
        ExpandCanvas.ShowToast = null;
        using var stage = new GameStage();
        Assert.NotNull(ExpandCanvas.ShowVideo);
        Assert.NotNull(ExpandCanvas.ShowToast);

        // The braces must come out as they are: a toast given no values is not to be formatted.
        ExpandCanvas.ShowToast!("Not enough diamonds {0}");
        Assert.True(stage.Log.Contains(LogLevel.Info, "Toast: Not enough diamonds {0}"));
    }

    [Fact]
    public void The_loading_scene_asks_the_ad_network_for_the_start_interstitial()
    {
        ExpandCanvas.ShowVideo = null;
        ExpandCanvas.ShowToast = null;
        // A slow ad network, so that the start interstitial is still on its way when the loading scene is checked.
        using var sdk = new MediationSdk(new MediationOptions { LoadSeconds = 30, LoadJitter = 0, FillRate = 1, Seed = 3 });
        IAds.DesktopUsesAndroidIDs = true;
        AdsSettings.Current = new AdsSettings();
        MediationSdk.Shared = sdk;
        var ads = DiradUzoHelper<TopOnAds>.Instance;
        // The helper is a shared instance, so it is torn down before the boot to begin without
        // state from other tests, and again at the end.
        ads.Destroy();
        // GameStage is no use here because its constructor disables ads and reports the network as
        // unreachable.
        var host = new HeadlessHost(new HostOptions());
        try
        {
            host.Boot(GameContent.Boot());
            host.Step(GameStage.Dt);
            Assert.Equal(LoadingScene.NAME, SceneLoader.ActiveScene.Name);
            var placement = ads.GetInterstitialID();
            // One frame after boot the request is under way but, with a load time of 30 s, cannot
            // have finished. Hence nothing is on screen yet either.
            Assert.True(sdk.Interstitial.IsLoading(placement));
            Assert.NotNull(ExpandCanvas.ShowVideo);
            Assert.NotNull(ExpandCanvas.ShowToast);
            Assert.Null(sdk.FullScreen);
        }
        finally
        {
            // The host goes first, while the ad objects it uses still exist; then the static state
            // is cleared so that the next test starts without this network.
            host.Dispose();
            MediationSdk.Shared = null;
            ads.Destroy();
            AdsSettings.Current = null;
            ExpandCanvas.ShowToast = null;
            Settings.Reset();
        }
    }

    [Fact]
    public void The_bar_counts_to_100_and_the_game_shows_only_after_the_logo_has_faded_out()
    {
        using var stage = new GameStage();
        var loading = EngineObject.FindObjectOfType<Loading>()!;
        var logo = loading.logo!;
        var bar = loading.loadingBar!;
        var seen = new List<float>();
        // Attached before the first frame, so that no value of the bar is missed.
        bar.OnValueChanged.AddListener(seen.Add);
        stage.Step();
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.InRange(logo.Alpha, 0f, 0.05f);

        // Frame by frame: the loading scene stays while the logo shows at all, even when the bar is long full.
        var lastAlpha = logo.Alpha;
        var frames = 0;
        // The limit of 1200 frames is 20 s at 1/60 s each, so a loading scene that never ends
        // fails the next assertion and does not hang the run.
        while (stage.ActiveScene == LoadingScene.NAME && frames++ < 1200)
        {
            // Read before the step, so when the scene changes this holds the alpha of the last
            // frame the loading scene had. Afterwards it would be too late to tell whether the
            // logo had really faded.
            lastAlpha = logo.Alpha;
            stage.Step();
        }

        Assert.Equal(GameScene.NAME, stage.ActiveScene);
        Assert.Equal(0f, lastAlpha, 3);
        // Every whole number from 1 to 100 must arrive once and in order, with no jumps or
        // repeats.
        Assert.Equal(Enumerable.Range(1, 100).Select(i => (float)i), seen);
        Assert.True(loading.IsDestroyed);
    }

    /// <summary>
    /// When the work finishes, the game opens without a warning. When it never does, the loading
    /// scene gives up after its bound, opens the game all the same and logs why.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_waits_for_the_programs_start_up_work_and_gives_up_on_it_after_a_bound(bool finishes)
    {
        var done = false;
        using var stage = new GameStage(startupDone: () => done);
        // Long past the loading scene's own fades: only the start-up work holds the game back.
        stage.Run(Loading.LOGO_FADE * 2 + Loading.HOLD_AT_FULL + 3f);
        Assert.Equal(LoadingScene.NAME, stage.ActiveScene);

        if (finishes)
        {
            // The boot was given a delegate that reads this variable, so setting it is enough to
            // let the game go on.
            done = true;
            stage.ReachGame();
            Assert.DoesNotContain(stage.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Start-up work", StringComparison.Ordinal));
        }
        else
        {
            // Still inside the bound, so the loading scene must hold. ReachGame() then allows up
            // to 20 s more, within which the wait has to be given up.
            stage.Run(Loading.STARTUP_WAIT - 5f);
            Assert.Equal(LoadingScene.NAME, stage.ActiveScene);
            stage.ReachGame();
            Assert.True(stage.Log.Contains(LogLevel.Warning, "Start-up work is still not done after 30 s; opening the game without it"));
        }
    }

    [Fact]
    public void The_game_start_event_is_logged_once_and_reentering_the_game_does_not_load_again()
    {
        using var stage = new GameStage();
        stage.ReachGame();
        Assert.Null(EngineObject.FindObjectOfType<Loading>());

        SceneManager.Instance.EnterScene(GameScene.NAME);
        stage.Run(3f);

        Assert.Equal(GameScene.NAME, stage.ActiveScene);
        Assert.Null(EngineObject.FindObjectOfType<Loading>());
        // Events() flushes before it reads, so a second event from entering the game again would
        // show up here.
        Assert.Equal(["game_start"], stage.Events());
    }

    [Fact]
    public void Without_a_bar_or_a_logo_loading_still_completes()
    {
        using var stage = new GameStage();
        var loading = EngineObject.FindObjectOfType<Loading>()!;
        // The bar is really destroyed and its reference cleared, whereas for the logo only the
        // reference goes. Loading has to get through its steps with both fields null.
        EngineObject.DestroyImmediate(loading.loadingBar!.GameObject);
        loading.loadingBar = null;
        loading.logo = null;

        stage.ReachGame();

        Assert.Equal(GameScene.NAME, stage.ActiveScene);
    }

    [Fact]
    public void A_missing_settings_asset_reads_as_none()
    {
        using var stage = new Squish.Game.Tests.Frame.Stage();
        GameOption.Self = null;
        // With no asset set, Value() must return null and not throw, so callers have to allow for
        // that.
        Assert.Null(GameOption.Value());
    }

    [Fact]
    public void Each_start_of_the_engine_hands_out_its_own_templates()
    {
        // Kept beyond the first stage's disposal only to compare identity with the template of the
        // second start.
        GameObject first;
        using (var stage = new GameStage()) first = GameOption.Value()!.UITemplate!;
        using (var stage = new GameStage())
        {
            var second = GameOption.Value()!.UITemplate!;
            Assert.NotSame(first, second);
            // Templates live in a scene of their own, apart from the active one.
            Assert.Equal(Scene.Templates, second.Scene);
        }
    }

    [Fact]
    public void The_settings_asset_carries_its_four_templates()
    {
        using var stage = new GameStage();
        var option = GameOption.Value();
        Assert.NotNull(option);
        // Repeated reads within one start must give the same object.
        Assert.Same(option, GameOption.Value());
        Assert.NotNull(option.UITemplate!.GetComponent<Canvas>());
        Assert.NotNull(option.AlertLayerTemplate!.GetComponent<ModalBox>());
        Assert.NotNull(option.ConfirmLayerTemplate!.GetComponent<ModalBox>()!.buttonCancel);
        // Inactive objects are included, so the text is found even if the template keeps it
        // switched off.
        Assert.NotNull(option.WaitingPanelTemplate!.GetComponentInChildren<Text>(includeInactive: true));
    }
}
