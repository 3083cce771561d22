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
using static OstraSDK.QuollaOstraSDK;

namespace Squish.Game.Tests.RewardCenter;

/// <summary>
/// A headless host with a stand-in game scene that holds what the reward center needs: the UI layers with the prize
/// table, the prize center (with stand-ins for the spin and the sign-in it opens), the redemption popups and the two
/// balance widgets. The real client talks to the server the test names, the ad network stand-in fills when the test
/// wants videos, and messages for the player are recorded.
/// </summary>
public sealed class RewardCenterStage : LiveStage, IDisposable
{
    public const string BOOT = "boot";
    public const string SCENE = "game";


    public RewardCenterStage(string baseUrl, string appKey, string appSecret, string? thumbprint, bool login, bool videos = true)
    {
        Host = new HeadlessHost();
        Log = Squish.Engine.Log.Capture();
        Settings.Set(OstraSettings.BaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.RewardBaseUrlKey, baseUrl);
        Settings.Set(OstraSettings.AppKeyKey, appKey);
        Settings.Set(OstraSettings.AppSecretKey, appSecret);
        Settings.Set(OstraSettings.ThumbprintKey, thumbprint);
        Settings.Set(OstraSettings.AutoLoginKey, login ? "true" : "false");
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // The ad network stand-in, made from the settings as the game makes it: exact loads, a short video.
        Settings.Set("adSdk.fillRate", videos ? "1" : "0");
        Settings.Set("adSdk.loadSeconds", "1");
        Settings.Set("adSdk.videoSeconds", "2");
        Settings.Set("adSdk.seed", "3");
        Sdk = new MediationSdk(MediationOptions.FromSettings()) ;
        Sdk.Options.LoadJitter = 0;
        MediationSdk.Shared = Sdk;
        IAds.DesktopUsesAndroidIDs = true;
        AdsSettings.Current = new AdsSettings();

        ExpandCanvas.InstallHooks();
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
                SceneLoader.Register(SCENE, build);
            },
        });
        _ = GoogleMobileAdsService.Instance;
        Step();
        if (login) Pump(() => QuollaOstraSDK.Instance.isLogin);
        SceneLoader.Load(SCENE);
        Step();
        Step();
    }

    public static RewardCenterStage Live(RewardServerFixture fixture, bool videos = true)
    {
        var server = fixture.Server.Server;
        return new(server.BaseAddress, server.AppKey, server.AppSecret, server.CertificateThumbprint, login: true, videos);
    }

    /// <summary>A stage whose client talks to a recording server that answers as the test says (no login).</summary>
    public static RewardCenterStage Recording(RecordingServer server) =>
        new(server.BaseAddress, "test-key", "test-secret-0123456789", null, login: false, videos: false);

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    protected override LogCapture TimeoutLog => Log;
    public MediationSdk Sdk { get; }

    /// <summary>Every message shown to the player, in order.</summary>
    public List<string> Toasts { get; } = new();

    public PrizeCenterLayer Center { get; private set; } = null!;
    public GameObject LuckySpin { get; private set; } = null!;
    public GameObject SignIn { get; private set; } = null!;
    public RedeemBuilder.Popups Redeem { get; private set; } = null!;
    public Cash CashWidget { get; private set; } = null!;
    public Diamonds DiamondsWidget { get; private set; } = null!;

    public AwardLayer CenterAward => Center.bubbleItems[0].awardLayerLayer!.GetComponent<AwardLayer>()!;

    private void build(Scene scene)
    {
        var ui = EngineObject.Instantiate(UiTemplates.Container());
        ui.Name = "UI";
        PrizeTable.AddTo(ui);
        var root = ui.GetComponent<Canvas>()!.RectTransform;
        RectTransform layer(string name) => root.Transform.Find(name)!.GameObject.GetComponent<RectTransform>()!;
        var popups = layer(UiTemplates.POPUP_LAYER);
        Center = PrizeCenterBuilder.Build(popups);
        LuckySpin = MenuBuilder.popup(popups, "LuckySpinLayer", "LUCKY SPIN", GameArt.WHEEL);
        SignIn = MenuBuilder.popup(popups, "SignInLayer", "DAILY REWARD", GameArt.CALENDAR);
        PrizeCenterBuilder.Link(Center, LuckySpin, SignIn);
        Redeem = RedeemBuilder.Build(popups);
        var corner = new Vector2(1f, 1f);
        DiamondsWidget = RewardLayouts.BuildDiamonds(layer(UiTemplates.HUD_LAYER), corner, new Vector2(-30, -30), corner, Redeem.Diamonds.GameObject);
        CashWidget = RewardLayouts.BuildCash(layer(UiTemplates.HUD_LAYER), corner, new Vector2(-30, -130), corner, Redeem.Cash.GameObject);
    }

    public void Step() => Host.Step(Dt);

    public override void Settle()
    {
        Assert.True(Sdk.Drain(TimeSpan.FromSeconds(30)));
        Step();
    }

    public QuollaOstraSDK Client => QuollaOstraSDK.Instance;

    /// <summary>The player's balance under <paramref name="key"/> on the server, as the server writes it.</summary>
    public string Balance(string key) => Call<ReqContainer<ReqQuery>>(cb => Client.QueryData(key, cb))!.data.value ?? "";

    public void Credit(string key, float value) =>
        Assert.Equal(ReqCode.Success, Call<ReqContainer<ReqSync>>(cb => Client.SyncData(key, value, "Test", cb))!.code);

    public void AddPieces(int chipId, float num) =>
        Assert.Equal(ReqCode.Success, Call<ReqContainer<ReqChangePrize>>(cb => Client.changePrize(chipId, num, cb))!.code);

    /// <summary>The prize center as the server has it now.</summary>
    public ReqPrizeCenter ServerCenter() => Call<ReqContainer<ReqPrizeCenter>>(cb => Client.GetPrizeCenter(cb))!.data;

    public float Pieces(int chipId) => ServerCenter().my_prize!.Single(p => p.id == chipId).num;

    /// <summary>Opens the prize center and waits until its rows and bubbles show the server's state.</summary>
    public void OpenCenter()
    {
        Center.GameObject.SetActive(true);
        Pump(() => Center.prizeItems.Count > 0 && Center.bubbleItems.TrueForAll(b => b.id != 0));
    }

    /// <summary>Loads a rewarded video so that one is ready.</summary>
    public void LoadVideo()
    {
        GoogleMobileAdsService.Instance.IsVideoLoaded();
        Run(1.2f);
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

    /// <summary>Types <paramref name="text"/> into a field as the player would: a click to focus, then the keys.</summary>
    public void Type(InputField field, string text)
    {
        Click(field);
        Host.Input.Type(text);
        // One character a frame.
        for (var i = 0; i < text.Length + 2; i++) Settle();
    }

    public static bool Shown(Component? c) => c is not null && c.GameObject.ActiveInHierarchy;

    public void Dispose()
    {
        Sdk.Drain(TimeSpan.FromSeconds(30));
        Log.Dispose();
        Host.Dispose();
        Sdk.Dispose();
    }
}
