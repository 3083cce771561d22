using System.Numerics;
using Squish.Tests.Shared;
using Squish.Game.Tests.ServerClient;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Net;
using Squish.Sdks.AdMediation;
using Vantor;

namespace Squish.Game.Tests.Hud;

/// <summary>
/// The game scene in a real window (under xvfb-run) with the reward server running: each popup that closes a run
/// shown over the level as a player sees it, saved as a screenshot.
/// </summary>
public sealed class HudWindowTests(RewardServerFixture server) : IClassFixture<RewardServerFixture>
{
    /// <summary>Plays its steps at their times in the game scene, as the run would have.</summary>
    private sealed class Director : Behaviour
    {
        public readonly List<(float At, Action Act)> Steps = new();
        private float clock;

        /// <summary>While set and false, the script's clock stands still (waiting for work that takes real time).</summary>
        public Func<bool>? Gate;

        protected override void Update()
        {
            if (Gate is not null)
            {
                if (!Gate()) return;
                Gate = null;
            }
            clock += Time.DeltaTime;
            while (Steps.Count > 0 && Steps[0].At <= clock)
            {
                var step = Steps[0];
                Steps.RemoveAt(0);
                step.Act();
            }
        }

        /// <summary>The popups up in the last frame drawn, by name.</summary>
        public string[] Popups = [];

        protected override void LateUpdate()
        {
            var hud = FindObjectOfType<GameHud>();
            if (hud is null) return;
            var up = new List<string>();
            void note(string name, GameObject? layer)
            {
                if (layer is not null && layer.ActiveInHierarchy) up.Add(name);
            }
            note("pause", hud.pauseLayer);
            note("revive", hud.reviveLayer);
            note("clear", hud.clearLayer);
            note("fail", hud.failLayer);
            note("award", hud.awardLayerLayer);
            Popups = up.ToArray();
        }
    }

    /// <summary>A screenshot and the popups that were up when it was taken.</summary>
    private sealed record Shot(string Path, string[] Popups);

    private static GameHud Hud => EngineObject.FindObjectOfType<GameHud>()!;

    private static LevelModel Model => SceneContext.Current!.GetModel<LevelModel>();

    private Shot shoot(string name, float seconds, int width, int height, int level, params (float At, Action Act)[] steps)
    {
        Display.Require();
        var path = Display.ScreenshotPath(name);
        var data = Path.Combine(Path.GetTempPath(), "squish-hud-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        var live = server.Server.Server;
        Settings.Set(OstraSettings.BaseUrlKey, live.BaseAddress);
        Settings.Set(OstraSettings.RewardBaseUrlKey, live.BaseAddress);
        Settings.Set(OstraSettings.AppKeyKey, live.AppKey);
        Settings.Set(OstraSettings.AppSecretKey, live.AppSecret);
        Settings.Set(OstraSettings.ThumbprintKey, live.CertificateThumbprint);
        AdsSettings.Current = new AdsSettings();
        using var sdk = new MediationSdk(new MediationOptions { LoadSeconds = 0.5, LoadJitter = 0, FillRate = 1, Seed = 3 });
        MediationSdk.Shared = sdk;
        Director? director = null;
        float lastStep = steps.Length == 0 ? 0f : steps.Max(st => st.At);
        try
        {
            var boot = new GameBoot
            {
                FirstScene = GameScene.NAME,
                Register = () =>
                {
                    GameContent.Register();
                    SceneLoader.Register(GameScene.NAME, scene =>
                    {
                        GameScene.Build(scene);
                        director = new GameObject("Director").AddComponent<Director>();
                        director.Steps.AddRange(steps);
                    });
                },
                BeforeFirstScene = () =>
                {
                    GameApp.Initialize();
                    ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, level);
                    // A player who has played a while: some diamonds and cash on the server.
                    var client = QuollaOstraSDK.Instance;
                    client.StartCoroutine(fund(client));
                },
            };
            var exit = WindowHost.Run(boot, new WindowOptions
            {
                Antialias = Display.LongRunAntialias,
                // Frames are counted from the script's last step, which may wait on real time (see Gate).
                Width = width, Height = height, Frames = Math.Max(1, (int)((seconds - lastStep) * 60)), ScreenshotPath = path, FixedFrameTime = 1 / 60f,
                ReadyWhen = () => director is { Steps.Count: 0 },
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            // The window host puts the process-wide values back; the player's files are this test's to remove.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
        Assert.True(File.Exists(path));
        return new Shot(path, director!.Popups);
    }

    private static System.Collections.IEnumerator fund(QuollaOstraSDK client)
    {
        yield return new WaitUntil(() => client.isLogin);
        client.SyncData(Diamonds.DATA_KEY, 1250, "Level_0", _ => Diamonds.onUpdateValue?.Invoke());
        client.SyncData(Cash.DATA_KEY, 12.5f, "Level_0", _ => Cash.onUpdateValue?.Invoke());
    }

    private static void start() => NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_START);

    /// <summary>The colour on screen at a point given in canvas units from the middle of the window (y up).</summary>
    private static SkiaSharp.SKColor pixel(string path, float x, float y)
    {
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // A window wider than portrait shows the game in a column in its middle.
        var column = Squish.Engine.PlayArea.Portrait(image.Width, image.Height);
        var scale = Squish.Engine.UI.Canvas.ComputeScale(new System.Numerics.Vector2(column.Width, column.Height), UiKit.ReferenceResolution, 0.5f);
        return image.GetPixel((int)(column.X + column.Width / 2f + x * scale), (int)(column.Height / 2f - y * scale));
    }

    // The popup's cream panel, just inside its left edge.
    private static void assertPanel(Shot shot, string popup, float y = 0f)
    {
        Assert.Equal([popup], shot.Popups);
        var cream = pixel(shot.Path, -380, y);
        Assert.True(cream.Red > 220 && cream.Green > 210 && cream.Blue > 180, $"panel {cream}");
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 1000)]
    public void The_clear_popup_offers_the_video_claim_over_the_finished_level(int width, int height)
    {
        var shot = shoot($"hud-clear-{width}x{height}.png", 7.5f, width, height, level: 2,
            (0.5f, start),
            (1f, () => Model.Ruby = 12),
            (1.2f, () => NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_COMPLETE)),
            // The cash popup of the hand-over, confirmed once the server's answer has brought it up.
            (5.4f, () => EngineObject.FindObjectOfType<Director>()!.Gate = () => Hud.awardLayerLayer!.ActiveInHierarchy),
            (5.5f, () => Hud.awardLayerLayer!.GetComponent<AwardLayer>()!.buttonOk!.Press()));
        assertPanel(shot, "clear", -100);
        // The claim button, green, in the lower part of the panel.
        var claim = pixel(shot.Path, 0, -325);
        Assert.True(claim.Green > claim.Red + 40 && claim.Green > claim.Blue + 40, $"claim button {claim}");
    }

