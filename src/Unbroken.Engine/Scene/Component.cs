using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Unbroken.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake when created on an active object
/// (or when it first becomes active), OnEnable, Start before its first Update, Update every frame, OnDestroy.
/// </summary>
// The trimmer keeps the public methods of every component type, so the lifecycle can see which types override Update.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    public GameObject gameObject = null!;
    internal bool destroyed;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledFlag = true;
    internal int order;

    public string name => gameObject.name;
    public World world => gameObject.world;
    public bool IsDestroyed => destroyed || gameObject.destroyed;

    /// <summary>An enabled component on an active object takes part in the frame.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || destroyed) return;
            enabledFlag = value;
            if (!awoken || !gameObject.activeInHierarchy) return;
            if (value) InvokeEnable(); else InvokeDisable();
        }
    }

    public bool isActiveAndEnabled => !IsDestroyed && enabledFlag && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    /// <summary>Runs every frame, for the types that override it: only they are in the per-frame list.</summary>
    public virtual void Update() { }
    public virtual void OnDestroy() { }

    /// <summary>The pointer went down on this object's collider.</summary>
    public virtual void OnPointerDown() { }

    /// <summary>The pointer went up after going down on this object's collider, wherever it is now.</summary>
    public virtual void OnPointerUp() { }

    /// <summary>
    /// A named message sent to the object with <see cref="GameObject.SendMessage"/>: a component that answers to
    /// <paramref name="message"/> acts on it and returns true; the argument may be null.
    /// </summary>
    public virtual bool OnMessage(string message, object? argument) => false;

    internal void InvokeEnable()
    {
        Guard.Run(this, LifecycleStep.OnEnable);
        world.Lifecycle.QueueStart(this);
    }
    internal void InvokeDisable()
    {
        world.Routines.StopAll(this);
        Guard.Run(this, LifecycleStep.OnDisable);
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    // ---- timed routines ----

    /// <summary>Starts a routine at once; it runs to its first yield now.</summary>
    public Routine StartCoroutine(IEnumerator routine) => world.Routines.Start(this, null, routine);

    /// <summary>Starts a routine under a name, so it can be stopped by that name.</summary>
    public Routine StartCoroutine(string routineName, IEnumerator routine) => world.Routines.Start(this, routineName, routine);

    /// <summary>Stops every routine of this component started under that name.</summary>
    public void StopCoroutine(string routineName) => world.Routines.Stop(this, routineName);

    public void StopAllCoroutines() => world.Routines.StopAll(this);

    public static bool operator ==(Component? a, Component? b)
    {
        bool aLive = a.IsLive(), bLive = b.IsLive();
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Component c ? this == c : (obj is null && IsDestroyed);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}

/// <summary>The lifecycle callbacks of a component.</summary>
internal enum LifecycleStep { Awake, OnEnable, OnDisable, Start, OnDestroy }

/// <summary>Runs component callbacks so that one faulty handler is logged and does not stop the frame.</summary>
internal static class Guard
{
    // A step rather than a delegate: building thousands of screen objects must not cost a delegate per callback.
    public static void Run(Component c, LifecycleStep step)
    {
        try
        {
            switch (step)
            {
                case LifecycleStep.Awake: c.Awake(); break;
                case LifecycleStep.OnEnable: c.OnEnable(); break;
                case LifecycleStep.OnDisable: c.OnDisable(); break;
                case LifecycleStep.Start: c.Start(); break;
                case LifecycleStep.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (World.Current?.CatchExceptions ?? false)
        {
            Debug.LogError($"{step} of {c.GetType().Name} on {c.gameObject?.name}: {e.GetType().Name}: {e.Message}");
        }
    }
}
