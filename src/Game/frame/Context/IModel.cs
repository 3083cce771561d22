namespace Vantor;

/// <summary>Marker of model classes kept by a scene context. A model needs a public constructor without arguments.</summary>
public interface IModel
{
}
