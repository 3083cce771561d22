using System.Numerics;
using DiradUzo.Common;
using DiradUzo.Mediation;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Net;
using Squish.Engine.UI;
using Squish.Game.Tests.ServerClient;
using Squish.Sdks.AdMediation;
using Vantor;

namespace Squish.Game.Tests.RewardFeatures;

/// <summary>
/// The whole game in a headless host, talking to the real reward server on loopback and to an ad network stand-in
/// that always fills (short loads and videos that close by themselves): booted as the desktop program boots it,
/// logged in, on the game scene. Frames run in simulated time; waits on the server also pass real time.
/// </summary>
public sealed class RewardGameStage : LiveStage, IDisposable
{
    private readonly Dictionary<string, List<object?[]?>> notices = new(StringComparer.Ordinal);

    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double lastFrame;

    private RewardGameStage(string baseUrl, string appKey, string appSecret, string? thumbprint, bool ads, bool login,
        string? dataDirectory = null, bool realTime = false)
    {
        RealTime = realTime;
        Host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        Log = Squish.Engine.Log.Capture();
        Settings.Set(OstraSettings.BaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.RewardBaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.AppKeyKey, appKey);
        Settings.Set(OstraSettings.AppSecretKey, appSecret);
        Settings.Set(OstraSettings.ThumbprintKey, thumbprint);
        Settings.Set(OstraSettings.AutoLoginKey, login ? "true" : "false");
        Settings.Set(OstraSettings.DebugKey, "true");
        Settings.Set(AdsSettings.EnabledKey, ads ? "true" : "false");
        Settings.Set("adSdk.fillRate", "1");
        Settings.Set("adSdk.loadSeconds", "0.2");
        Settings.Set("adSdk.videoSeconds", "0.5");
        Settings.Set("adSdk.autoCloseSeconds", "0");
        Settings.Set("adSdk.seed", "5");
        AdsSettings.Current = null;
        Host.Boot(GameContent.Boot());
    }

    /// <summary>
    /// Boots the game against the real reward server and waits for the game scene and, unless
    /// <paramref name="login"/> is false, for the client's login.
    /// </summary>
    public static RewardGameStage Start(LiveServer server, bool ads = true, bool login = true)
    {
        var live = server.Server;
        return Start(new RewardGameStage(live.BaseAddress, live.AppKey, live.AppSecret, live.CertificateThumbprint, ads, login), login);
    }

    /// <summary>
    /// A launch as a player makes it: frames follow the real clock (so the game's real-time bounds mean what they
    /// mean in a window), the data directory is the test's, and nothing is awaited beyond the game scene.
    /// </summary>
    public static RewardGameStage Launch(LiveServer server, string dataDirectory)
    {
        var live = server.Server;
        return Start(new RewardGameStage(live.BaseAddress, live.AppKey, live.AppSecret, live.CertificateThumbprint, ads: false, login: true,
            dataDirectory, realTime: true), login: false);
    }

    /// <summary>Boots the game against a server that never answers, logging in as the game does, with ads if asked.</summary>
    public static RewardGameStage Silent(StalledListener server, bool ads = false) =>
        Start(new RewardGameStage(server.BaseAddress, "test-key", "test-secret-0123456789", null, ads, login: true), login: false);

    /// <summary>Boots the game against a recording server, which answers the login as the test's answers say.</summary>
    public static RewardGameStage Start(RecordingServer server, bool ads = true) =>
        Start(new RewardGameStage(server.BaseAddress, "test-key", "test-secret-0123456789", null, ads, login: true), login: true);

    /// <summary>Boots the game with no reward server to reach and no ads, for what the screens do on their own.</summary>
    public static RewardGameStage OfflineGame() =>
        Start(new RewardGameStage("https://127.0.0.1:9", "test-key", "test-secret-0123456789", null, ads: false, login: false), login: false);

    private static RewardGameStage Start(RewardGameStage stage, bool login)
    {
        try
        {
            stage.Pump(() => SceneLoader.ActiveScene.Name == GameScene.NAME, 30);
            stage.Step();
            stage.Step();
            var client = QuollaOstraSDK.Instance;
            if (login) stage.Pump(() => client.isLogin);
            return stage;
        }
        catch
        {
            stage.Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }
    protected override LogCapture TimeoutLog => Log;

    public ScriptedInput Input => Host.Input;

    public static QuollaOstraSDK Client => QuollaOstraSDK.Instance;

    /// <summary>Frames take the real time that passed since the last one, as in a window.</summary>
    public bool RealTime { get; }

    public void Step()
    {
        MediationSdk.Shared.Drain(TimeSpan.FromSeconds(30));
        var now = clock.Elapsed.TotalSeconds;
        var dt = RealTime ? (float)Math.Max(now - lastFrame, 0.001) : Dt;
        lastFrame = now;
        Host.Step(dt);
    }

    public override void Settle() => Step();

    /// <summary>Waits until the server's clock has reached the next second: identical changes within one second are refused as replays.</summary>
    public void NextSecond()
    {
        var now = Client.GetTimestamp();
        Pump(() => Client.GetTimestamp() > now, 3);
    }

    /// <summary>Sets the player's diamond balance on the server.</summary>
    public void SetDiamonds(int balance)
    {
        var current = float.Parse(Call<ReqContainer<ReqQuery>>(cb => Client.QueryData(ShopLayer.DIAMONDS_KEY, cb))!.data.value!,
            System.Globalization.CultureInfo.InvariantCulture);
        var change = balance - (int)current;
        if (change == 0) return;
        var answer = Call<ReqContainer<ReqSync>>(cb => Client.SyncData(ShopLayer.DIAMONDS_KEY, change, "Test_" + Guid.NewGuid().ToString("N")[..8], cb))!;
        Assert.Equal(ReqCode.Success, answer.code);
    }

    public int Diamonds() =>
        int.Parse(Call<ReqContainer<ReqQuery>>(cb => Client.QueryData(ShopLayer.DIAMONDS_KEY, cb))!.data.value!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Records every emission of <paramref name="notice"/> from now on, with its arguments.</summary>
    public List<object?[]?> Record(string notice)
    {
        var list = new List<object?[]?>();
        notices[notice] = list;
        // An emitter may fill the same array again, so each notice's arguments are copied as they arrive.
        NotificationCenter.Instance.On(notice, args => list.Add(args?.ToArray()));
        return list;
    }

    /// <summary>The texts shown as toasts so far.</summary>
    public string[] Toasts() => Log.Lines.Where(l => l.Text.StartsWith("Toast: ", StringComparison.Ordinal)).Select(l => l.Text["Toast: ".Length..]).ToArray();

    /// <summary>How many requests of <paramref name="path"/> the client has sent so far (the client logs each one).</summary>
    public int Requests(string path) => Log.Lines.Count(l => (l.Text.StartsWith("Get请求接口:", StringComparison.Ordinal) || l.Text.StartsWith("Post请求接口:", StringComparison.Ordinal))
                                                              && l.Text.Contains(path + ", 参数:", StringComparison.Ordinal));

    public static Vector2 ScreenCentre(RectTransform rect) => RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center);

    /// <summary>Clicks the middle of <paramref name="component"/>'s rectangle and runs the frames of the click.</summary>
    public void Click(Component component)
    {
        Input.Click(ScreenCentre(component.GetComponent<RectTransform>()!));
        Step();
        Step();
        Step();
    }

    public static MainMenuLayer Menu => EngineObject.FindObjectOfType<MainMenuLayer>()!;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
