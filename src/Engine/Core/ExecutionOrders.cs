namespace Squish.Engine;

/// <summary>Execution order per component type: the attribute, or a value set in code before the type is first used.</summary>
public static class ExecutionOrders
{
    private static readonly Dictionary<Type, int> overrides = new();

    public static void Set(Type type, int order)
    {
        lock (overrides) overrides[type] = order;
    }

    public static int Of(Type type)
    {
        lock (overrides)
            if (overrides.TryGetValue(type, out var o)) return o;
        var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(type, typeof(ExecutionOrderAttribute), true);
        return attr?.Order ?? 0;
    }
}
