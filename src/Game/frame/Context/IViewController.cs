using System.Collections;
using System.Reflection;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// A view controller: registers itself with the scene context on creation and binds its <c>OnClick</c>,
/// <c>Import</c> and <c>Notice</c> members; unbinds and unregisters when destroyed. Derived classes that
/// override <see cref="Awake"/> or <see cref="OnDestroy"/> call the base.
/// </summary>
public abstract class IViewController : Behaviour
{
    /// <summary>The current scene context. Assigning it has no effect.</summary>
    public SceneContext? Context
    {
        get => SceneContext.Current;
        set { }
    }

    protected override void Awake()
    {
        Construct();
        SceneContext.Current?.RegisterController(this);
        InjectField(true);
        InjectFunction(true);
    }

    protected override void OnDestroy()
    {
        InjectField(false);
        InjectFunction(false);
        SceneContext.Current?.UnregisterController(this);
        Destruct();
    }

    public abstract void Construct();

    public abstract void Destruct();

    /// <summary>Activates the controller's object.</summary>
    public virtual void Show() => GameObject.SetActive(true);

    /// <summary>Deactivates the controller's object.</summary>
    public virtual void Hide() => GameObject.SetActive(false);

    public void Inject()
    {
        InjectField(true);
        InjectFunction(true);
    }

    public void Uninject()
    {
        InjectField(false);
        InjectFunction(false);
    }

    /// <summary>Binds (true) or unbinds (false) every <c>OnClick</c> and <c>Import</c> field of this controller's class.</summary>
    public void InjectField(bool toggle)
    {
        foreach (var field in GetType().GetFields(ComponentExt.DeclaredInstance))
        foreach (var attribute in field.GetCustomAttributes(false))
        {
            switch (attribute.GetType().Name)
            {
                case nameof(OnClick):
                    this.InjectOnClick(field, (Attribute)attribute, toggle);
                    break;
                case nameof(Import):
                    if (toggle) StartCoroutine(waitForImport(field));
                    break;
            }
        }
    }

    /// <summary>Binds (true) or unbinds (false) every <c>Notice</c> method of this controller's class.</summary>
    public void InjectFunction(bool toggle)
    {
        foreach (var method in GetType().GetMethods(ComponentExt.DeclaredInstance))
        foreach (var attribute in method.GetCustomAttributes(false))
        {
            if (attribute.GetType().Name == nameof(Notice)) injectNotice(method, (Attribute)attribute, toggle);
        }
    }

    private void injectNotice(MethodInfo method, Attribute attribute, bool toggle)
    {
        var eventName = (attribute as Notice)?.EventName
                        ?? attribute.GetType().GetProperty(nameof(Notice.EventName))?.GetValue(attribute) as string;
        try
        {
            var handler = (Action<object?[]?>)Delegate.CreateDelegate(typeof(Action<object?[]?>), this, method);
            if (toggle) NotificationCenter.Instance.On(eventName!, handler);
            else NotificationCenter.Instance.Off(eventName!, handler);
        }
        catch (Exception)
        {
            if (toggle) Log.Warning("绑定通知事件({0})到函数({1})失败", eventName, method.Name);
        }
    }

    // Waits, once per frame and without a time-out, until a controller of the field's type is registered.
    private IEnumerator waitForImport(FieldInfo field)
    {
        IViewController? found;
        while ((found = Context?.GetController(field.FieldType)) is null) yield return null;
        field.SetValue(this, found);
    }
}
