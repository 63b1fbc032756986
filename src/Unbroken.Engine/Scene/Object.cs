using System.Collections.Concurrent;
using System.Reflection;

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
            foreach (var (src, dst) in map.Components) FixReferences(src, dst, map);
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
            map.Components.Add((c, copy));
        }
        foreach (var ch in src.children)
        {
            if (ch.destroyed) continue;
            var cc = CloneTree(ch, map);
            cc.DetachFromParent();
            cc.parentObject = dst;
            dst.children.Add(cc);
            cc.SetActive(ch.activeSelfFlag);
        }
        return dst;
    }


    private static readonly ConcurrentDictionary<Type, FieldInfo[]> refFields = new();

    /// <summary>Fields that name objects or components inside the template are pointed at their copies.</summary>
    private static void FixReferences(Component src, Component dst, CloneMap map)
    {
        var fields = refFields.GetOrAdd(src.GetType(), t =>
        {
            var list = new List<FieldInfo>();
            for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) || IsCopiedCollection(f.FieldType))
                        list.Add(f);
            return list.ToArray();
        });
        foreach (var f in fields)
        {
            var v = f.GetValue(src);
            if (v is GameObject g && map.Objects.TryGetValue(g, out var gc)) f.SetValue(dst, gc);
            else if (v is Component c && map.TryMap(c, out var cc)) f.SetValue(dst, cc);
            else if (v is System.Collections.IList items && IsCopiedCollection(v.GetType())) f.SetValue(dst, CopyList(items, map));
            else if (v is System.Collections.IDictionary dict && IsCopiedCollection(v.GetType()))
            {
                var copy = (System.Collections.IDictionary)Activator.CreateInstance(v.GetType())!;
                foreach (System.Collections.DictionaryEntry e in dict) copy[e.Key] = e.Value;
                f.SetValue(dst, copy);
            }
        }
    }

    /// <summary>Lists and dictionaries are owned by their component, so a copy gets its own (like a template's serialized data).</summary>
    private static bool IsCopiedCollection(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>));

    private static object CopyList(System.Collections.IList items, CloneMap map)
    {
        var copy = (System.Collections.IList)Activator.CreateInstance(items.GetType(), items.Count)!;
        foreach (var item in items)
            copy.Add(item switch
            {
                GameObject g => map.Map(g),
                Component c when map.TryMap(c, out var cc) => cc,
                _ => item,
            });
        return copy;
    }
}

/// <summary>Which template object or component became which copy.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<GameObject, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
    internal readonly List<(Component src, Component dst)> Components = new();

    public GameObject? Map(GameObject? o) => o is not null && Objects.TryGetValue(o, out var c) ? c : o;

    public bool TryMap(Component src, out Component dst)
    {
        foreach (var (s, d) in Components)
            if (ReferenceEquals(s, src)) { dst = d; return true; }
        dst = src;
        return false;
    }
}
