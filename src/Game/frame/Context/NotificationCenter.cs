namespace Vantor;

/// <summary>A declared notification callback shape (name and arguments); the bus itself does not use it.</summary>
public delegate void OnNotice(string eventName, object?[]? args);

/// <summary>
/// String-keyed notification bus. Every notification carries an array of boxed arguments (or none).
/// Handlers are called in subscription order over the list present when <see cref="Emit"/> began; a handler
/// that throws ends the delivery and the exception reaches the emitter. The arguments are read during the call:
/// an emitter may fill the same array again for its next notification, so a handler that needs them later copies them.
/// </summary>
public sealed class NotificationCenter : Singleton<NotificationCenter>
{
    // A name is present only while its list is not empty.
    private Dictionary<string, Action<object?[]?>> eventMap = new();

    protected override void init() => eventMap = new Dictionary<string, Action<object?[]?>>();

    public void On(string eventName, Action<object?[]?> action)
    {
        eventMap.TryGetValue(eventName, out var list);
        eventMap[eventName] = (Action<object?[]?>)Delegate.Combine(list, action);
    }

    /// <summary>Removes the last entry equal to <paramref name="action"/> (same target, same method).</summary>
    public void Off(string eventName, Action<object?[]?> action)
    {
        if (!eventMap.TryGetValue(eventName, out var list)) return;
        var rest = (Action<object?[]?>?)Delegate.Remove(list, action);
        if (rest is null) eventMap.Remove(eventName);
        else eventMap[eventName] = rest;
    }

    public void Emit(string eventName, object?[]? args = null)
    {
        if (eventMap.TryGetValue(eventName, out var list)) list(args);
    }
}
