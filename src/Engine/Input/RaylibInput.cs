using System.Numerics;
using Raylib_cs;

namespace Squish.Engine;

/// <summary>Mouse, keyboard and touch of the game window.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly (KeyCode Ours, KeyboardKey Theirs)[] Keys = BuildKeyMap();
    private readonly Dictionary<int, Vector2> lastTouch = new();
    // Reused every frame so polling allocates nothing.
    private readonly HashSet<int> seen = new();
    private readonly List<Touch> previous = new(4);

    public void Poll(InputState state)
    {
        state.BeginFrame();
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        state.MoveMouse(new Vector2(m.X, h - m.Y));
        var wheel = Raylib.GetMouseWheelMoveV();
        state.MouseScroll = new Vector2(wheel.X, wheel.Y);
        state.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        foreach (var (ours, theirs) in Keys) state.SetKey(ours, Raylib.IsKeyDown(theirs));
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            state.Typed.Append(char.ConvertFromUtf32(ch));
        PollTouches(state, h);
    }

    private void PollTouches(InputState state, int h)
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
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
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
        });
        return list.ToArray();
    }
}
