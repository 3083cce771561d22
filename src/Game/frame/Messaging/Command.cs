namespace Vantor;

/// <summary>Marks a method as a named command. Nothing in the framework reads it.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class Command : Attribute
{
    public Command(string commandName) => CommandName = commandName;

    public string CommandName { get; }
}
