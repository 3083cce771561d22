using Squish.Engine;

namespace Vantor;

/// <summary>Pools of scene objects keyed by their object template, which is found by resource path.</summary>
public sealed class TemplatePoolManager : PoolManager<TemplatePoolManager, GameObject, GameObject>
{
    private readonly Dictionary<string, GameObject> pathMap = new(StringComparer.Ordinal);

    protected override Pool<GameObject> newPool(GameObject key) => new SceneObjectPool(key);

    /// <summary>An object made from the template at <paramref name="templatePath"/>, or none when there is no such template.</summary>
    public GameObject? Get(string templatePath)
    {
        if (!pathMap.TryGetValue(templatePath, out var template))
        {
            template = Resources.Load<GameObject>(templatePath);
            if (template is null)
            {
                Log.Error("资源（{0}）不存在！", templatePath);
                return null;
            }
            pathMap[templatePath] = template;
        }
        return Get(template);
    }

    public void Recycle(string templatePath, GameObject item)
    {
        if (pathMap.TryGetValue(templatePath, out var template)) Recycle(template, item);
    }

    public void ReleasePool(string templatePath)
    {
        if (pathMap.TryGetValue(templatePath, out var template)) ReleasePool(template);
    }
}
