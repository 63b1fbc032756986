using System.Numerics;

namespace Unbroken.Engine;

/// <summary>A named node of the scene graph: transform, active flag, children in sibling order, components.</summary>
public sealed partial class GameObject
{
    public string name;
    internal GameObject? parentObject;
    internal readonly List<GameObject> children = new();
    internal readonly List<Component> components = new();
    internal Scene? scene;
    internal bool destroyed;
    private bool activeSelf = true;

    private static long lastStamp;
    private long childrenStampValue = NextStamp();

    /// <summary>Creates a root object in the world's active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        var world = World.Current ?? throw new InvalidOperationException("no world is running");
        scene = world.Scenes.Active;
        scene.roots.Add(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/> (local placement at its origin).</summary>
    public GameObject(string name, GameObject? parent) : this(name)
    {
        if (parent is not null) SetParent(parent, false);
    }

    public World world => scene?.world ?? World.Current!;
    public Scene? Scene => scene;
    public bool IsDestroyed => destroyed;

    // ---- hierarchy ----

    public GameObject? parent => parentObject.IsLive() ? parentObject : null;
    public int childCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>The children as they are now, for a walk over the tree every frame (the painter's): a view of the list, valid until it changes.</summary>
    public ReadOnlySpan<GameObject> ChildrenNow => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);

    /// <summary>
    /// Changes, to a value no object had before, whenever a child is added, removed, reordered, shown, hidden or
    /// moved: a layout that read the same stamp last time has nothing to place again.
    /// </summary>
    internal long ChildrenStamp => childrenStampValue;

    private static long NextStamp() => Interlocked.Increment(ref lastStamp);

    internal void ChildrenChanged() => childrenStampValue = NextStamp();

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Re-parents the object; with <paramref name="worldPositionStays"/> its world placement is kept.</summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (destroyed) return;
        if (newParent is not null && newParent.destroyed) newParent = null;
        for (var p = newParent; p is not null; p = p.parentObject)
            if (p == (object)this) throw new InvalidOperationException("an object cannot be its own ancestor");
        Vector3 worldPos = position;
        float worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = activeInHierarchy;

        DetachFromParent();
        parentObject = newParent;
        TransformChanged();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            newParent.ChildrenChanged();
            MoveToScene(newParent.scene);
        }
        else
        {
            scene ??= world.Scenes.Active;
            scene.roots.Add(this);
        }

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (wasActive != activeInHierarchy) ActiveChanged(activeInHierarchy);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void DetachFromParent()
    {
        if (parentObject is not null)
        {
            parentObject.children.Remove(this);
            parentObject.ChildrenChanged();
        }
        else scene?.roots.Remove(this);
    }

    internal void MoveToScene(Scene? target)
    {
        if (scene == target) return;
        foreach (var o in SelfAndDescendants()) o.scene = target;
    }

    public void SetSiblingIndex(int index)
    {
        var list = Siblings();
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentObject?.ChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private List<GameObject> Siblings() => parentObject?.children ?? scene?.roots ?? throw new InvalidOperationException("object is in no scene");

    /// <summary>The direct child of that name (live), or null. A name with '/' walks a path of children.</summary>
    public GameObject? FindChild(string childName)
    {
        if (childName.Contains('/'))
        {
            GameObject? cur = this;
            foreach (var part in childName.Split('/'))
            {
                cur = cur?.FindChild(part);
                if (cur is null) return null;
            }
            return cur;
        }
        foreach (var c in children)
            if (!c.destroyed && c.name == childName) return c;
        return null;
    }

    // ---- active flag ----

    public bool activeSelfFlag => activeSelf;
    public bool activeInHierarchy => !destroyed && activeSelf && (parentObject is null || parentObject.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        bool before = activeInHierarchy;
        activeSelf = value;
        parentObject?.ChildrenChanged();
        bool after = activeInHierarchy;
        if (before != after) ActiveChanged(after);
    }

    /// <summary>
    /// Wakes, enables or disables the components of this object and its active children, over copies of the lists as
    /// they are now (a handler may add or remove some); the copies are pooled, so showing and hiding allocate nothing.
    /// </summary>
    internal void ActiveChanged(bool nowActive)
    {
        using (var comps = new Snapshot<Component>(components))
            foreach (var c in comps.Items)
            {
                if (c.destroyed) continue;
                if (nowActive)
                {
                    if (!c.awoken) world.Lifecycle.Awaken(c);
                    else if (c.enabledFlag) c.InvokeEnable();
                }
                else if (c.awoken && c.enabledFlag) c.InvokeDisable();
            }
        if (children.Count == 0) return;
        using var kids = new Snapshot<GameObject>(children);
        foreach (var ch in kids.Items)
            if (!ch.destroyed && ch.activeSelf) ch.ActiveChanged(nowActive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        world.Lifecycle.Added(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as they are now, for a walk over the tree every frame: a view of the list, valid until it changes.</summary>
    public ReadOnlySpan<Component> ComponentsNow => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components);

    /// <summary>The first component of the kind on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        GetComponents(results);
        foreach (var ch in children) ch.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parentObject)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Offers a named message to every live component (<see cref="Component.OnMessage"/>); when none answers to it,
    /// that is reported if a receiver is required.
    /// </summary>
    public void SendMessage(string message, object? argument = null, bool requireReceiver = false)
    {
        bool received = false;
        using var now = new Snapshot<Component>(components);
        foreach (var c in now.Items)
        {
            if (!c.IsLive()) continue;
            if (c.OnMessage(message, argument)) received = true;
        }
        if (!received && requireReceiver)
            Debug.LogWarning($"SendMessage {message} has no receiver on {name}");
    }

    // ---- lookups over the loaded scenes ----

    /// <summary>
    /// The first active object of that name in the loaded scenes: scenes in load order (the persistent
    /// scene last), roots in order, each subtree depth first in sibling order. A '/' path is walked from a root.
    /// </summary>
    public static GameObject? Find(string name) => World.Current?.Scenes.FindActive(name);

    public override string ToString() => name;

    public static bool operator ==(GameObject? a, GameObject? b)
    {
        bool aLive = a is not null && !a.destroyed, bLive = b is not null && !b.destroyed;
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(GameObject? a, GameObject? b) => !(a == b);
    public override bool Equals(object? obj) => obj is GameObject g ? this == g : (obj is null && destroyed);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
