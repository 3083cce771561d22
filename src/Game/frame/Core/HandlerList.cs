namespace Vantor;

/// <summary>
/// Lock-free add and remove on a multicast handler field. The delegate value is immutable and replaced as
/// a whole, so an invocation walks the list as it was when it began.
/// </summary>
public static class HandlerList
{
    public static void Add<TDelegate>(ref TDelegate? field, TDelegate? handler) where TDelegate : Delegate
    {
        TDelegate? seen = field;
        while (true)
        {
            var updated = (TDelegate?)Delegate.Combine(seen, handler);
            var previous = Interlocked.CompareExchange(ref field, updated, seen);
            if (ReferenceEquals(previous, seen)) return;
            seen = previous;
        }
    }

    /// <summary>Removes the last entry equal to <paramref name="handler"/>; nothing happens when it is absent.</summary>
    public static void Remove<TDelegate>(ref TDelegate? field, TDelegate? handler) where TDelegate : Delegate
    {
        TDelegate? seen = field;
        while (true)
        {
            var updated = (TDelegate?)Delegate.Remove(seen, handler);
            var previous = Interlocked.CompareExchange(ref field, updated, seen);
            if (ReferenceEquals(previous, seen)) return;
            seen = previous;
        }
    }
}
