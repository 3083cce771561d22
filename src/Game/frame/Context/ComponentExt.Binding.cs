using System.Reflection;
using Squish.Engine;
using Squish.Engine.UI;

namespace Vantor;

/// <summary>
/// Attribute-driven binding. Only members declared by the component's own class are scanned (instance fields
/// and methods, public and non-public); attributes are recognised by the simple name of their class.
/// </summary>
public static partial class ComponentExt
{
    internal const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Binds (true) or unbinds (false) every <c>OnClick</c> and <c>OnToggle</c> field of <paramref name="component"/>.</summary>
    public static void InjectField(this Component component, bool toggle)
    {
        foreach (var field in component.GetType().GetFields(DeclaredInstance))
        foreach (var attribute in field.GetCustomAttributes(false))
        {
            switch (attribute.GetType().Name)
            {
                case nameof(OnClick):
                    InjectOnClick(component, field, (Attribute)attribute, toggle);
                    break;
                case nameof(OnToggle):
                    InjectOnToggle(component, field, (Attribute)attribute, toggle);
                    break;
            }
        }
    }

    /// <summary>Binds (true) or unbinds (false) every <c>Notice</c> method of <paramref name="component"/>.</summary>
    public static void InjectFunction(this Component component, bool toggle)
    {
        foreach (var method in component.GetType().GetMethods(DeclaredInstance))
        foreach (var attribute in method.GetCustomAttributes(false))
        {
            if (attribute.GetType().Name == nameof(Notice))
                InjectNotice(component, method, (Attribute)attribute, toggle);
        }
    }

    public static void InjectOnClick(this Component component, FieldInfo field, Attribute attribute, bool toggle)
    {
        try
        {
            var method = findHandler(component, field, attribute);
            var button = (Button)field.GetValue(component)!;
            var callback = (Action)Delegate.CreateDelegate(typeof(Action), component, method!);
            if (toggle) button.OnClick.AddListener(callback);
            else button.OnClick.RemoveListener(callback);
        }
        catch (Exception)
        {
            if (toggle) Log.Warning("绑定按钮({0})点击事件失败", field.Name);
        }
    }

    public static void InjectOnToggle(this Component component, FieldInfo field, Attribute attribute, bool toggle)
    {
        try
        {
            var method = findHandler(component, field, attribute);
            var target = (Toggle)field.GetValue(component)!;
            var callback = (Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), component, method!);
            if (toggle) target.OnValueChanged.AddListener(callback);
            else target.OnValueChanged.RemoveListener(callback);
        }
        catch (Exception)
        {
            if (toggle) Log.Warning("绑定开关按钮({0})点击事件失败", field.Name);
        }
    }

    public static void InjectNotice(this Component component, MethodInfo method, Attribute attribute, bool toggle)
    {
        var eventName = attributeText(attribute, nameof(Notice.EventName));
        try
        {
            var handler = (Action<object?[]?>)Delegate.CreateDelegate(typeof(Action<object?[]?>), component, method);
            if (toggle)
            {
                NotificationCenter.Instance.On(eventName!, handler);
            }
            else
            {
                if (NotificationCenter.IsDisposed()) return;
                NotificationCenter.Instance.Off(eventName!, handler);
            }
        }
        catch (Exception)
        {
            if (toggle) Log.Warning("绑定通知事件({0})到函数({1})失败", eventName, method.Name);
        }
    }

    /// <summary>The component of <paramref name="type"/> on the child object at the slash-separated <paramref name="path"/>, or none.</summary>
    public static Component? FindComponent(this Component component, Type type, string path)
        => component.Transform.Find(path)?.GameObject.GetComponent(type);

    public static T? FindComponent<T>(this Component component, string path) where T : class
        => component.Transform.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>
    /// The handler name of a click or toggle field: the attribute's name when set, else "On" + the field name
    /// with its first character in upper case.
    /// </summary>
    internal static string HandlerName(string fieldName, string? actionName)
    {
        if (!string.IsNullOrEmpty(actionName)) return actionName;
        return "On" + char.ToUpperInvariant(fieldName[0]) + fieldName[1..];
    }

    private static MethodInfo? findHandler(Component component, FieldInfo field, Attribute attribute)
    {
        var name = HandlerName(field.Name, attributeText(attribute, nameof(OnClick.ActionName)));
        return component.GetType().GetMethod(name, DeclaredInstance);
    }

    // The attribute may be ours or any attribute class of the same simple name; read its text by member name.
    private static string? attributeText(Attribute attribute, string member) => attribute switch
    {
        OnClick click when member == nameof(OnClick.ActionName) => click.ActionName,
        OnToggle toggle when member == nameof(OnToggle.ActionName) => toggle.ActionName,
        Notice notice when member == nameof(Notice.EventName) => notice.EventName,
        _ => attribute.GetType().GetProperty(member)?.GetValue(attribute) as string
             ?? attribute.GetType().GetField(member)?.GetValue(attribute) as string,
    };
}
