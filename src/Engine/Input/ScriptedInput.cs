using System.Numerics;

namespace Squish.Engine;

/// <summary>
/// Input for tests: a timeline of frames, each a list of device changes applied when that frame starts.
/// Calls append to the timeline; frames with nothing scheduled keep the devices as they are.
/// Positions are pixels from the bottom-left corner, y up.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<List<Action<InputState>>> frames = new();
    private int cursor;

    /// <summary>Frames still scheduled.</summary>
    public int Pending => frames.Count - cursor;

    /// <summary>Whether the simulated device reports touch input.</summary>
    public bool TouchSupported { get; set; }

    public void Poll(InputState state)
    {
        state.BeginFrame();
        state.TouchSupported = TouchSupported;
        // Touches that ended last frame are gone; the others stand still unless this frame moves them.
        state.Touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < state.Touches.Count; i++)
            state.Touches[i] = state.Touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        if (cursor < frames.Count)
        {
            foreach (var change in frames[cursor]) change(state);
            frames[cursor] = null!;
            cursor++;
        }
    }

    /// <summary>Schedules a change in frame <paramref name="index"/> of the script, counted from its first frame.</summary>
    private ScriptedInput At(int index, Action<InputState> change)
    {
        while (frames.Count <= index) frames.Add(new List<Action<InputState>>());
        frames[index].Add(change);
        return this;
    }

    private int Next => Math.Max(cursor, frames.Count);

    /// <summary>Runs <paramref name="change"/> in the next frame that has nothing scheduled yet.</summary>
    public ScriptedInput Then(Action<InputState> change) => At(Next, change);

    /// <summary>Leaves <paramref name="count"/> frames without changes.</summary>
    public ScriptedInput Wait(int count)
    {
        for (int i = 0; i < count; i++) At(Next, static _ => { });
        return this;
    }

    public ScriptedInput MoveMouse(Vector2 to) => Then(s => s.MoveMouse(to));

    public ScriptedInput PressMouse(int button = 0) => Then(s => s.SetButton(button, true));

    public ScriptedInput ReleaseMouse(int button = 0) => Then(s => s.SetButton(button, false));

    /// <summary>Press at a point in one frame, release in the next. The pointer is put there without moving (no axis motion).</summary>
    public ScriptedInput Click(Vector2 at, int button = 0)
    {
        Then(s => { s.WarpMouse(at); s.SetButton(button, true); });
        return Then(s => s.SetButton(button, false));
    }

    /// <summary>
    /// A mouse drag with the button held: press at <paramref name="from"/> (the pointer is put there without
    /// moving, so the press frame reports no motion), move in equal steps over
    /// <paramref name="frames"/> frames to <paramref name="to"/>, release in the frame after.
    /// </summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames, int button = 0)
    {
        frames = Math.Max(1, frames);
        Then(s => { s.WarpMouse(from); s.SetButton(button, true); });
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Then(s => s.MoveMouse(p));
        }
        return Then(s => s.SetButton(button, false));
    }

    /// <summary>A one-finger drag: began, moved over <paramref name="frames"/> frames, ended.</summary>
    public ScriptedInput TouchDrag(Vector2 from, Vector2 to, int frames, int fingerId = 0)
    {
        frames = Math.Max(1, frames);
        Then(s => SetTouch(s, new Touch(fingerId, from, Vector2.Zero, TouchPhase.Began)));
        var last = from;
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            var d = p - last;
            last = p;
            Then(s => SetTouch(s, new Touch(fingerId, p, d, TouchPhase.Moved)));
        }
        return Then(s => SetTouch(s, new Touch(fingerId, to, Vector2.Zero, TouchPhase.Ended)));
    }

    /// <summary>A finger touches down at <paramref name="at"/> (phase began).</summary>
    public ScriptedInput TouchDown(Vector2 at, int fingerId = 0) =>
        Then(s => SetTouch(s, new Touch(fingerId, at, Vector2.Zero, TouchPhase.Began)));

    /// <summary>A finger that is down moves to <paramref name="to"/> (phase moved, delta from where it was).</summary>
    public ScriptedInput TouchMove(Vector2 to, int fingerId = 0) => Then(s =>
    {
        int i = s.Touches.FindIndex(x => x.FingerId == fingerId);
        if (i < 0) throw new InvalidOperationException($"finger {fingerId} is not down");
        s.Touches[i] = new Touch(fingerId, to, to - s.Touches[i].Position, TouchPhase.Moved);
    });

    /// <summary>A finger that is down lifts where it is (phase ended).</summary>
    public ScriptedInput TouchUp(int fingerId = 0) => Then(s =>
    {
        int i = s.Touches.FindIndex(x => x.FingerId == fingerId);
        if (i < 0) throw new InvalidOperationException($"finger {fingerId} is not down");
        s.Touches[i] = s.Touches[i] with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended };
    });

    public ScriptedInput Tap(Vector2 at, int fingerId = 0)
    {
        Then(s => SetTouch(s, new Touch(fingerId, at, Vector2.Zero, TouchPhase.Began)));
        return Then(s => SetTouch(s, new Touch(fingerId, at, Vector2.Zero, TouchPhase.Ended)));
    }

    private static void SetTouch(InputState s, Touch t)
    {
        int i = s.Touches.FindIndex(x => x.FingerId == t.FingerId);
        if (i >= 0) s.Touches[i] = t; else s.Touches.Add(t);
    }

    /// <summary>Types text, one character per frame.</summary>
    public ScriptedInput Type(string text)
    {
        foreach (var ch in text) Then(s => s.Typed.Append(ch));
        return this;
    }

    public ScriptedInput PressKey(KeyCode key)
    {
        Then(s => s.SetKey(key, true));
        return Then(s => s.SetKey(key, false));
    }

    public ScriptedInput HoldKey(KeyCode key, bool held) => Then(s => s.SetKey(key, held));

    /// <summary>A key goes down and up again within the same frame, as a quick tap between two frames does.</summary>
    public ScriptedInput TapKey(KeyCode key) => Then(s => { s.SetKey(key, true); s.SetKey(key, false); });

    /// <summary>Plugs a gamepad in (true) or pulls it out (false, everything on it let go).</summary>
    public ScriptedInput ConnectGamepad(bool connected) => Then(s =>
    {
        s.GamepadConnected = connected;
        if (connected) return;
        s.GamepadLeftStick = Vector2.Zero;
        foreach (var b in Enum.GetValues<GamepadButton>()) s.SetPadButton(b, false);
    });

    /// <summary>Pushes the gamepad's left stick (each axis -1 to 1, y up); it stays there until moved again.</summary>
    public ScriptedInput MoveStick(Vector2 to) => Then(s => s.GamepadLeftStick = to);

    public ScriptedInput HoldGamepadButton(GamepadButton button, bool held) => Then(s => s.SetPadButton(button, held));

    public ScriptedInput PressGamepadButton(GamepadButton button)
    {
        Then(s => s.SetPadButton(button, true));
        return Then(s => s.SetPadButton(button, false));
    }
}