    [SkippableFact]
    public void The_revive_popup_counts_down_around_its_seconds()
    {
        var shot = shoot("hud-revive-540x960.png", 5f, 540, 960, level: 3,
            (0.3f, () => GoogleMobileAdsService.Instance.IsVideoLoaded()),
            (0.5f, start),
            // The video loads on the ad SDK's own thread: wait for it rather than for a time.
            (1.9f, () => EngineObject.FindObjectOfType<Director>()!.Gate = () => GoogleMobileAdsService.Instance.IsVideoLoaded()),
            (2f, () => NotificationCenter.Instance.Emit(NoticeEvent.WAIT_FOR_REVIVE)));
        assertPanel(shot, "revive");
        // A few seconds in, the ring has run down from the top: still orange on its right, empty at its upper left.
        var right = pixel(shot.Path, 176, 150);
        var upperLeft = pixel(shot.Path, -124, 150 + 124);
        Assert.True(right.Red > 220 && right.Green > 120 && right.Blue < 100, $"ring on the right {right}");
        Assert.True(upperLeft.Blue > 150, $"ring at the upper left {upperLeft}");
    }

    private static Director Script => EngineObject.FindObjectOfType<Director>()!;

    private static RewardedVideoOverlay? Video => MediationSdk.Shared.FullScreen as RewardedVideoOverlay;

    /// <summary>Waits, with the script's clock held, until the rewarded video on screen has played to its end, then closes it.</summary>
    private static void closeWhenEarned() => Script.Gate = () =>
    {
        if (Video is not { IsFinished: true } video) return false;
        return video.Close();
    };

