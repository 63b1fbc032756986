namespace Unbroken.Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal readonly World world;

    internal Scene(World world, string name)
    {
        this.world = world;
        this.name = name;
    }

    public string name { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }
}

/// <summary>
/// Scenes registered by name as layout functions; loads match names without regard to letter case.
/// A load asked for during a frame happens at the frame's scene-load step; a background load one frame later,
/// unless a direct load of the same scene comes first (which takes its place).
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    private readonly World world;
    private readonly Dictionary<string, (string name, Action<Scene> build, bool landscape)> registry = new(StringComparer.OrdinalIgnoreCase);
    private string? pendingLoad;
    private string? pendingBackground;
    private int backgroundDelay;

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene(world, PersistentSceneName);
        Active = new Scene(world, "");
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }

    /// <summary>The name of the active scene, as registered.</summary>
    public string ActiveName => Active.name;

    public int LoadCount { get; private set; }

    /// <summary>
    /// Registers a scene's layout function; <paramref name="landscape"/> when the scene also has a landscape layout
    /// (it is then built in the landscape reference in a landscape window, and laid out anew when the window turns).
    /// </summary>
    public void Register(string name, Action<Scene> build, bool landscape = false) => registry[name] = (name, build, landscape);

    /// <summary>Whether the active scene has a landscape layout.</summary>
    public bool ActiveHasLandscape { get; private set; }

    /// <summary>Loads the scene at this frame's scene-load step, replacing the active one.</summary>
    public void LoadScene(string name)
    {
        if (!registry.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' is not registered");
            return;
        }
        pendingLoad = name;
        if (pendingBackground is not null && string.Equals(pendingBackground, name, StringComparison.OrdinalIgnoreCase))
            pendingBackground = null;
    }

    /// <summary>Begins loading in the background: the scene replaces the active one a frame later.</summary>
    public void LoadSceneAsync(string name)
    {
        if (!registry.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' is not registered");
            return;
        }
        pendingBackground = name;
        backgroundDelay = 1;
    }

    /// <summary>Whether a scene is to load (at once or in the background): the next frame may differ.</summary>
    internal bool HasPendingLoad => pendingLoad is not null || pendingBackground is not null;

    /// <summary>The frame's scene-load step.</summary>
    internal void RunPendingLoads()
    {
        if (pendingLoad is not null)
        {
            var n = pendingLoad;
            pendingLoad = null;
            LoadNow(n);
            return;
        }
        if (pendingBackground is not null && backgroundDelay-- <= 0)
        {
            var n = pendingBackground;
            pendingBackground = null;
            LoadNow(n);
        }
    }

    /// <summary>Replaces the active scene at once: the old scene's objects are destroyed, the new layout is built and woken.</summary>
    public void LoadNow(string requested)
    {
        if (!registry.TryGetValue(requested, out var entry))
        {
            Debug.LogError($"Scene '{requested}' is not registered");
            return;
        }
        var old = Active;
        foreach (var r in old.roots.ToArray()) Object.Destroy(r);
        old.roots.Clear();
        world.Tweens.DropDestroyed();
        Active = new Scene(world, entry.name);
        ActiveHasLandscape = entry.landscape;
        world.ChooseReference();
        LoadCount++;
        world.Lifecycle.BeginDefer();
        try { entry.build(Active); }
        finally { world.Lifecycle.EndDefer(); }
    }

    /// <summary>Loaded scenes in search order: the active scene, then the persistent one.</summary>
    public IEnumerable<Scene> Loaded()
    {
        yield return Active;
        yield return Persistent;
    }

    /// <summary>The loaded scenes by search index: 0 the active scene, 1 the persistent one.</summary>
    private Scene SearchOrder(int index) => index == 0 ? Active : Persistent;

    internal GameObject? FindActive(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            for (int i = 0; i < 2; i++)
                foreach (var r in SearchOrder(i).roots)
                    if (!r.destroyed && r.activeInHierarchy && r.name == parts[0])
                    {
                        var f = r.FindChild(parts[1]);
                        if (f is not null && f.activeInHierarchy) return f;
                    }
            return null;
        }
        // By index rather than through Loaded(): a lookup by name runs in per-frame code and must not allocate.
        for (int i = 0; i < 2; i++)
            foreach (var r in SearchOrder(i).roots)
            {
                var f = FindIn(r, name);
                if (f is not null) return f;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (o.destroyed || !o.activeSelfFlag) return null;
        if (o.name == name) return o;
        foreach (var c in o.children)
        {
            var f = FindIn(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first active, enabled component of the kind in the loaded scenes (same order as <see cref="FindActive"/>).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var s in Loaded())
            foreach (var r in s.roots)
            {
                var c = r.GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        return null;
    }
}
