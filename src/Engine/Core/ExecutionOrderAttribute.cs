namespace Squish.Engine;

/// <summary>Sets the order in which the engine calls a component type's hooks; lower runs first, the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
