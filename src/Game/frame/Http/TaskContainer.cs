/*
 * Pairs a boxed task with the tag HttpManager checks before unboxing it.
 */
namespace Vantor;

public sealed class TaskContainer
{
    public TaskContainer(TaskType innerType, object task)
    {
        InnerType = innerType;
        Task = task;
    }

    public TaskType InnerType { get; }

    public object Task { get; }
}
