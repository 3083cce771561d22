namespace Vantor;

/// <summary>A command taking its arguments as an array and returning a value.</summary>
public delegate object? CommandDelegate(params object?[] args);

/// <summary>
/// At most one handler with a result per key. <c>Trigger</c> answers the result type's default when the key is
/// unbound, when the bound handler has another signature, or when the handler throws.
/// </summary>
public sealed class Commander : Singleton<Commander>
{
    private Dictionary<object, Delegate> cmdMap = new();

    protected override void init() => cmdMap = new Dictionary<object, Delegate>();

    public void Bind<R>(object sig, Func<R> handler) => cmdMap[sig] = handler;

    public void Bind<T1, R>(object sig, Func<T1, R> handler) => cmdMap[sig] = handler;

    public void Bind<T1, T2, R>(object sig, Func<T1, T2, R> handler) => cmdMap[sig] = handler;

    public void Bind<T1, T2, T3, R>(object sig, Func<T1, T2, T3, R> handler) => cmdMap[sig] = handler;

    public void Bind<T1, T2, T3, T4, R>(object sig, Func<T1, T2, T3, T4, R> handler) => cmdMap[sig] = handler;

    public void Unbind(object sig) => cmdMap.Remove(sig);

    public R? Trigger<R>(object sig)
    {
        if (cmdMap.GetValueOrDefault(sig) is not Func<R> handler) return default;
        try { return handler(); }
        catch { return default; }
    }

    public R? Trigger<T1, R>(object sig, T1 a1)
    {
        if (cmdMap.GetValueOrDefault(sig) is not Func<T1, R> handler) return default;
        try { return handler(a1); }
        catch { return default; }
    }

    public R? Trigger<T1, T2, R>(object sig, T1 a1, T2 a2)
    {
        if (cmdMap.GetValueOrDefault(sig) is not Func<T1, T2, R> handler) return default;
        try { return handler(a1, a2); }
        catch { return default; }
    }

    public R? Trigger<T1, T2, T3, R>(object sig, T1 a1, T2 a2, T3 a3)
    {
        if (cmdMap.GetValueOrDefault(sig) is not Func<T1, T2, T3, R> handler) return default;
        try { return handler(a1, a2, a3); }
        catch { return default; }
    }

    public R? Trigger<T1, T2, T3, T4, R>(object sig, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (cmdMap.GetValueOrDefault(sig) is not Func<T1, T2, T3, T4, R> handler) return default;
        try { return handler(a1, a2, a3, a4); }
        catch { return default; }
    }
}
