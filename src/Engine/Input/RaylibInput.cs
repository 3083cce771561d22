using System.Numerics;
using Raylib_cs;

namespace Squish.Engine;

/// <summary>
/// Mouse, keyboard, gamepad and touch of the game window. Button and key changes go through an ordered
/// queue so that a press released before the next frame still reaches the game: mouse buttons are heard as
/// the window system delivers them (see <see cref="ButtonHooks"/>), key presses come from Raylib's queue of
/// pressed keys. Positions are reported relative to <see cref="PlayArea"/>.
/// </summary>
internal sealed class RaylibInput : IInputBackend, IDisposable
{
    private static readonly (KeyCode Ours, KeyboardKey Theirs)[] keys = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> keyFromRaylib = keys.ToDictionary(k => (int)k.Theirs, k => k.Ours);
    private static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Theirs)[] padButtons =
    [
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
    ];

    private readonly InputEdges edges = new();
    private readonly IDisposable? buttonHook;
    // What the devices are known to hold once every queued change is applied.
    private readonly bool[] deviceButton = new bool[InputState.MouseButtons];
    private readonly bool[] deviceKey = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly Dictionary<int, Vector2> lastTouch = new();
    // Reused every frame so polling allocates nothing.
    private readonly HashSet<int> seen = new();
    private readonly List<Touch> previous = new(4);
    private int gamepad = -1;
    private bool fullscreenToggle;

    /// <summary>Hooks the open window's mouse buttons (call after the window exists).</summary>
    public RaylibInput()
    {
        buttonHook = ButtonHooks.TryInstall(OnButton);
    }

    /// <summary>Where the game's picture sits in the window, in window pixels from the top-left corner.</summary>
    public PlayArea PlayArea { get; set; } = new(0, 0, 1, 1);

    /// <summary>Whether button changes are heard one by one (true) or sampled once per frame.</summary>
    public bool HearsEachButton => buttonHook is not null;

    private void OnButton(int button, bool held)
    {
        if (button is < 0 or >= InputState.MouseButtons) return;
        deviceButton[button] = held;
        edges.Button(button, held);
    }

    public void Poll(InputState state)
    {
        state.BeginFrame();
        var area = PlayArea;
        var m = Raylib.GetMousePosition();
        state.MoveMouse(area.ToGame(m));
        var wheel = Raylib.GetMouseWheelMoveV();
        state.MouseScroll = new Vector2(wheel.X, wheel.Y);
        if (buttonHook is null)
        {
            Sample(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            Sample(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            Sample(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        QueueKeys();
        edges.ApplyTo(state);
        TakeWindowKeys(state);
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            state.Typed.Append(char.ConvertFromUtf32(ch));
        PollGamepad(state);
        PollTouches(state, area);
    }

    /// <summary>F11 and Alt+Enter belong to the window (fullscreen); the game does not see that Enter.</summary>
    private void TakeWindowKeys(InputState state)
    {
        // Alt held, pressed this frame, or let go this frame: a quick chord may press Alt in one frame and let
        // it go in the next, together with the Enter it was held for.
        bool alt = held(KeyCode.LeftAlt) || held(KeyCode.RightAlt);
        bool held(KeyCode key) => state.KeyHeld[(int)key] || state.KeyDown[(int)key] || state.KeyUp[(int)key];
        if (alt && state.KeyDown[(int)KeyCode.Return])
        {
            state.KeyDown[(int)KeyCode.Return] = false;
            fullscreenToggle = true;
        }
        if (state.KeyDown[(int)KeyCode.F11]) fullscreenToggle = true;
    }

    /// <summary>Whether the player asked for fullscreen to be switched since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        bool asked = fullscreenToggle;
        fullscreenToggle = false;
        return asked;
    }

    private void Sample(int button, bool held)
    {
        if (deviceButton[button] == held) return;
        deviceButton[button] = held;
        edges.Button(button, held);
    }

    private void QueueKeys()
    {
        // A key in the pressed queue went down since the last frame, even when it is up again already.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!keyFromRaylib.TryGetValue(k, out var key)) continue;
            if (deviceKey[(int)key]) edges.Key(key, false);
            edges.Key(key, true);
            deviceKey[(int)key] = true;
        }
        foreach (var (ours, theirs) in keys)
        {
            bool held = Raylib.IsKeyDown(theirs);
            if (held == deviceKey[(int)ours]) continue;
            deviceKey[(int)ours] = held;
            edges.Key(ours, held);
        }
    }

    private void PollGamepad(InputState state)
    {
        // The first pad found stays in use while it is plugged in; a pad plugged in later is picked up here.
        if (gamepad < 0 || !Raylib.IsGamepadAvailable(gamepad))
        {
            gamepad = -1;
            for (int i = 0; i < 4; i++)
                if (Raylib.IsGamepadAvailable(i)) { gamepad = i; Log.Info("Gamepad {0}: {1}", i, Raylib.GetGamepadName_(i)); break; }
        }
        state.GamepadConnected = gamepad >= 0;
        if (gamepad < 0)
        {
            state.GamepadLeftStick = Vector2.Zero;
            foreach (var (ours, _) in padButtons) state.SetPadButton(ours, false);
            return;
        }
        // Raylib's stick y points down.
        state.GamepadLeftStick = new Vector2(
            Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftY));
        foreach (var (ours, theirs) in padButtons) state.SetPadButton(ours, Raylib.IsGamepadButtonDown(gamepad, theirs));
    }

    private void PollTouches(InputState state, PlayArea area)
    {
        int count = Raylib.GetTouchPointCount();
        state.TouchSupported = count > 0 || state.TouchSupported;
        seen.Clear();
        previous.Clear();
        previous.AddRange(state.Touches);
        state.Touches.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = area.ToGame(Raylib.GetTouchPosition(i));
            seen.Add(id);
            if (lastTouch.TryGetValue(id, out var last))
                state.Touches.Add(new Touch(id, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                state.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            lastTouch[id] = pos;
        }
        foreach (var t in previous)
            if (!seen.Contains(t.FingerId) && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                state.Touches.Add(t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
                lastTouch.Remove(t.FingerId);
            }
    }

    public void Dispose() => buttonHook?.Dispose();

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }
}

/// <summary>
/// The rectangle of the window that shows the game, in window pixels from the top-left corner. The game's
/// screen coordinates are pixels inside it from its bottom-left corner, y up.
/// </summary>
public readonly record struct PlayArea(int X, int Y, int Width, int Height)
{
    public Vector2 ToGame(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>
    /// The portrait play area for a window: the whole window when it is no wider than 9:16, otherwise a 9:16
    /// column of the full height in the middle.
    /// </summary>
    public static PlayArea Portrait(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int columnWidth = (int)MathF.Round(h * 9f / 16f);
        if (w <= columnWidth) return new PlayArea(0, 0, w, h);
        return new PlayArea((w - columnWidth) / 2, 0, columnWidth, h);
    }

    public bool FillsWindow(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;
}
