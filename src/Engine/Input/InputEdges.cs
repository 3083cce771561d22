namespace Squish.Engine;

/// <summary>
/// Button and key changes in the order the devices reported them, handed out to frames so that none is lost.
/// A press and its release that fall inside one frame reach that frame together (down, then up); anything
/// after a control's release waits for the next frame, so a frame never sees a control go up and then down.
/// </summary>
internal sealed class InputEdges
{
    private enum Control : byte { Button, Key }

    private readonly record struct Edge(Control Kind, int Code, bool Held);

    private readonly List<Edge> pending = new(16);
    private readonly HashSet<int> releasedThisFrame = new();

    public int Pending => pending.Count;

    public void Button(int button, bool held)
    {
        if (button is >= 0 and < InputState.MouseButtons) pending.Add(new Edge(Control.Button, button, held));
    }

    public void Key(KeyCode key, bool held)
    {
        if (key != KeyCode.None) pending.Add(new Edge(Control.Key, (int)key, held));
    }

    /// <summary>Applies the changes this frame may take, in order; the rest stay for the next call.</summary>
    public void ApplyTo(InputState state)
    {
        releasedThisFrame.Clear();
        int taken = 0;
        for (; taken < pending.Count; taken++)
        {
            var e = pending[taken];
            int id = e.Kind == Control.Button ? e.Code : InputState.MouseButtons + e.Code;
            if (releasedThisFrame.Contains(id)) break;
            bool wasHeld = e.Kind == Control.Button ? state.ButtonHeld[e.Code] : state.KeyHeld[e.Code];
            if (e.Kind == Control.Button) state.SetButton(e.Code, e.Held);
            else state.SetKey((KeyCode)e.Code, e.Held);
            if (wasHeld && !e.Held) releasedThisFrame.Add(id);
        }
        pending.RemoveRange(0, taken);
    }

    public void Clear() => pending.Clear();
}
