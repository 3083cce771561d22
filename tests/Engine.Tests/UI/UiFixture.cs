/*
 * Starts a headless engine with one canvas and gives UI tests short ways to place boxes and
 * buttons, run frames and click. The constructor starts the host before it creates the canvas, and
 * Dispose ends the host, so a test should hold the fixture in a using.
 */
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

/// <summary>A headless host of a given window size with one canvas; disposing it tears the engine down.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    public UiFixture(int width = 540, int height = 960, float match = 0.5f)
    {
        Host = new HeadlessHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = UIFactory.CreateCanvas("Canvas", 0, match);
    }

    /// <summary>
    /// A null parent means the canvas root and a null colour means white. The Image added here is
    /// the one callers later fetch, change or replace.
    /// </summary>
    public RectTransform Box(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null)
    {
        var rt = UIFactory.Create(name, parent ?? Root).Place(anchor, position, size);
        rt.GameObject.AddComponent<Image>().Color = colour ?? Color.White;
        return rt;
    }

    /// <summary>
    /// Anchored to the centre of its parent, so the position is an offset from there. The Button
    /// shares its object with the Image from Box.
    /// </summary>
    public Button Button(string name, RectTransform? parent, Vector2 position, Vector2 size)
    {
        var rt = Box(name, parent, new Vector2(0.5f, 0.5f), position, size);
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>Where a rectangle's centre is on the screen.</summary>
    public static Vector2 ScreenCentre(RectTransform rt) => RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>
    /// Runs three frames after queuing the click, so callers can check its effect straight away.
    /// </summary>
    public void Click(Vector2 at)
    {
        Host.Input.Click(at);
        Host.RunFrames(3);
    }

    public void Dispose() => Host.Dispose();
}
