/*
 * Opens real game windows on a private X display and drives them with xdotool, checking that
 * clicks, keys and the wheel reach the game and that keyboard focus is drawn. The window loop
 * occupies the test thread, so a background driver thread sends the input. The scene callback
 * hands its objects to the driver through captured variables, and the driver waits for each effect
 * before sending the next input. When it finishes or fails it sets a flag that lets the window
 * close; the test then joins it and reports its failure before checking anything else.
 */
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Squish.Tests.Shared;

namespace Squish.Engine.Tests.Devices;

/// <summary>Real X input into the real window: quick clicks and key taps that start and end between two frames.</summary>
public class WindowInputTests
{
    /// <summary>
    /// Sits on the button, so pointer events arrive only when the click lands there, while Update
    /// reads the global input state. The game loop writes and the driver thread reads, hence the
    /// lock round the list and the pointer, and interlocked counters.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        private readonly object gate = new();
        private readonly List<string> events = new();
        public int Frames;
        public int HeldUpFrames;
        private int presses;
        private Vector2 pointer;

        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerClick(PointerEventData e) => Add("click");

        protected internal override void Update()
        {
            Interlocked.Increment(ref Frames);
            // Counted apart from the button's own events, so a failure message can tell a press
            // that reached the game but missed the button from one that never arrived.
            if (Engine.Input.GetMouseButtonDown(0)) Interlocked.Increment(ref presses);
            // A Vector2 is two floats, so without the lock a reader could see the x of one frame
            // with the y of another.
            lock (gate) pointer = Engine.Input.MousePosition;
            foreach (var key in new[] { KeyCode.Space, KeyCode.Escape })
                if (Engine.Input.GetKeyDown(key)) Add(key.ToString());
            if (Engine.Input.GetKey(KeyCode.UpArrow)) Interlocked.Increment(ref HeldUpFrames);
            if (Engine.Input.GetKeyUp(KeyCode.UpArrow)) Add("Up released");
            if (Engine.Input.MouseScrollDelta.Y < 0) Add("wheel-down");
            if (Engine.Input.MouseScrollDelta.Y > 0) Add("wheel-up");
        }

        void Add(string e)
        {
            lock (gate) events.Add(e);
        }

        public string[] Events
        {
            // Returns a copy, so callers can enumerate it while the game loop keeps adding events.
            get { lock (gate) return events.ToArray(); }
        }

        public int Count(string e) => Events.Count(x => x == e);

