namespace Vantor;

/// <summary>A scene context that is told when it becomes active and when it goes.</summary>
public interface IContext
{
    void Install();

    void Uninstall();
}