    [SkippableFact]
    public void A_revive_earned_under_the_video_plays_out_after_it_is_closed()
    {
        ActorState? stateUnderAd = null;
        float zUnderAd = 0, zRevived = 0;
        var shot = shoot("hud-revive-after-video-540x960.png", 5.6f, 540, 960, level: 3,
            (0.3f, () => GoogleMobileAdsService.Instance.IsVideoLoaded()),
            (0.5f, start),
            // Untouched, the body keeps its shape and drops through the first gap of the level.
            (0.6f, () => Script.Gate = () => Hud.reviveLayer!.ActiveSelf && GoogleMobileAdsService.Instance.IsVideoLoaded()),
            // The script's clock is game time, held under the ad: the press and the wait for the close go together.
            (0.7f, () =>
            {
                Hud.reviveLayer!.GetComponent<ReviveLayer>()!.buttonRevive!.Press();
                Script.Gate = () =>
                {
                    if (Video is not { IsFinished: true } video) return false;
                    // Earned: the revive is under way, but the game stands still under the ad.
                    var actor = EngineObject.FindObjectOfType<Actor>()!;
                    stateUnderAd = actor.State;
                    zUnderAd = actor.Transform.Position.Z;
                    return video.Close();
                };
            }),
            // Back at the checkpoint, the player goes flat to span the gap this time.
            (2.9f, () =>
            {
                var actor = EngineObject.FindObjectOfType<Actor>()!;
                zRevived = actor.Transform.Position.Z;
                actor.targetScale = new Vector3(Actor.MaxScale, Actor.MinScale, 1);
            }));
        Assert.Equal(ActorState.Revive, stateUnderAd);
        Assert.True(zRevived < zUnderAd, $"revived at z {zRevived}, died at z {zUnderAd}");
        // The popup is gone and the body runs on in the level: no panel across the middle of the screen.
        Assert.Empty(shot.Popups);
        var middle = pixel(shot.Path, -380, 0);
        Assert.False(middle.Red > 220 && middle.Green > 210 && middle.Blue > 180 && middle.Red - middle.Blue < 60, $"a popup is still shown {middle}");
    }

    [SkippableFact]
    public void A_multiplied_claim_flies_its_rubies_after_the_video_is_closed()
    {
        var shot = shoot("hud-claim-after-video-540x960.png", 6.4f, 540, 960, level: 2,
            (0.3f, () => GoogleMobileAdsService.Instance.IsVideoLoaded()),
            (0.5f, start),
            (1f, () => Model.Ruby = 12),
            (1.2f, () => NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_COMPLETE)),
            (5.5f, () => Hud.awardLayerLayer!.GetComponent<AwardLayer>()!.buttonOk!.Press()),
            (5.6f, () => Script.Gate = () => Hud.clearLayer!.ActiveSelf && GoogleMobileAdsService.Instance.IsVideoLoaded()),
            // The script's clock is game time, held under the ad: the press and the wait for the close go together.
            (5.7f, () =>
            {
                Hud.clearLayer!.GetComponent<ClearLayer>()!.buttonClaim!.Press();
                closeWhenEarned();
            }),
            // Counted from the close: the rubies are on their way.
            (5.8f, () => { }));
        assertPanel(shot, "clear", -100);
    }

    [SkippableFact]
    public void The_fail_popup_offers_to_try_again()
    {
        var shot = shoot("hud-fail-540x960.png", 3f, 540, 960, level: 5,
            (0.5f, start),
            (1.5f, () => NotificationCenter.Instance.Emit(NoticeEvent.GAME_OVER)));
        assertPanel(shot, "fail");
        // Its own figure: the sad blue face (the pause popup has a pink one there, the award popup its piece).
        var face = pixel(shot.Path, -80, 160);
        Assert.True(face.Blue > face.Red + 40 && face.Green > face.Red, $"sad blue face {face}");
    }

    [SkippableFact]
    public void The_pause_popup_stops_the_run()
    {
        // Level 2 has no gap to fall through while the run goes on untouched.
        var shot = shoot("hud-pause-540x960.png", 4.5f, 540, 960, level: 2,
            (0.5f, start),
            (3f, () => Hud.buttonPause!.Press()));
        assertPanel(shot, "pause");
        // Its own figure: the sleepy pink face.
        var face = pixel(shot.Path, -80, 160);
        Assert.True(face.Red > 220 && face.Red > face.Green + 40 && face.Blue > face.Green, $"sleepy pink face {face}");
    }

    [SkippableFact]
    public void The_award_popup_shows_the_pieces_won()
    {
        var shot = shoot("hud-award-540x960.png", 3f, 540, 960, level: 6,
            (0.5f, start),
            (1.5f, () =>
            {
                var award = Hud.awardLayerLayer!.GetComponent<AwardLayer>()!;
                award.init(4, 2);
                award.GameObject.SetActive(true);
            }));
        assertPanel(shot, "award");
        // Its own figure: the purple puzzle piece won.
        var piece = pixel(shot.Path, -80, 160);
        Assert.True(piece.Blue > 200 && piece.Red < 170 && piece.Green < 130, $"purple puzzle piece {piece}");
    }
}
