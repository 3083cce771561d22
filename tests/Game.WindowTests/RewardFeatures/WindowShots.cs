using Squish.Tests.Shared;
using System.Collections;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Net;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.RewardFeatures;

/// <summary>
/// Runs the whole game in a real window (under xvfb-run) against the real reward server, lets a script act once the
/// game scene is up and the client has logged in, and saves the last frame as a screenshot.
/// </summary>
public static class WindowShots
{

    private static volatile bool scriptDone;

    /// <summary>The path of the screenshot <paramref name="name"/>, taken <paramref name="frames"/> frames after the script has run.</summary>
    public static string Shoot(LiveServer live, string name, int frames, Func<IEnumerator> script, int width = 540, int height = 960)
    {
        scriptDone = false;
        var path = Display.ScreenshotPath(name);
        // A new player on the class's server: its own data directory, so it signs up afresh.
        var data = Path.Combine(live.Directory, "player-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        var server = live.Server;
        Settings.Set(OstraSettings.BaseUrlKey, server.BaseAddress);
        Settings.Set(OstraSettings.RewardBaseUrlKey, server.BaseAddress);
        Settings.Set(OstraSettings.AppKeyKey, server.AppKey);
        Settings.Set(OstraSettings.AppSecretKey, server.AppSecret);
        Settings.Set(OstraSettings.ThumbprintKey, server.CertificateThumbprint);
        Settings.Set(AdsSettings.EnabledKey, "false");
        var boot = GameContent.Boot();
        var exit = WindowHost.Run(new GameBoot
        {
            FirstScene = boot.FirstScene,
            Register = boot.Register,
            BeforeFirstScene = () =>
            {
                boot.BeforeFirstScene?.Invoke();
                var director = new GameObject("ShotDirector");
                EngineObject.DontDestroyOnLoad(director);
                director.AddComponent<ShotDirector>().script = script;
            },
        }, new WindowOptions
        {
            Antialias = Display.LongRunAntialias,
            Width = width, Height = height, Frames = frames, ScreenshotPath = path, FixedFrameTime = 1 / 60f,
            // Loading, the login and the script's server calls take real time, however busy the machine is.
            ReadyWhen = () => scriptDone,
        });
        Assert.Equal(0, exit);
        Assert.True(File.Exists(path));
        return path;
    }

    /// <summary>Waits for the game scene and the login, then runs the script.</summary>
    private sealed class ShotDirector : Behaviour
    {
        public Func<IEnumerator>? script;

        protected override void Start() => StartCoroutine(direct());

        private IEnumerator direct()
        {
            yield return new WaitUntil(() => SceneLoader.ActiveScene.Name == GameScene.NAME);
            yield return null;
            var client = QuollaOstraSDK.Instance;
            yield return new WaitUntil(() => client.isLogin);
            if (script is not null) yield return script();
            scriptDone = true;
        }
    }
}
