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

    /// <summary>
    /// Makes a fresh copy of a template (see <see cref="GameObject.Template"/>) by running the function that built
    /// it, and places it as the template is placed: under <paramref name="parent"/> at the template's local placement,
    /// or where the template is in the world when <paramref name="worldPositionStays"/> is set or no parent is given.
    /// The copy keeps the template's name and active state; its components wake once it is complete.
    /// </summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null, bool worldPositionStays = false)
    {
        var build = template.build ?? throw new InvalidOperationException(
            $"\"{template.name}\" is not a template: only an object made with GameObject.Template can be copied");
        var world = template.world;
        world.Lifecycle.BeginDefer();
        try
        {
            var copy = build();
            copy.SetActive(false);
            if (copy.parentObject is not null)
            {
                copy.DetachFromParent();
                copy.parentObject = null;
                copy.MoveToScene(world.Scenes.Active);
                world.Scenes.Active.roots.Add(copy);
                copy.TransformChanged();
            }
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
}
