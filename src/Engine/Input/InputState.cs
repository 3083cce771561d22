using System.Numerics;
using System.Text;

namespace Squish.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen. Positions are in pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, Home, End,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt,
}

/// <summary>Gamepad buttons by position, named as on the common layout (A below, B to the right).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Back,
}

/// <summary>What the input devices reported for the current frame. Backends fill it once per frame.</summary>
public sealed class InputState
{
    public const int MouseButtons = 3;
    private static readonly int keyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly int padButtonCount = Enum.GetValues<GamepadButton>().Length;

    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public Vector2 MouseScroll;
    public readonly bool[] ButtonHeld = new bool[MouseButtons];
    public readonly bool[] ButtonDown = new bool[MouseButtons];
    public readonly bool[] ButtonUp = new bool[MouseButtons];
    public readonly bool[] KeyHeld = new bool[keyCount];
    public readonly bool[] KeyDown = new bool[keyCount];
    public readonly bool[] KeyUp = new bool[keyCount];
    public readonly StringBuilder Typed = new();
    public readonly List<Touch> Touches = new(4);
    public bool TouchSupported;
    public bool GamepadConnected;
    /// <summary>The first gamepad's left stick, each axis -1 to 1, y up.</summary>
    public Vector2 GamepadLeftStick;
    public readonly bool[] PadHeld = new bool[padButtonCount];
    public readonly bool[] PadDown = new bool[padButtonCount];
    public readonly bool[] PadUp = new bool[padButtonCount];

    /// <summary>Whether nothing is held, pressed, typed or touched and the pointer is at the origin, as in a fresh process.</summary>
    public bool IsClear =>
        MousePosition == Vector2.Zero && MouseDelta == Vector2.Zero && MouseScroll == Vector2.Zero && Typed.Length == 0
        && Touches.Count == 0 && !TouchSupported && !GamepadConnected && GamepadLeftStick == Vector2.Zero
        && !ButtonHeld.Contains(true) && !ButtonDown.Contains(true) && !ButtonUp.Contains(true)
        && !KeyHeld.Contains(true) && !KeyDown.Contains(true) && !KeyUp.Contains(true)
        && !PadHeld.Contains(true) && !PadDown.Contains(true) && !PadUp.Contains(true);

    /// <summary>Clears the per-frame edges (pressed/released this frame, typed text, scroll); held states stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Array.Clear(PadDown);
        Array.Clear(PadUp);
        Typed.Clear();
        MouseDelta = Vector2.Zero;
        MouseScroll = Vector2.Zero;
    }

    public void SetButton(int button, bool held)
    {
        if (ButtonHeld[button] == held) return;
        ButtonHeld[button] = held;
        if (held) ButtonDown[button] = true; else ButtonUp[button] = true;
    }

    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if (KeyHeld[k] == held) return;
        KeyHeld[k] = held;
        if (held) KeyDown[k] = true; else KeyUp[k] = true;
    }

    public void SetPadButton(GamepadButton button, bool held)
    {
        int b = (int)button;
        if (PadHeld[b] == held) return;
        PadHeld[b] = held;
        if (held) PadDown[b] = true; else PadUp[b] = true;
    }

    /// <summary>Puts the pointer somewhere without reporting movement (it was already there).</summary>
    public void WarpMouse(Vector2 position) => MousePosition = position;

    public void MoveMouse(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }
}

/// <summary>Where input comes from: the window's devices, or a script in tests.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> for the frame that is starting.</summary>
    void Poll(InputState state);
}

internal sealed class NullInputBackend : IInputBackend
{
    public void Poll(InputState state) => state.BeginFrame();
}
