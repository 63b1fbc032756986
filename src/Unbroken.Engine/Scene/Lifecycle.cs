namespace Unbroken.Engine;

/// <summary>Tracks every component of the world: wake, start and the per-frame update list.</summary>
public sealed class Lifecycle
{
    private readonly World world;
    private readonly List<Component> all = new();
    // The components whose type overrides Update, in creation order: only they are called every frame.
    private readonly List<Component> updating = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> ownUpdate = new();
    private readonly List<Component> pendingAwake = new();
    private List<Component> pendingStart = new();
    // The batch being started; swapped with pendingStart so waiting components cost no copy each frame.
    private List<Component> startBatch = new();
    private Component[] buffer = new Component[256];
    private int deferDepth;
    private int nextOrder;
    private int deadCount;

    internal Lifecycle(World world) => this.world = world;

    internal int Count => all.Count - deadCount;

    /// <summary>While deferred (a scene or a copy is being built), wake steps wait until the build is complete.</summary>
    internal void BeginDefer() => deferDepth++;

    internal void EndDefer()
    {
        if (--deferDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var c in batch)
                if (!c.IsDestroyed && !c.awoken && c.gameObject.activeInHierarchy) Awaken(c);
        }
    }

    /// <summary>Runs a build step with wake steps deferred until it is complete, so fields set after adding a component are seen by its Awake.</summary>
    public void Build(Action build)
    {
        BeginDefer();
        try { build(); }
        finally { EndDefer(); }
    }

    internal void Added(Component c)
    {
        c.order = nextOrder++;
        all.Add(c);
        if (OverridesUpdate(c.GetType())) updating.Add(c);
        if (!c.gameObject.activeInHierarchy) return;
        if (deferDepth > 0) pendingAwake.Add(c);
        else Awaken(c);
    }

    internal void Awaken(Component c)
    {
        if (c.awoken || c.IsDestroyed) return;
        c.awoken = true;
        Guard.Run(c, LifecycleStep.Awake);
        if (c.IsDestroyed) return;
        if (c.enabledFlag && c.gameObject.activeInHierarchy) c.InvokeEnable();
        QueueStart(c);
    }

    /// <summary>Whether the type has an Update of its own, below the empty one of <see cref="Component"/>.</summary>
    internal static bool OverridesUpdate([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (!ownUpdate.TryGetValue(type, out bool own))
        {
            own = type.GetMethod(nameof(Component.Update), Type.EmptyTypes)!.DeclaringType != typeof(Component);
            ownUpdate[type] = own;
        }
        return own;
    }

    /// <summary>Runs the start step of every component that is due, including those created meanwhile.</summary>
    internal void RunStarts()
    {
        int guard = 0;
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = pendingStart;
            pendingStart = startBatch;
            pendingStart.Clear();
            startBatch = batch;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                c.startQueued = false;
                if (c.IsDestroyed || c.started) continue;
                // Disabled or inactive: it waits outside the queue until it is enabled (see QueueStart).
                if (!c.isActiveAndEnabled) continue;
                c.started = true;
                Guard.Run(c, LifecycleStep.Start);
            }
            batch.Clear();
        }
    }

    /// <summary>A woken component that has not started is due for its start step (again once it is enabled).</summary>
    internal void QueueStart(Component c)
    {
        if (c.started || c.startQueued || !c.awoken) return;
        c.startQueued = true;
        pendingStart.Add(c);
    }

    /// <summary>Calls Update on every started, enabled component of an active object, in creation order.</summary>
    internal void RunUpdates()
    {
        int n = updating.Count;
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        updating.CopyTo(buffer);
        bool catching = world.CatchExceptions;
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            if (!c.started || c.destroyed || !c.enabledFlag || c.gameObject.destroyed || !c.gameObject.activeInHierarchy) continue;
            if (!catching) c.Update();
            else
            {
                try { c.Update(); }
                catch (Exception e)
                {
                    Debug.LogError($"Update of {c.GetType().Name} on {c.gameObject.name}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        if (deadCount > 64 && deadCount > all.Count / 4) Compact();
    }

    /// <summary>Some component waits for its start step.</summary>
    internal bool StartsDue => pendingStart.Count > 0;

    /// <summary>How many components are in the per-frame list.</summary>
    internal int UpdatingCount => updating.Count;

    internal void Removed(Component c)
    {
        deadCount++;
        if (c.startQueued) pendingStart.Remove(c);
    }

    private void Compact()
    {
        all.RemoveAll(static c => c.IsDestroyed);
        updating.RemoveAll(static c => c.IsDestroyed);
        deadCount = 0;
    }
}
