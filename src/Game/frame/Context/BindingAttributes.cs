namespace Vantor;

// Binding recognises these by the simple name of their class, so the class names are part of the contract.

/// <summary>Binds the button in the marked field to a click handler of the same component.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OnClick : Attribute
{
    public OnClick()
    {
    }

    public OnClick(string actionName) => ActionName = actionName;

    /// <summary>The handler's name; when empty it is "On" + the field name with its first letter in upper case.</summary>
    public string? ActionName { get; }
}

/// <summary>Binds the toggle in the marked field to a handler taking the toggle's new state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OnToggle : Attribute
{
    public OnToggle()
    {
    }

    public OnToggle(string actionName) => ActionName = actionName;

    public string? ActionName { get; }
}

/// <summary>Fills the marked field with the registered view controller of the field's declared type.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class Import : Attribute
{
    public Import()
    {
    }

    public Import(string importName, Type importType)
    {
        ImportName = importName;
        ImportType = importType;
    }

    // Carried for documentation; the field's declared type is the key.
    public string? ImportName { get; }

    public Type? ImportType { get; }
}

/// <summary>Subscribes the marked method (taking one argument array) to a notification; several are allowed.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class Notice : Attribute
{
    public Notice(string eventName) => EventName = eventName;

    public string EventName { get; }
}

/// <summary>Marker without behaviour.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class Construct : Attribute
{
}

/// <summary>Marker without behaviour.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class Deconstruct : Attribute
{
}
