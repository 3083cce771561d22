/*
 * Copies an object tree in two passes and then places it. CopyTree recursively builds the copies
 * in the staging scene and records each original with its copy in a map; Remap then uses the
 * finished map to redirect the reference fields of the copied components. Instantiate drives both,
 * moves the result to its scene and parent, and refreshes its active state last. The order
 * matters, since remapping needs the whole map and waking needs the final references, scene and
 * pose.
 */
using System.Collections;
using System.Reflection;

namespace Squish.Engine;

/// <summary>
/// Deep copies of object trees. Every object and component of the tree is copied; fields of the copies that
/// referred to objects or components inside the original tree are pointed at their copies (also inside arrays
/// and lists, which are copied), while references to anything outside the tree are kept as they are.
/// The copy is built dormant and woken as a whole, so its Awake hooks see a complete tree.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Holds the reference-type fields found for each component type, so reflection runs once per
    /// type. Access goes through the lock in FieldsOf.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed object '{original.Name}'");
        // Copying a component copies its whole object with all children; the matching component
        // copy is looked up at the end.
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated"),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var staging = EngineRuntime.Current.StagingScene;
        var copyRoot = CopyTree(sourceRoot, staging, map);
        copyRoot.Name = sourceRoot.Name + "(Clone)";
        // Runs after the entire tree is copied, because a component may refer to an object that
        // CopyTree reaches later. Transforms are skipped, as their parent and child links were
        // already rebuilt there.
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) Remap(c, map);

        // Place the copy, then wake it.
        staging.RemoveRoot(copyRoot);
        var runtime = EngineRuntime.Current;
        // A parent decides the scene. Without one, the copy joins its source's scene, or the
        // active scene if the source sits in a dormant one, where the copy would otherwise stay
        // dormant too.
        var scene = parent?.GameObject.Scene ?? (sourceRoot.Scene.IsDormant ? runtime.ActiveScene : sourceRoot.Scene);
        if (sourceRoot.IsPersistent && parent is null) scene = runtime.PersistentScene;
        Transform.SetSceneRecursive(copyRoot, scene);
        if (parent is null)
        {
            scene.AddRoot(copyRoot);
        }
        else
        {
            var worldPos = sourceRoot.Transform.Position;
            var worldRot = sourceRoot.Transform.Rotation;
            parent.AddChildQuiet(copyRoot.Transform);
            // When false, the local pose taken from the source stays as it is and now applies
            // relative to the new parent. When true, the source's world position and rotation are
            // set again after attaching, since they depend on the parent.
            if (worldPositionStays)
            {
                copyRoot.Transform.Position = worldPos;
                copyRoot.Transform.Rotation = worldRot;
            }
        }
        // Must come last, so that hooks run by activation find the scene, parent and pose already
        // set.
        copyRoot.RefreshActiveInHierarchy();

        if (original is GameObject) return (T)(EngineObject)copyRoot;
        // The lookup succeeds because the original was checked as not destroyed, and CopyTree
        // leaves out only destroyed components.
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Scene staging, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateIn(src.Name, staging);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActiveSelfQuiet(false);
        copy.Transform.CopyLocalPose(src.Transform);
        map[src] = copy;
        // The new object already has its own Transform, so that one is mapped here and the loop
        // below skips the source's.
        map[src.Transform] = copy.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The shallow copy still shares arrays, lists and object references with its source
            // until Remap replaces them.
            var cc = c.CloneShallow();
            copy.AttachClonedComponent(cc);
            map[c] = cc;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = CopyTree(src.Transform.GetChild(i).GameObject, staging, map);
            // The child was created in the staging scene just like the root, so it leaves the root
            // list before it gets a parent.
            staging.RemoveRoot(child);
            copy.Transform.AddChildQuiet(child.Transform);
        }
        return copy;
    }

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            var replaced = RemapValue(value, f.FieldType, map);
            if (!ReferenceEquals(replaced, value)) f.SetValue(copy, replaced);
        }
    }

    /// <summary>
    /// Returns the copy for an engine object in the map, and the same reference for one outside it.
    /// One-dimensional arrays and exact List&lt;T&gt; instances are rebuilt item by item,
    /// recursively, so a list of arrays is copied at both levels. Anything else, such as a
    /// dictionary or a plain class instance, comes back unchanged and stays shared with the
    /// original.
    /// </summary>
    private static object RemapValue(object value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array when array.Rank == 1:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null) copy.SetValue(RemapValue(item, array.GetType().GetElementType()!, map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Created with the same runtime type, so the result can be stored in the field
                // that held the original list.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item is null ? null : RemapValue(item, typeof(object), map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // Climbs the base types one at a time, because reflection does not return a base
            // class's private fields from a derived type. It stops at Behaviour and Component,
            // whose bookkeeping is reset by CloneShallow and ResetClonedState.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType) fields.Add(f);
            fieldCache[type] = cached = fields.ToArray();
            return cached;
        }
    }
}