        /// <summary>What the window's input saw, for a failure's message.</summary>
        public string Seen()
        {
            lock (gate) return $"{string.Join(" ", events)} (in {Frames} frames {presses} presses of the left button reached the game, the pointer last at {pointer})";
        }
    }

    [SkippableTheory]
    [InlineData(30, 540, 960)]
    [InlineData(60, 540, 960)]
    [InlineData(60, 1000, 500)]
    public void Quick_clicks_and_key_taps_are_never_lost(int fps, int width, int height)
    {
        using var display = PrivateDisplay.Open();
        // The title is unique to this run, as the driver finds the window by name. Cutting at 24
        // characters keeps the 11-character prefix and 13 hex digits.
        string title = $"input-test-{Guid.NewGuid():N}"[..24];
        Recorder? recorder = null;
        Vector2 target = default;
        var boot = new GameBoot
        {
            FirstScene = "input",
            Register = () => SceneLoader.Register("input", _ =>
            {
                var canvas = UIFactory.CreateCanvas();
                // Off the middle, so a wrong mapping into the portrait column misses it.
                var rt = UIFactory.Create("button", canvas.RectTransform).Place(new Vector2(0.3f, 0.6f), Vector2.Zero, new Vector2(240, 240));
                rt.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.3f, 0.5f);
                recorder = rt.GameObject.AddComponent<Recorder>();
                target = new Vector2(0.3f, 0.6f);
            }),
        };
        const int clicks = 6, taps = 4;
        // Set in the driver's finally block, so a failed driver also releases the window instead
        // of leaving it to run until MaxFrames.
        bool done = false;
        Exception? failure = null;
        string? where = null;
        var driver = new Thread(() =>
        {
            try
            {
                // Input sent before the scene is updating could be missed for reasons this test is
                // not about, so the driver first waits for more than five frames.
                WaitFor(() => recorder is not null && Volatile.Read(ref recorder.Frames) > 5, "the scene to run");
                var window = display.Xdotool($"search --sync --name {title}").Split('\n')[0];
                where = window;
                display.Xdotool($"windowfocus --sync {window}");
                var area = PlayArea.Portrait(width, height);
                // The button's middle in window pixels from the top-left corner.
                int x = area.X + (int)(area.Width * target.X), y = area.Y + (int)(area.Height * (1 - target.Y));
                display.Xdotool($"mousemove --window {window} --sync {x} {y}");
                for (int i = 1; i <= clicks; i++)
                {
                    display.Xdotool("click 1");
                    // Waiting for each click before the next one makes a lost click time out under
                    // its own number, instead of being hidden among later ones.
                    WaitFor(() => recorder!.Count("click") == i, $"click {i}");
                }
                for (int i = 1; i <= taps; i++)
                {
                    // With no delay, press and release follow each other at once and can both fall
                    // between two frames, which is the case under test.
                    display.Xdotool("key --delay 0 space");
                    WaitFor(() => recorder!.Count("Space") == i, $"key tap {i}");
                }
                display.Xdotool("key --delay 0 Escape");
                WaitFor(() => recorder!.Count("Escape") == 1, "the Escape tap");
                // A held key stays down frame after frame until it is let go.
                display.Xdotool("keydown Up");
                WaitFor(() => Volatile.Read(ref recorder!.HeldUpFrames) >= 10, "Up held for ten frames");
                display.Xdotool("keyup Up");
                WaitFor(() => recorder!.Count("Up released") == 1, "Up let go");
                // X reports the wheel as buttons: 5 is a notch down and 4 a notch up.
                display.Xdotool("click 5");
                WaitFor(() => recorder!.Count("wheel-down") == 1, "the wheel turned down");
                display.Xdotool("click 4");
                WaitFor(() => recorder!.Count("wheel-up") == 1, "the wheel turned up");
            }
            catch (Exception ex)
            {
                // An exception escaping a background thread would end the whole test process, so
                // it is kept here and rethrown on the test thread.
                failure = ex;
                // Where the X server had the window and the pointer, for the failure's message.
                if (where is not null)
                    where = $"{display.Xdotool($"getwindowgeometry {where}")} {display.Xdotool("getmouselocation")}".ReplaceLineEndings(" ");
            }
            finally { Volatile.Write(ref done, true); }
        }) { IsBackground = true };
        // Must start before the window runs, because Run does not return until the window is done.
        driver.Start();
        string dir = TestProcess.ScreenshotDirectory;
        // MaxFrames is 90 seconds' worth at the target rate, 2700 frames at 30 fps or 5400 at 60,
        // and bounds the run if the driver never finishes.
        int exit = WindowHost.Run(boot, new WindowOptions
        {
            Width = width, Height = height, Title = title, TargetFps = fps, Frames = 3, MaxFrames = fps * 90,
            ReadyWhen = () => Volatile.Read(ref done), ScreenshotPath = Path.Combine(dir, $"input-{fps}fps-{width}x{height}.png"),
        });
        // After the join the driver no longer writes, so failure, where and the recorded events
        // can be read as final.
        driver.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException($"{failure.Message}; the window saw: {recorder?.Seen()}; X had: {where}");
        Assert.Equal(0, exit);
        // Six clicks give 18 events, then four Space taps and four single events: 26 in all.
        // Comparing the full sequence also catches duplicates and a wrong order, which the
        // driver's counts could pass over.
        var expected = Enumerable.Repeat(new[] { "down", "up", "click" }, clicks).SelectMany(e => e)
            .Concat(Enumerable.Repeat("Space", taps)).Append("Escape").Append("Up released").Append("wheel-down").Append("wheel-up");
        Assert.Equal(expected, recorder!.Events);
    }

    [SkippableFact]
    public void Tab_in_the_real_window_puts_a_yellow_ring_round_the_focused_button_and_enter_presses_it()
    {
        using var display = PrivateDisplay.Open();
        string title = $"focus-test-{Guid.NewGuid():N}"[..24];
        Dialog? dialog = null;
        Button? second = null;
        int presses = 0;
        var boot = new GameBoot
        {
            FirstScene = "dialog",
            Register = () => SceneLoader.Register("dialog", _ =>
            {
                var canvas = UIFactory.CreateCanvas();
                var root = UIFactory.Create("popup", canvas.RectTransform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 900));
                root.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f);
                Button Make(string name, float y)
                {
                    var rt = UIFactory.Create(name, root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(400, 160));
                    rt.GameObject.AddComponent<Image>().Color = new Color(0.3f, 0.7f, 0.4f);
                    return rt.GameObject.AddComponent<Button>();
                }
                Make("first", 200);
                second = Make("second", -200);
                second.OnClick.AddListener(() => Interlocked.Increment(ref presses));
                // Assigned last, because the driver takes a non-null dialog as the sign that both
                // buttons exist and the listener is attached.
                dialog = root.GameObject.AddComponent<Dialog>();
            }),
        };
        bool done = false;
        Exception? failure = null;
        var driver = new Thread(() =>
        {
            try
            {
                WaitFor(() => dialog is not null, "the popup");
                var window = display.Xdotool($"search --sync --name {title}").Split('\n')[0];
                display.Xdotool($"windowfocus --sync {window}");
                display.Xdotool("key --delay 0 Tab");
                display.Xdotool("key --delay 0 Tab");
                // Two Tabs must land on the second button. Enter is sent only after that, or it
                // could press whatever had the focus before.
                WaitFor(() => ReferenceEquals(dialog!.Focused, second), "the focus on the second button");
                display.Xdotool("key --delay 0 Return");
                WaitFor(() => Volatile.Read(ref presses) == 1, "Enter to press it");
            }
            catch (Exception ex) { failure = ex; }
            finally { Volatile.Write(ref done, true); }
        }) { IsBackground = true };
        driver.Start();
        string path = Display.ScreenshotPath("focus-ring.png");
        int exit = WindowHost.Run(boot, new WindowOptions
        {
            Title = title, Frames = 3, MaxFrames = 60 * 90, ReadyWhen = () => Volatile.Read(ref done), ScreenshotPath = path,
        });
        driver.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException(failure.Message);
        Assert.Equal(0, exit);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // Half the reference size on both sides gives a scale of 0.5. The buttons are 400 wide, so
        // 206 units left of centre is 6 outside the edge: x = 270 - 103 = 167, with y = 580 for
        // the second button and 380 for the first. The sums assume a 540x960 screenshot.
        var s = Canvas.ComputeScale(new Vector2(540, 960), new Vector2(1080, 1920), 0.5f);
        // Just outside the second button's left edge (y -200 in the canvas): the ring's yellow; the first button has none.
        var ring = image.GetPixel((int)(270 - 206 * s), (int)(480 + 200 * s));
        var none = image.GetPixel((int)(270 - 206 * s), (int)(480 - 200 * s));
        Assert.True(ring.Red > 200 && ring.Green > 170 && ring.Blue < 120, $"ring {ring}");
        // The popup's own colour, about (51, 51, 77), passes this check, while a yellow ring would
        // fail on red.
        Assert.True(none.Red < 120 && none.Blue > 50, $"beside the first button {none}");
    }

    /// <summary>
    /// Polls every 5 ms and gives up after 30 seconds, naming the awaited step. The condition is
    /// tested before the deadline, so one that already holds returns at once.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"gave up waiting for {what}");
            Thread.Sleep(5);
        }
    }
}
