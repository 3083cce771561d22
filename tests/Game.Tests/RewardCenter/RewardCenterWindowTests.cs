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
        public readonly Queue<(Func<bool> Ready, Action Act)> Steps = new();

        protected override void Update()
        {
            if (SceneLoader.ActiveScene?.Name != GameScene.NAME || !QuollaOstraSDK.Instance.isLogin) return;
            while (Steps.Count > 0 && Steps.Peek().Ready())
                Steps.Dequeue().Act();
        }
    }

    private string? shoot(string name, int frames, Action<Director> script)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var dir = Environment.GetEnvironmentVariable("SQUISH_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "squish-screenshots");
        var path = Path.Combine(dir, name);
        if (File.Exists(path)) File.Delete(path);
        var data = Path.Combine(Path.GetTempPath(), "squish-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        Settings.Set(AdsSettings.EnabledKey, "false");
        AdsSettings.Current = null;
        var live = server.Server.Server;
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
                EngineObject.DontDestroyOnLoad(holder);
                director = holder.AddComponent<Director>();
                script(director);
            },
        };
        try
        {
            var exit = WindowHost.Run(boot, new WindowOptions
            {
                Width = 540, Height = 960, Frames = frames, ScreenshotPath = path, FixedFrameTime = 1 / 60f,
            });
            Assert.Equal(0, exit);
            Assert.True(director!.Steps.Count == 0, $"{director.Steps.Count} steps of the script never ran");
        }
        finally
        {
            Settings.Reset();
            AdsSettings.Current = null;
            CertificatePins.Clear();
            Application.SetPersistentDataPath(null);
            Directory.Delete(data, recursive: true);
        }
        Assert.True(File.Exists(path));
        return path;
    }

    private static GameObject popup(string name) =>
        GameObject.Find("UI")!.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name).GameObject;

    private static void then(Director d, Action act) => d.Steps.Enqueue((() => true, act));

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
        waitFor(d, () => answered == 3);
    }

    [Fact]
    public void The_prize_center_shows_its_bubbles_and_the_prizes_with_their_progress()
    {
        var path = shoot("prize-center.png", 240, d =>
        {
            seedPieces(d);
            then(d, () => popup(PrizeCenterBuilder.NAME).SetActive(true));
        });
        if (path is null) return;
    }
}

/// <summary>The real reward server on loopback, started once for a test class.</summary>
public sealed class RewardServerFixture : IAsyncLifetime
{
    public LiveServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LiveServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
