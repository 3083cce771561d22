/*
 * Builds a canvas with 50 rows of widgets in a headless host and reports time and allocated bytes
 * per frame under four loads. Run builds the screen once, steps it for 30 frames, and passes
 * callbacks to the local Measure, which calls one before every host step. The loads share the
 * screen and run in sequence, so each begins with the pointer, fills and texts as the one before
 * left them.
 */
using System.Diagnostics;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;

namespace Squish.Bench;

/// <summary>UI frame cost (layout, mesh upkeep, pointer events, draw-list build) for a screen of 200 widgets.</summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    public string Name => "ui-frame";
    public string Description => "UI frame cost and bytes allocated per frame for a 200-widget screen";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = UIFactory.CreateCanvas();
        var list = UIFactory.Create("List", canvas.RectTransform);
        list.Stretch(20, 20, 20, 20);
        var column = list.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        var texts = new List<Text>();
        var bars = new List<Image>();
        for (int i = 0; i < 50; i++)
        {
            // each row: a panel, a button with a label, a toggle and a filled bar: four widgets
            var row = UIFactory.Create($"Row {i}", list);
            row.SizeDelta = new Vector2(0, 32);
            row.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 1f);
            var button = UIFactory.Create("Button", row).Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(260, 30));
            button.GameObject.AddComponent<Image>();
            button.GameObject.AddComponent<Button>();
            var label = UIFactory.Create("Label", button);
            label.Stretch();
            var text = label.GameObject.AddComponent<Text>();
            text.Value = $"Item number {i}";
            text.FontSize = 24;
            text.RaycastTarget = false;
            texts.Add(text);
            var toggle = UIFactory.Create("Toggle", row).Place(new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(30, 30));
            toggle.GameObject.AddComponent<Image>();
            toggle.GameObject.AddComponent<Toggle>();
            var bar = UIFactory.Create("Bar", row).Place(new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(300, 20));
            var fill = bar.GameObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            bars.Add(fill);
        }
        host.RunFrames(30);

        void Measure(string label, Action<int> perFrame)
        {
            // A hundred unmeasured steps under the same load take the first-time costs; the index
            // then starts again at 0 for the measured ones.
            for (int i = 0; i < 100; i++) { perFrame(i); host.Step(); }
            // Garbage from building and warming up is collected here, so its collection is less
            // likely to fall inside the timed loop.
            GC.Collect();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { perFrame(i); host.Step(); }
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var ui = UISystem.Get();
            // The time covers the callback as well as the step: 40 ms over 2,000 frames prints as
            // 20 us. Vertices and batches are read once, after the last step.
            Console.WriteLine($"{label,-34} {clock.Elapsed.TotalMilliseconds * 1000 / frames,8:0.0} us/frame  {bytes / (double)frames,8:0.0} B/frame  ({ui.DrawData.VertexCount} vertices, {ui.DrawData.Batches.Count} batches)");
        }

        Measure("steady screen", _ => { });
        // The pointer runs over x 100 to 399 and y 200 to 699, and jumps back on an axis when its
        // remainder wraps.
        Measure("pointer moving over the list", i => host.Input.MoveMouse(new Vector2(100 + i % 300, 200 + i % 500)));
        // The fill climbs from 0 to 0.99 in steps of a hundredth and drops back to 0 every 100
        // frames.
        Measure("10 bars animate their fill", i => { for (int k = 0; k < 10; k++) bars[k].FillAmount = (i % 100) / 100f; });
        Measure("1 label changes text each frame", i => texts[i % texts.Count].Value = (i % 2 == 0) ? "Changed" : "Item");
    }
}
