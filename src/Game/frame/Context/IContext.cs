namespace Vantor;

/// <summary>A scene context that is told when it becomes active and when it goes.</summary>
public interface IContext
{
    void Install();

    void Uninstall();
}

/// <summary>Marker of model classes kept by a scene context. A model needs a public constructor without arguments.</summary>
public interface IModel
{
}
