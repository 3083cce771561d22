using System.Numerics;

namespace Squish.Engine;

/// <summary>
/// Mouse, touch and keyboard for the current frame. Screen positions are pixels from the bottom-left corner
/// with y pointing up.
/// </summary>
public static class Input
{
    internal static readonly InputState State = new();

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.MouseScroll;

    public static bool GetMouseButton(int button) => button is >= 0 and < InputState.MouseButtons && State.ButtonHeld[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < InputState.MouseButtons && State.ButtonDown[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputState.MouseButtons && State.ButtonUp[button];

    public static bool GetKey(KeyCode key) => State.KeyHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => State.KeyDown[(int)key];

    public static bool GetKeyUp(KeyCode key) => State.KeyUp[(int)key];

    /// <summary>Whether a gamepad is plugged in (the first one found is used).</summary>
    public static bool GamepadConnected => State.GamepadConnected;

    /// <summary>The gamepad's left stick, each axis -1 to 1, y up.</summary>
    public static Vector2 GamepadLeftStick => State.GamepadLeftStick;

    public static bool GetGamepadButton(GamepadButton button) => State.PadHeld[(int)button];

    public static bool GetGamepadButtonDown(GamepadButton button) => State.PadDown[(int)button];

    public static bool GetGamepadButtonUp(GamepadButton button) => State.PadUp[(int)button];

    /// <summary>
    /// A named button made of keys and gamepad buttons, pressed this frame. "Submit": Space, Enter or the
    /// gamepad's A. "Cancel": Escape or the gamepad's B.
    /// </summary>
    public static bool GetButtonDown(string name) => name switch
    {
        "Submit" => GetKeyDown(KeyCode.Space) || GetKeyDown(KeyCode.Return) || GetGamepadButtonDown(GamepadButton.A),
        "Cancel" => GetKeyDown(KeyCode.Escape) || GetGamepadButtonDown(GamepadButton.B),
        _ => false,
    };

    /// <summary>Stick movement smaller than this counts as the stick at rest.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.Typed.Length == 0 ? "" : State.Typed.ToString();

    public static bool TouchSupported => State.TouchSupported;

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>
    /// A named axis for this frame. "Mouse X" and "Mouse Y": pointer movement from the mouse or the first touch, y up,
    /// read as the project's <see cref="Axes"/> say (by default pixels times 0.1). "Vertical": -1 to 1, up positive,
    /// from Up/W and Down/S, the gamepad's D-pad and its left stick (outside the dead zone), whichever is pushed furthest.
    /// </summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => Axes.Read(name, PointerDelta().X, EngineRuntime.Current.ScreenHeight),
        "Mouse Y" => Axes.Read(name, PointerDelta().Y, EngineRuntime.Current.ScreenHeight),
        "Vertical" => Vertical(),
        _ => 0f,
    };

    private static float Vertical()
    {
        float keys = (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f);
        float pad = (GetGamepadButton(GamepadButton.DpadUp) ? 1f : 0f) - (GetGamepadButton(GamepadButton.DpadDown) ? 1f : 0f);
        float stick = State.GamepadLeftStick.Y;
        if (MathF.Abs(stick) < StickDeadZone) stick = 0f;
        float v = keys;
        if (MathF.Abs(pad) > MathF.Abs(v)) v = pad;
        if (MathF.Abs(stick) > MathF.Abs(v)) v = stick;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The pointer axes' settings of this engine run.</summary>
    public static InputAxes Axes => EngineRuntime.Current.InputAxes;

    private static Vector2 PointerDelta()
        => State.Touches.Count > 0 ? State.Touches[0].DeltaPosition : State.MouseDelta;

    /// <summary>Whether the first touch also acts as the mouse: it moves the pointer and holds the left button.</summary>
    public static bool SimulateMouseWithTouches { get; set; }

    // Whether the left button is down because of a touch (a real mouse button is left alone).
    private static bool buttonFromTouch;

    /// <summary>Runs after the backend filled the frame's state.</summary>
    internal static void AfterPoll(InputState s)
    {
        if (!SimulateMouseWithTouches) return;
        if (s.Touches.Count > 0)
        {
            var t = s.Touches[0];
            // A finger coming down puts the pointer there; only its later movement counts as motion.
            if (t.Phase == TouchPhase.Began) s.WarpMouse(t.Position);
            else s.MoveMouse(t.Position);
            var down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            if (down || buttonFromTouch) s.SetButton(0, down);
            buttonFromTouch = down;
        }
        else if (buttonFromTouch)
        {
            s.SetButton(0, false);
            buttonFromTouch = false;
        }
    }

    internal static bool IsTouchMouseAtRest => !buttonFromTouch;

    internal static void ResetTouchMouse()
    {
        SimulateMouseWithTouches = false;
        buttonFromTouch = false;
    }
}

/// <summary>The devices' state is one per process: every run of the engine starts, and leaves it, with nothing held.</summary>
internal static class InputReset
{
    public static bool IsAtRest => Input.State.IsClear && Input.IsTouchMouseAtRest;

    public static void Clear()
    {
        var s = Input.State;
        s.BeginFrame();
        Array.Clear(s.ButtonHeld);
        Array.Clear(s.KeyHeld);
        Array.Clear(s.PadHeld);
        s.GamepadConnected = false;
        s.GamepadLeftStick = Vector2.Zero;
        s.Touches.Clear();
        s.MousePosition = Vector2.Zero;
        s.TouchSupported = false;
        Input.ResetTouchMouse();
    }
}
