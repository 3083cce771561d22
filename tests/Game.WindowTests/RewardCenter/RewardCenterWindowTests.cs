/*
 * Runs the game in a real window, opens one reward popup per theory case and checks one pixel of
 * the saved picture. Each case fills a queue of condition and action pairs before the first scene
 * loads. A component that outlives scene loads works through the queue once the game scene is up
 * and the client is logged in. The empty queue then lets the window count its last frames up to
 * the screenshot. Cases share the class's server, but each starts with an empty data directory.
 */
using Squish.Tests.Shared;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Net;
using Squish.Engine.UI;
using Squish.Game.Tests.ServerClient;
using static OstraSDK.QuollaOstraSDK;

namespace Squish.Game.Tests.RewardCenter;

/// <summary>
/// The prize center and the redemption popups in a real window (under xvfb-run), over the game scene, with the
/// real client against the reward server: saves what a player sees on each screen.
/// </summary>
public sealed class RewardCenterWindowTests : IClassFixture<RewardServerFixture>
{
    private readonly RewardServerFixture server;

    public RewardCenterWindowTests(RewardServerFixture server) => this.server = server;

    /// <summary>Steps a script once the game scene is up and the client logged in; each step waits for its condition.</summary>
    private sealed class Director : Behaviour
    {
        /// <summary>
        /// Ready may be polled over many frames, Act runs once. Values that one step produces must
        /// be read inside the lambdas of later steps, because queuing runs none of them.
        /// </summary>
        public readonly Queue<(Func<bool> Ready, Action Act)> Steps = new();

        /// <summary>
        /// Steps whose conditions already hold run in the same frame; the first one that is not
        /// ready stops the loop, so a later step cannot overtake it.
        /// </summary>
        protected override void Update()
        {
            if (SceneLoader.ActiveScene?.Name != GameScene.NAME || !QuollaOstraSDK.Instance.isLogin) return;
            while (Steps.Count > 0 && Steps.Peek().Ready())
                Steps.Dequeue().Act();
        }
    }

    /// <summary>
    /// The script only queues steps. The frame count starts when they are used up: 60 frames at
    /// 1/60 s give a popup one second of game time to settle.
    /// </summary>
    private string shoot(string name, int frames, Action<Director> script)
    {
        Display.Require();
        var path = Display.ScreenshotPath(name);
        // Ten random hex digits keep the cases' directories apart.
        var data = Path.Combine(Path.GetTempPath(), "squish-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        Settings.Set(AdsSettings.EnabledKey, "false");
        AdsSettings.Current = null;
        var live = server.Server.Server;
        // Both base addresses lead to the one live server, and its key, secret and thumbprint must
        // go with them. They are set before the boot so that the client finds them when it starts.
        Settings.Set(OstraSettings.BaseUrlKey, live.BaseAddress);
        Settings.Set(OstraSettings.RewardBaseUrlKey, live.BaseAddress);
        Settings.Set(OstraSettings.AppKeyKey, live.AppKey);
        Settings.Set(OstraSettings.AppSecretKey, live.AppSecret);
        Settings.Set(OstraSettings.ThumbprintKey, live.CertificateThumbprint);
        Director? director = null;
        var boot = new GameBoot
        {
            Register = GameContent.Register,
            // Straight into the game scene: the loading screen has its own window test.
            FirstScene = GameScene.NAME,
            BeforeFirstScene = () =>
            {
                GameApp.Initialize();
                ExpandCanvas.InstallHooks();
                var holder = new GameObject("Director");
                // Without this, loading the first scene would take the director and its queue
                // away.
                EngineObject.DontDestroyOnLoad(holder);
                director = holder.AddComponent<Director>();
                // Queues the whole script before the director's first update. Until then director
                // is null, which ReadyWhen's pattern counts as not ready.
                script(director);
            },
        };
        try
        {
            // The script waits on the server, which takes real time: count the frames from its end.
            var exit = WindowHost.Run(boot, new WindowOptions
            {
                Antialias = Display.LongRunAntialias,
                Width = 540, Height = 960, Frames = frames, ScreenshotPath = path, FixedFrameTime = 1 / 60f,
                ReadyWhen = () => director is { Steps.Count: 0 },
            });
            Assert.Equal(0, exit);
            // A leftover step means its condition never came true, so the picture would show some
            // other screen than the case asked for.
            Assert.True(director!.Steps.Count == 0, $"{director.Steps.Count} steps of the script never ran");
        }
        finally
        {
            // The window host puts the process-wide values back; the player's files are this test's to remove.
            Directory.Delete(data, recursive: true);
        }
        Assert.True(File.Exists(path));
        return path;
    }

    /// <summary>
    /// Passing true includes inactive objects, needed because popups are looked up before they are
    /// activated. First throws if no object has the name.
    /// </summary>
    private static GameObject popup(string name) =>
        GameObject.Find("UI")!.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name).GameObject;

    /// <summary>
    /// Ready at once, so it runs as soon as the steps queued before it are done.
    /// </summary>
    private static void then(Director d, Action act) => d.Steps.Enqueue((() => true, act));

    /// <summary>
    /// Does nothing itself but holds back the steps queued after it.
    /// </summary>
    private static void waitFor(Director d, Func<bool> ready) => d.Steps.Enqueue((ready, () => { }));

