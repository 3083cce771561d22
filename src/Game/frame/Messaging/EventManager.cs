/*
 * Keeps a table from event key to an array of delegates and calls them one after another when the
 * key is dispatched. The typed AddListener and RemoveListener overloads all funnel into add and
 * remove, which take a plain Delegate and keep the table's rules: no stored array is empty, and
 * its entries share one exact delegate type. Each Dispatch overload relies on both rules, testing
 * only the first entry before it casts and calls the rest. Keys are compared with Equals, so a
 * boxed enum or an equal string finds the same listeners.
 */
using Squish.Engine;

namespace Vantor;

/// <summary>
/// Typed multicast events by key, with zero to five typed arguments. All listeners of one key share one
/// signature; a failing listener is logged and does not stop the others.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    // Each key holds an immutable array replaced as a whole, so a dispatch walks the listeners present when it began.
    private Dictionary<object, Delegate[]> listeners = new();

    /// <summary>
    /// Starts from a new table, so listeners added before this runs are dropped.
    /// </summary>
    protected override void init() => listeners = new Dictionary<object, Delegate[]>();

    public void AddListener(object evt, Action callback) => add(evt, callback);

    public void AddListener<T1>(object evt, Action<T1> callback) => add(evt, callback);

    public void AddListener<T1, T2>(object evt, Action<T1, T2> callback) => add(evt, callback);

    public void AddListener<T1, T2, T3>(object evt, Action<T1, T2, T3> callback) => add(evt, callback);

    public void AddListener<T1, T2, T3, T4>(object evt, Action<T1, T2, T3, T4> callback) => add(evt, callback);

    public void AddListener<T1, T2, T3, T4, T5>(object evt, Action<T1, T2, T3, T4, T5> callback) => add(evt, callback);

    public void RemoveListener(object evt, Action callback) => remove(evt, callback);

    public void RemoveListener<T1>(object evt, Action<T1> callback) => remove(evt, callback);

    public void RemoveListener<T1, T2>(object evt, Action<T1, T2> callback) => remove(evt, callback);

    public void RemoveListener<T1, T2, T3>(object evt, Action<T1, T2, T3> callback) => remove(evt, callback);

    public void RemoveListener<T1, T2, T3, T4>(object evt, Action<T1, T2, T3, T4> callback) => remove(evt, callback);

    public void RemoveListener<T1, T2, T3, T4, T5>(object evt, Action<T1, T2, T3, T4, T5> callback) => remove(evt, callback);

    /// <summary>Removes the key with all its listeners.</summary>
    public void RemoveAllListener(object evt) => listeners.Remove(evt);

    public void Clear() => listeners.Clear();

    /// <summary>The key's listeners as single callbacks in subscription order, or none.</summary>
    public Delegate[]? GetMethods(object evt)
        => listeners.TryGetValue(evt, out var list) ? (Delegate[])list.Clone() : null;

    /// <summary>
    /// A key without listeners is silently ignored. When the first listener takes arguments, none
    /// is called and only a warning is logged.
    /// </summary>
    public void Dispatch(object evt)
    {
        if (!listeners.TryGetValue(evt, out var list)) return;
        if (list[0] is not Action) { signatureMismatch(evt, list[0]); return; }
        // A listener removed during this loop is still called in this round, and one added during
        // it waits for the next dispatch.
        foreach (var d in list)
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispatch<T1>(object evt, T1 a1)
    {
        if (!listeners.TryGetValue(evt, out var list)) return;
        // T1 comes from the argument's compile-time type. Action is contravariant for reference
        // types, so a string reaches Action<object> listeners, but an int reaches neither
        // Action<long> nor Action<object>.
        if (list[0] is not Action<T1>) { signatureMismatch(evt, list[0]); return; }
        foreach (var d in list)
        {
            try { ((Action<T1>)d)(a1); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispatch<T1, T2>(object evt, T1 a1, T2 a2)
    {
        if (!listeners.TryGetValue(evt, out var list)) return;
        if (list[0] is not Action<T1, T2>) { signatureMismatch(evt, list[0]); return; }
        foreach (var d in list)
        {
            try { ((Action<T1, T2>)d)(a1, a2); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispatch<T1, T2, T3>(object evt, T1 a1, T2 a2, T3 a3)
    {
        if (!listeners.TryGetValue(evt, out var list)) return;
        if (list[0] is not Action<T1, T2, T3>) { signatureMismatch(evt, list[0]); return; }
        foreach (var d in list)
        {
            try { ((Action<T1, T2, T3>)d)(a1, a2, a3); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispatch<T1, T2, T3, T4>(object evt, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!listeners.TryGetValue(evt, out var list)) return;
        if (list[0] is not Action<T1, T2, T3, T4>) { signatureMismatch(evt, list[0]); return; }
        foreach (var d in list)
        {
            try { ((Action<T1, T2, T3, T4>)d)(a1, a2, a3, a4); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispatch<T1, T2, T3, T4, T5>(object evt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!listeners.TryGetValue(evt, out var list)) return;
        if (list[0] is not Action<T1, T2, T3, T4, T5>) { signatureMismatch(evt, list[0]); return; }
        foreach (var d in list)
        {
            // The try sits inside the loop, so an exception ends only this listener's call.
            try { ((Action<T1, T2, T3, T4, T5>)d)(a1, a2, a3, a4, a5); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void add(object evt, Delegate callback)
    {
        // A stored null would break the later type checks, which read the first entry.
        ArgumentNullException.ThrowIfNull(callback);
        if (listeners.TryGetValue(evt, out var list))
        {
            // The comparison is exact, without variance: after an Action<string>, an
            // Action<object> is refused here.
            if (list[0].GetType() != callback.GetType())
                throw new ArgumentException($"listener of {callback.GetType()} does not match the {list[0].GetType()} listeners of event {evt}", nameof(callback));
            var grown = new Delegate[list.Length + 1];
            Array.Copy(list, grown, list.Length);
            // Appending keeps subscription order. Duplicates are not filtered, so a callback added
            // twice runs twice per dispatch.
            grown[list.Length] = callback;
            listeners[evt] = grown;
        }
        else
        {
            listeners[evt] = [callback];
        }
    }

    private void remove(object evt, Delegate callback)
    {
        if (!listeners.TryGetValue(evt, out var list)) return;
        // Delegates are equal when target and method match, so passing the same method again finds
        // it. Of duplicates, the newest goes first; an unknown callback changes nothing.
        var index = Array.LastIndexOf(list, callback);
        if (index < 0) return;
        if (list.Length == 1)
        {
            // Dropping the key avoids an empty array, on which list[0] would throw, and lets the
            // next listener set a new signature.
            listeners.Remove(evt);
            return;
        }
        var shrunk = new Delegate[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, index);
        // Closes the gap: removing B from [A, B, C] gives index 1, so one entry is copied before
        // it and 3 - 1 - 1 = 1 after it, leaving [A, C].
        Array.Copy(list, index + 1, shrunk, index, list.Length - index - 1);
        listeners[evt] = shrunk;
    }

    private static void signatureMismatch(object evt, Delegate listener)
        => Log.Warning("事件({0})的派发参数与监听函数({1})不符", evt, listener.Method.Name);
}
