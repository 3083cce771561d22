using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Game.Tests.Frame;

/// <summary>A headless host with two empty scenes, "one" (opened at start) and "two", and a captured log.</summary>
public sealed class Stage : IDisposable
{
    public const float Dt = 1f / 60f;

    public Stage(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        Log = Squish.Engine.Log.Capture();
        Host.Boot(new GameBoot
        {
            FirstScene = "one",
            Register = () =>
            {
                SceneLoader.Register("one", _ => { });
                SceneLoader.Register("two", _ => { });
            },
        });
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public void Step(float dt = Dt) => Host.Step(dt);

    public void Steps(int frames, float dt = Dt) => Host.RunFrames(frames, dt);

    /// <summary>Switches scenes at once, between frames.</summary>
    public void SwitchTo(string scene) => SceneLoader.Load(scene);

    public IEnumerable<string> Lines(LogLevel level)
    {
        foreach (var (l, text) in Log.Lines)
            if (l == level) yield return text;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>An empty component to own routines in tests.</summary>
public sealed class Owner : Behaviour
{
}
