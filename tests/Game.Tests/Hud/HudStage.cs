using System.Text.Json;
using DiradUzo.Common;
using DiradUzo.Mediation;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Net;
using Squish.Engine.UI;
using Squish.Game.Tests.ServerClient;
using Squish.Sdks.AdMediation;
using Squish.Sdks.UsageStats;
using Vantor;

namespace Squish.Game.Tests.Hud;

/// <summary>
/// A headless host with a stand-in game scene: the context, the UI layers, the prize table and the HUD with its
/// popups, at a level the test picks. The real server client talks to the server the test names (logged in before
/// the scene opens), the ad network stand-in fills or not, and usage events go to a file.
/// </summary>
public sealed class HudStage : LiveStage, IDisposable
{
    public const string BOOT = "boot";

    private readonly Dictionary<string, int> notices = new(StringComparer.Ordinal);

    public HudStage(string baseUrl, string appKey, string appSecret, string? thumbprint, bool videos = true, int level = 1,
        bool login = true)
    {
        Level = level;
        // The host starts from the default settings: the client's are set after it.
        Host = new HeadlessHost();
        Log = Squish.Engine.Log.Capture();
        Settings.Set(OstraSettings.BaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.RewardBaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.AppKeyKey, appKey);
        Settings.Set(OstraSettings.AppSecretKey, appSecret);
        Settings.Set(OstraSettings.ThumbprintKey, thumbprint);
        Settings.Set(OstraSettings.AutoLoginKey, login ? "true" : "false");

        Sdk = new MediationSdk(new MediationOptions
        {
            LoadSeconds = 1.5, LoadJitter = 0, FillRate = videos ? 1 : 0, Seed = 5, RewardedVideoSeconds = 3,
        });
        IAds.DesktopUsesAndroidIDs = true;
        AdsSettings.Current = new AdsSettings();
        MediationSdk.Shared = Sdk;

        Usage = new UsageStatistics(new UsageStatsOptions { Directory = Host.DataDirectory });
        UsageStatistics.Shared = Usage;
        ExpandCanvas.ShowToast = Toasts.Add;

        Host.Boot(new GameBoot
        {
            FirstScene = BOOT,
            Register = () =>
            {
                GameArt.Register();
                GameSounds.Register();
                UiTemplates.Register();
                SceneLoader.Register(BOOT, _ => { });
                SceneLoader.Register(GameHud.GAME_SCENE, buildScene);
            },
        });
        _ = GoogleMobileAdsService.Instance;
        Step();
        if (login) Pump(() => QuollaOstraSDK.Instance.isLogin);
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    protected override LogCapture TimeoutLog => Log;
    public MediationSdk Sdk { get; }
    public UsageStatistics Usage { get; }
    public List<string> Toasts { get; } = new();

    /// <summary>The level the stand-in scene plays (the level loader's part).</summary>
    public int Level { get; set; }

    /// <summary>What the last build of the scene made.</summary>
    public HudBuilder.Parts Parts { get; private set; } = null!;

    /// <summary>How many times the scene "game" was built.</summary>
    public int Visits { get; private set; }

    public LevelModel Model => SceneContext.Current!.GetModel<LevelModel>();

    public static HudStage Live(RewardServerFixture server, bool videos = true, int level = 1) =>
        new(server.Server.Server.BaseAddress, server.Server.Server.AppKey, server.Server.Server.AppSecret,
            server.Server.Server.CertificateThumbprint, videos, level);

    /// <summary>Opens the game scene and runs its first frames.</summary>
    public void EnterGame()
    {
        SceneLoader.Load(GameHud.GAME_SCENE);
        Step();
        Step();
    }

    private void buildScene(Scene scene)
    {
        Visits++;
        var context = new GameObject("GameContext").AddComponent<GameContext>();
        var ui = EngineObject.Instantiate(UiTemplates.Container());
        ui.Name = "UI";
        PrizeTable.AddTo(ui);
        var root = ui.GetComponent<Canvas>()!.RectTransform;
        RectTransform layer(string name) => root.Transform.Find(name)!.GameObject.GetComponent<RectTransform>()!;
        Parts = HudBuilder.Build(layer(UiTemplates.HUD_LAYER), layer(UiTemplates.POPUP_LAYER), null);
        context.GetModel<LevelModel>().Level = Level;
    }

    public void Step() => Host.Step(Dt);

    public override void Settle()
    {
        Assert.True(Sdk.Drain(TimeSpan.FromSeconds(30)));
        Step();
    }

    /// <summary>The player's balance under <paramref name="key"/> on the server, as the server writes it.</summary>
    public string Balance(string key) =>
        Call<ReqContainer<ReqQuery>>(cb => QuollaOstraSDK.Instance.QueryData(key, cb))!.data.value ?? "";

    /// <summary>Pieces of each kind the player holds on the server.</summary>
    public Dictionary<int, float> Pieces()
    {
        var center = Call<ReqContainer<QuollaOstraSDK.ReqPrizeCenter>>(cb => QuollaOstraSDK.Instance.GetPrizeCenter(cb))!;
        var pieces = new Dictionary<int, float>();
        foreach (var prize in center.data.my_prize ?? []) if (prize.num != 0) pieces[prize.id] = prize.num;
        return pieces;
    }

    /// <summary>Loads a rewarded video so that one is ready.</summary>
    public void LoadVideo()
    {
        GoogleMobileAdsService.Instance.IsVideoLoaded();
        Run(1.7f);
        Assert.True(GoogleMobileAdsService.Instance.IsVideoLoaded());
    }

    /// <summary>The rewarded video on screen, watched to its end (<paramref name="toTheEnd"/>) or closed at once.</summary>
    public void Watch(bool toTheEnd)
    {
        var overlay = Assert.IsType<RewardedVideoOverlay>(Sdk.FullScreen);
        if (toTheEnd) Run((float)overlay.Duration + 0.1f);
        Assert.True(overlay.Close());
        Settle();
        Settle();
    }

    public void Emit(string notice) => NotificationCenter.Instance.Emit(notice);

    /// <summary>Counts every emission of <paramref name="notice"/> from now on.</summary>
    public void Count(string notice)
    {
        notices[notice] = 0;
        NotificationCenter.Instance.On(notice, _ => notices[notice]++);
    }

    public int Emitted(string notice) => notices[notice];

    /// <summary>The usage events sent so far, as "name attribute=value".</summary>
    public string[] Events()
    {
        Assert.True(Usage.Flush(TimeSpan.FromSeconds(30)));
        if (!File.Exists(Usage.FilePath)) return [];
        return File.ReadAllLines(Usage.FilePath).Select(line =>
        {
            var e = JsonDocument.Parse(line).RootElement;
            var name = e.GetProperty("event").GetString()!;
            return e.TryGetProperty("attributes", out var a)
                ? name + " " + string.Join(",", a.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetString()}"))
                : name;
        }).ToArray();
    }

    /// <summary>Whether an effect channel is playing the sound <paramref name="name"/>.</summary>
    public static bool Played(string name) => AudioManager.Instance.EffectChannels.Any(c => c.IsPlaying && c.Clip?.Name == name);

    /// <summary>Clicks the middle of a shown element as the player would, and runs the frames of the click.</summary>
    public void Click(Component element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        Assert.True(element.GameObject.ActiveInHierarchy, $"{element.GameObject.Name} is not shown");
        Host.Input.Click(RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center));
        Settle();
        Settle();
        Settle();
    }

    public static bool Shown(Component? c) => c is not null && c.GameObject.ActiveInHierarchy;

    public void Dispose()
    {
        Sdk.Drain(TimeSpan.FromSeconds(30));
        Log.Dispose();
        Host.Dispose();
        Sdk.Dispose();
        Usage.Dispose();
    }
}
