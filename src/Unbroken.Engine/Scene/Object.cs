using System.Diagnostics.CodeAnalysis;

namespace Unbroken.Engine;

/// <summary>Creating, copying and destroying scene objects and components.</summary>
public static class Object
{
    /// <summary>Destroys an object with its children and components, at once: from now on it reads as absent.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (!obj.IsLive()) return;
        var world = obj.world;
        var all = obj.SelfAndDescendants().ToList();
        foreach (var o in all) o.destroyed = true;
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                DestroyComponentCore(world, c);
        obj.DetachFromParent();
        obj.parentObject = null;
        obj.TransformChanged();
    }

    /// <summary>Destroys one component at once.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        DestroyComponentCore(component.world, component);
        component.gameObject.components.Remove(component);
    }

    private static void DestroyComponentCore(World world, Component c)
    {
        if (c.destroyed) return;
        bool wasRunning = c.awoken && c.enabledFlag && !c.gameObject.destroyed && c.gameObject.activeInHierarchy;
        bool wasAwake = c.awoken;
        world.Routines.StopAll(c);
        if (wasRunning) Guard.Run(c, LifecycleStep.OnDisable);
        c.destroyed = true;
        if (wasAwake) Guard.Run(c, LifecycleStep.OnDestroy);
        world.Lifecycle.Removed(c);
    }

    /// <summary>Keeps a root object (and what hangs below it) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.parentObject is not null) root = root.parentObject;
        var persistent = root.world.Scenes.Persistent;
        if (root.scene == persistent) return;
        root.DetachFromParent();
        root.MoveToScene(persistent);
        persistent.roots.Add(root);
    }

    /// <summary>Copies a template with its children and components; the copy is placed under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null, bool worldPositionStays = false)
    {
        var world = template.world;
        world.Lifecycle.BeginDefer();
        try
        {
            var map = new CloneMap();
            var copy = CloneTree(template, map);
            foreach (var (_, dst) in map.Components) dst.OnCloned(map);
            copy.position = template.position;
            copy.rotation = template.rotation;
            copy.localScale = template.lossyScale;
            if (parent is not null)
            {
                copy.SetParent(parent, worldPositionStays);
                if (!worldPositionStays)
                {
                    copy.localPosition = template.localPosition;
                    copy.localRotation = template.localRotation;
                    copy.localScale = template.localScale;
                }
            }
            foreach (var (_, dst) in map.Components) world.Lifecycle.Added(dst);
            copy.SetActive(template.activeSelfFlag);
            return copy;
        }
        finally
        {
            world.Lifecycle.EndDefer();
        }
    }

    /// <summary>Copies a template as a root at the given world position and rotation.</summary>
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, float rotation)
    {
        var copy = Instantiate(template, null, false);
        copy.position = position;
        copy.rotation = rotation;
        return copy;
    }

    private static GameObject CloneTree(GameObject src, CloneMap map)
    {
        var dst = new GameObject(src.name);
        dst.SetActive(false);
        dst.localPosition = src.localPosition;
        dst.localScale = src.localScale;
        dst.localRotation = src.localRotation;
        map.Objects[src] = dst;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = c.ShallowCopy();
            copy.gameObject = dst;
            copy.destroyed = false;
            copy.awoken = false;
            copy.started = false;
            copy.startQueued = false;
            dst.components.Add(copy);
            map.Add(c, copy);
        }
        foreach (var ch in src.children)
        {
            if (ch.destroyed) continue;
            var cc = CloneTree(ch, map);
            cc.DetachFromParent();
            cc.parentObject = dst;
            cc.TransformChanged();
            dst.children.Add(cc);
            dst.ChildrenChanged();
            cc.SetActive(ch.activeSelfFlag);
        }
        return dst;
    }
}

/// <summary>
/// Which template object or component became which copy, for <see cref="Component.OnCloned"/>: maps a reference
/// into the template to its counterpart (anything else stays as it is) and copies lists and dictionaries.
/// </summary>
public sealed class CloneMap
{
    internal readonly Dictionary<GameObject, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
    // In the template's order, so the copies are told and registered in that order.
    internal readonly List<(Component src, Component dst)> Components = new();
    private readonly Dictionary<Component, Component> copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(Component src, Component dst)
    {
        Components.Add((src, dst));
        copies[src] = dst;
    }

    /// <summary>The copy of an object of the template; any other object (or null) as it is.</summary>
    [return: NotNullIfNotNull(nameof(o))]
    public GameObject? Map(GameObject? o) => o is not null && Objects.TryGetValue(o, out var c) ? c : o;

    /// <summary>The copy of a component of the template; any other component (or null) as it is.</summary>
    [return: NotNullIfNotNull(nameof(c))]
    public T? Map<T>(T? c) where T : Component => c is not null && copies.TryGetValue(c, out var d) ? (T)d : c;

    /// <summary>A list of the copy's own, its objects and components mapped.</summary>
    [return: NotNullIfNotNull(nameof(list))]
    public List<T>? Copy<T>(List<T>? list)
    {
        if (list is null) return null;
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add(MapItem(item));
        return copy;
    }

    /// <summary>A dictionary of the copy's own with the same key comparer, its values' objects and components mapped.</summary>
    [return: NotNullIfNotNull(nameof(dictionary))]
    public Dictionary<TKey, TValue>? Copy<TKey, TValue>(Dictionary<TKey, TValue>? dictionary) where TKey : notnull
    {
        if (dictionary is null) return null;
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        foreach (var (k, v) in dictionary) copy[k] = MapItem(v);
        return copy;
    }

    private T MapItem<T>(T item) => item switch
    {
        GameObject g => (T)(object)Map(g),
        Component c => (T)(object)Map(c),
        _ => item,
    };
}