    // Pieces of a few prizes, so the rows show bars at different heights; prize 10 complete.
    private static void seedPieces(Director d)
    {
        var answered = 0;
        then(d, () =>
        {
            foreach (var (id, num) in new[] { (1, 12f), (3, 7.5f), (10, 30f) })
                QuollaOstraSDK.Instance.changePrize(id, num, _ => answered++);
        });
        // The three changes are sent without waiting for one another, and each answer adds one.
        // The number here must match the length of the list above.
        waitFor(d, () => answered == 3);
    }

    private static void openCenter(Director d)
    {
        PrizeCenterLayer? center = null;
        then(d, () =>
        {
            center = popup(PrizeCenterBuilder.NAME).GetComponent<PrizeCenterLayer>()!;
            center.GameObject.SetActive(true);
        });
        // Holds the script until all ten prizes are listed and no bubble still has id 0, so later
        // steps can index and click the rows.
        waitFor(d, () => center!.prizeItems.Count == 10 && center.bubbleItems.TrueForAll(b => b.id != 0));
    }

    private static PrizeCenterLayer center() => popup(PrizeCenterBuilder.NAME).GetComponent<PrizeCenterLayer>()!;

    /// <summary>
    /// Waits for the answer to the sync, so a popup queued after this call opens only once the
    /// balance has been sent and answered.
    /// </summary>
    private static void credit(Director d, string key, float value)
    {
        var done = false;
        then(d, () => QuollaOstraSDK.Instance.SyncData(key, value, "Test", _ => done = true));
        waitFor(d, () => done);
    }

    /// <summary>
    /// Each name picks a case in the switch and names the picture. A name without a case would
    /// queue nothing, and the game scene would be shot without a popup.
    /// </summary>
    public static TheoryData<string> Screens() => new()
    {
        "prize-center", "prize-center-not-enough", "prize-center-more-puzzles", "prize-center-rules",
        "prize-center-award", "redeem-cash", "redeem-diamonds", "redeem-payout", "redeem-payout-countries",
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Each_screen_draws_over_the_game(string screen)
    {
        var path = shoot(screen + ".png", 60, d =>
        {
            switch (screen)
            {
                case "prize-center":
                    seedPieces(d);
                    openCenter(d);
                    break;
                case "prize-center-not-enough":
                    seedPieces(d);
                    openCenter(d);
                    then(d, () => center().prizeItems[0].OnPointerClick(new PointerEventData()));
                    break;
                case "prize-center-more-puzzles":
                    openCenter(d);
                    then(d, () => center().buttonClose!.Press());
                    break;
                case "prize-center-rules":
                    openCenter(d);
                    then(d, () => center().buttonRules!.Press());
                    break;
                case "prize-center-award":
                    seedPieces(d);
                    openCenter(d);
                    then(d, () => center().prizeItems.Single(p => p.id == PrizeItem.DIAMOND_PRIZE).OnPointerClick(new PointerEventData()));
                    // The exchange takes two answers of the server; the award shows once both are in.
                    waitFor(d, () => center().prizeItems.Single(p => p.id == PrizeItem.DIAMOND_PRIZE).awardLayerLayer!.ActiveInHierarchy);
                    break;
                case "redeem-cash":
                    credit(d, "cash", 62.5f);
                    then(d, () => popup("RedeemCashLayer").SetActive(true));
                    break;
                case "redeem-diamonds":
                    credit(d, "Diamonds", 12480);
                    then(d, () => popup("RedeemDiamondsLayer").SetActive(true));
                    break;
                case "redeem-payout":
                case "redeem-payout-countries":
                    credit(d, "cash", 62.5f);
                    RedeemCashLayer? cash = null;
                    then(d, () =>
                    {
                        cash = popup("RedeemCashLayer").GetComponent<RedeemCashLayer>()!;
                        cash.GameObject.SetActive(true);
                    });
                    // The button is pressed only once a product is set; until then productId is 0.
                    waitFor(d, () => cash!.productId != 0);
                    then(d, () => cash!.redeem!.Press());
                    RedeemInfoLayer? form = null;
                    // Each poll looks the form up again and stores it for the next step. The form
                    // is ready when a country is chosen and the dropdown has an option for every
                    // entry of countrie.
                    waitFor(d, () => (form = popup("RedeemInfoLayer").GetComponent<RedeemInfoLayer>()!).countryId >= 0 && form.countries!.Options.Count == form.countrie.Length);
                    then(d, () =>
                    {
                        form!.email!.Value = "sam.jelly@example.com";
                        // Both payout cases share this script; only the second one also opens the
                        // country list.
                        if (screen.EndsWith("countries")) form.countries!.Show();
                    });
                    break;
            }
        });
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The cream panel of the popup (the prize center's, or a smaller one over it) covers the middle of the screen.
        var x = screen == "prize-center" ? image.Width * 30 / 540 : image.Width / 2 - image.Width * 190 / 540;
        // In the 540 by 960 window the sample lies at x = 30 for the prize center and at 270 - 190
        // = 80 for the other screens, on row 480.
        var panel = image.GetPixel(x, image.Height / 2);
        Assert.True(panel.Red > 180 && panel.Green > 160 && panel.Blue > 120, $"panel {panel}");
    }
}
