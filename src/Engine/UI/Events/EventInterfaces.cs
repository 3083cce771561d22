using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>What a pointer event handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position, pixels from the lower-left corner, y up.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>0 = primary (left), 1 = secondary, 2 = middle.</summary>
    public int Button { get; internal set; }
    /// <summary>The object whose handler received the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The topmost object under the pointer.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object being dragged, while a drag goes on.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once the pointer moved far enough to be a drag: the release then does not click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Whether a drag starts only after the pointer moved <see cref="EventSystem.DragThreshold"/> pixels; handlers of <see cref="IInitializePotentialDragHandler"/> may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Set by a handler to stop the event from reaching handlers further up (bubbling events only).</summary>
    public bool Used { get; set; }
}

public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Called every frame (before the frame's updates) on the selected object, for keyboard input.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }

/// <summary>One element found under a screen point.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Vector2 ScreenPosition, int Depth)
{
    public GameObject GameObject => Graphic.GameObject;
}

/// <summary>A list of listeners called in the order they were added, over a snapshot taken when the call starts.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private int depth;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the last equal listener (a listener added twice stays once).</summary>
    public void RemoveListener(Action listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int n = listeners.Count;
        if (n == 0) return;
        // a listener may raise the same event again: nested calls take their own snapshot
        var list = depth == 0 ? snapshot : new Action[n];
        if (list.Length < n) list = snapshot = new Action[Math.Max(n, snapshot.Length * 2)];
        listeners.CopyTo(list);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = list[i];
                list[i] = null!;
                try { l(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { depth--; }
    }

    internal UIEvent Copy()
    {
        var copy = new UIEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }
}

/// <summary>A <see cref="UIEvent"/> with one argument.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private int depth;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        var list = depth == 0 ? snapshot : new Action<T>[n];
        if (list.Length < n) list = snapshot = new Action<T>[Math.Max(n, snapshot.Length * 2)];
        listeners.CopyTo(list);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = list[i];
                list[i] = null!;
                try { l(value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { depth--; }
    }

    internal UIEvent<T> Copy()
    {
        var copy = new UIEvent<T>();
        copy.listeners.AddRange(listeners);
        return copy;
    }
}
