using Squish.Engine;

namespace Vantor;

/// <summary>A small stack pool of plain objects, used by the mesh effects for their per-rebuild lists.</summary>
public sealed class UiEffectObjectPool<T> where T : new()
{
    private readonly Stack<T> stack = new();
    private readonly Action<T>? actionOnGet;
    private readonly Action<T>? actionOnRelease;

    public UiEffectObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        this.actionOnGet = actionOnGet;
        this.actionOnRelease = actionOnRelease;
    }

    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => stack.Count;

    public T Get()
    {
        T element;
        if (stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = stack.Pop();
        }
        actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (stack.Count > 0 && ReferenceEquals(stack.Peek(), element))
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        actionOnRelease?.Invoke(element);
        stack.Push(element);
    }
}

/// <summary>Shared pool of lists; a list comes back empty whatever it held when released.</summary>
public static class UiEffectListPool<T>
{
    private static readonly UiEffectObjectPool<List<T>> listPool = new(null, l => l.Clear());

    public static List<T> Get() => listPool.Get();

    public static void Release(List<T> toRelease) => listPool.Release(toRelease);
}
