using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Squish.Sdks.UsageStats;
using System.Text.Json;
using Vantor;

namespace Squish.Game.Tests.Game;

/// <summary>
/// The whole game in a headless host, offline and without ads: booted as the desktop program boots it, with a
/// captured log, a notice recorder and pointer helpers.
/// </summary>
public sealed class GameStage : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly Dictionary<string, int> notices = new(StringComparer.Ordinal);

    public GameStage(string? dataDirectory = null, Func<bool>? startupDone = null)
    {
        Host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        Log = Squish.Engine.Log.Capture();
        // No ad network on the test machine: every ad request fails at once.
        Settings.Set(AdsSettings.EnabledKey, "false");
        AdsSettings.Current = null;
        Application.InternetReachability = NetworkReachability.NotReachable;
        Usage = new UsageStatistics(new UsageStatsOptions { Directory = Host.DataDirectory });
        UsageStatistics.Shared = Usage;
        Host.Boot(GameContent.Boot(startupDone));
    }

    public UsageStatistics Usage { get; }

    /// <summary>The usage events sent so far, as "name" or "name attribute=value".</summary>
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

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public ScriptedInput Input => Host.Input;

    public string ActiveScene => SceneLoader.ActiveScene.Name;

    public void Step() => Host.Step(Dt);

    public void Run(float seconds) => Host.RunFor(seconds, Dt);

    public bool RunUntil(Func<bool> condition, float timeout = 20f) => Host.RunUntil(condition, timeout, Dt);

    /// <summary>Runs until the game scene is active and has had its first frame.</summary>
    public void ReachGame()
    {
        Assert.True(RunUntil(() => ActiveScene == GameScene.NAME), "the game scene never opened");
        Step();
        Step();
    }

    /// <summary>Runs until the level of this visit of the game scene stands (a tap on the menu waits for it).</summary>
    public void ReachLevel()
    {
        ReachGame();
        Assert.True(RunUntil(() => EngineObject.FindObjectOfType<LevelContainer>() is { IsLoaded: true }), "the level was never built");
    }

    /// <summary>Counts every emission of <paramref name="notice"/> from now on.</summary>
    public void Count(string notice)
    {
        notices[notice] = 0;
        NotificationCenter.Instance.On(notice, _ => notices[notice]++);
    }

    public int Emitted(string notice) => notices[notice];

    public static T Find<T>(string name) where T : Component
        => (GameObject.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'")).GetComponent<T>()
           ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public static Vector2 ScreenCentre(RectTransform rect) => RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center);

    /// <summary>Clicks the middle of <paramref name="rect"/> and runs the frames of the click.</summary>
    public void Click(RectTransform rect) => ClickAt(ScreenCentre(rect));

    public void ClickAt(Vector2 at)
    {
        Input.Click(at);
        Step();
        Step();
        Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Usage.Dispose();
    }
}
