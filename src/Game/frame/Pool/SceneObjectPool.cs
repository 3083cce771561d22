using Squish.Engine;

namespace Vantor;

/// <summary>A pool of scene objects copied from one object template.</summary>
public class SceneObjectPool : Pool<GameObject>
{
    public GameObject? Template;

    public SceneObjectPool(GameObject? template) => Template = template;

    protected override GameObject? createOne() => Template is null ? null : EngineObject.Instantiate(Template);

    protected override void removeOne(GameObject item) => EngineObject.Destroy(item);
}
