using System.Numerics;

namespace Unbroken.Engine;

/// <summary>Everything a world is given from outside: content folder, store, sound, platform.</summary>
public sealed class WorldOptions
{
    public required string ContentRoot { get; init; }
    public PreferenceStore? Store { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    /// <summary>Portrait reference size of the canvas and the view.</summary>
    public int ReferenceWidth { get; init; } = 540;
    public int ReferenceHeight { get; init; } = 960;
    /// <summary>
    /// Height of the landscape reference: a window wider than <see cref="LandscapeFrom"/> times its height shows a
    /// screen that has a landscape layout in a reference this tall and as wide as the window's shape makes it
    /// (between <see cref="LandscapeFrom"/> and <see cref="WidestLandscape"/> times the height).
    /// </summary>
    public int LandscapeHeight { get; init; } = 720;
    /// <summary>The width-to-height ratio above which a window counts as landscape.</summary>
    public float LandscapeFrom { get; init; } = 1.1f;
    /// <summary>The widest landscape reference, as a ratio of width to height; a wider window is letterboxed at the sides.</summary>
    public float WidestLandscape { get; init; } = 2.4f;
    /// <summary>Log and go on when a component throws (the window); let it surface (tests).</summary>
    public bool CatchExceptions { get; init; }
}

/// <summary>
/// One running game: scene graph, clocks, input, routines, tweens, sound, store, resources.
///
/// The frame order, kept by <see cref="Step"/>:
/// 1. clocks advance; 2. input (pointer presses and releases reach colliders and controls; the keyboard focus takes its keys);
/// 3. start steps of new components; 4. per-frame updates; 5. timed routines; 6. tweens;
/// 7. end-of-frame routines and the keyboard focus's ring; 8. scene loads; 9. changes the store holds back are tried again; then the host draws.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? current;

    /// <summary>The world running on this thread.</summary>
    public static World? Current => current;

    public World(WorldOptions options)
    {
        Options = options;
        Clock = new Clock();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new Tweens(this);
        Audio = options.Audio ?? new SilentAudioDevice();
        Store = options.Store ?? PreferenceStore.InMemory();
        Platform = options.Platform ?? new HeadlessPlatform();
        Resources = new ResourceStore(this, options.ContentRoot);
        Pointer = new PointerDispatcher(this);
        Focus = new FocusNavigator(this);
        CatchExceptions = options.CatchExceptions;
        current = this;
        SetScreenSize(options.ReferenceWidth, options.ReferenceHeight);
    }

    public WorldOptions Options { get; }
    public Clock Clock { get; }
    public InputState Input { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Tweens Tweens { get; }
    public IAudioDevice Audio { get; }
    public PreferenceStore Store { get; }
    public IPlatform Platform { get; }
    public ResourceStore Resources { get; }
    public PointerDispatcher Pointer { get; }
    /// <summary>The keyboard focus of the screen's controls and its ring.</summary>
    public FocusNavigator Focus { get; }
    public bool CatchExceptions { get; set; }

    internal readonly List<Camera> Cameras = new();
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<Collider2D> Colliders = new();
    internal readonly List<ScreenLayout> Layouts = new();

    public IReadOnlyList<Canvas> AllCanvases => Canvases;

    /// <summary>The letterboxed view of the running screen: its reference size scaled to fit the window, centred.</summary>
    public ViewRect View { get; private set; }

    /// <summary>The view of the portrait reference, for the layers laid out in it on every screen.</summary>
    public ViewRect PortraitView { get; private set; }

    /// <summary>
    /// The reference size the running screen is laid out in, in canvas units: the portrait one, or in a landscape
    /// window and on a screen that has a landscape layout, a landscape one whose width follows the window.
    /// </summary>
    public Vector2 Reference { get; private set; }

    /// <summary>Whether the running screen is laid out for a landscape window.</summary>
    public bool Landscape { get; private set; }

    /// <summary>Whether the window is wider than it is tall by more than the switch-over ratio.</summary>
    public bool WindowIsLandscape => Input.ScreenWidth > Input.ScreenHeight * Options.LandscapeFrom;

    /// <summary>The reference changed since the screen's layouts were last arranged.</summary>
    private bool arrangeDue;

    public void SetScreenSize(int width, int height)
    {
        Input.SetScreenSize(width, height);
        ChooseReference();
    }

    /// <summary>
    /// Picks the reference for the window's shape and the running screen, and fits the views and the canvases to
    /// the window. A changed reference has the screen's layouts arranged anew at the next frame.
    /// </summary>
    internal void ChooseReference()
    {
        var portrait = new Vector2(Options.ReferenceWidth, Options.ReferenceHeight);
        bool landscape = WindowIsLandscape && Scenes.ActiveHasLandscape;
        var reference = portrait;
        if (landscape)
        {
            float h = Options.LandscapeHeight;
            float aspect = Math.Clamp(Input.ScreenWidth / (float)Input.ScreenHeight, Options.LandscapeFrom, Options.WidestLandscape);
            reference = new Vector2(MathF.Round(h * aspect), h);
        }
        if (reference != Reference || landscape != Landscape) arrangeDue = true;
        Reference = reference;
        Landscape = landscape;
        View = Fit(reference);
        PortraitView = Fit(portrait);
        foreach (var c in Canvases) c.Fit(this);
    }

    private ViewRect Fit(Vector2 reference)
    {
        float s = MathF.Min(Input.ScreenWidth / reference.X, Input.ScreenHeight / reference.Y);
        float w = reference.X * s, h = reference.Y * s;
        return new ViewRect((Input.ScreenWidth - w) / 2f, (Input.ScreenHeight - h) / 2f, w, h, s);
    }

    /// <summary>Has every screen layout arrange its screen for the current reference, if it changed since the last time.</summary>
    private void ArrangeIfDue()
    {
        if (!arrangeDue) return;
        arrangeDue = false;
        foreach (var layout in Layouts.ToArray())
            if (layout.IsLive()) layout.Arrange();
    }

    private readonly Dictionary<Type, object> items = new();

    /// <summary>
    /// The world's one object of type <typeparamref name="T"/> (the game's session, what a family of screens
    /// shares), made by <paramref name="make"/> the first time it is asked for.
    /// </summary>
    public T Item<T>(Func<World, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (items.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = make(this);
        items[typeof(T)] = made;
        return made;
    }

    /// <summary>The world's object of type <typeparamref name="T"/>, if one was made or set.</summary>
    public T? FindItem<T>() where T : class => items.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Sets the world's object of type <typeparamref name="T"/> (made by the host before the first scene).</summary>
    public void SetItem<T>(T value) where T : class => items[typeof(T)] = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>Makes this world the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    private double requested = double.PositiveInfinity;

    /// <summary>
    /// Asks for a frame within that many real seconds (0: the next one). What changes by itself with time, not by
    /// the player's hand nor by a tween or a timed routine (an animation, a countdown), asks in each frame for the
    /// next one it needs; the asks of a frame hold until the next frame.
    /// </summary>
    public void RequestFrame(double withinSeconds = 0)
    {
        if (withinSeconds < requested) requested = Math.Max(0, withinSeconds);
        FrameRequested = true;
    }

    /// <summary>The game asked to end (<see cref="RequestQuit"/>); the host stops after the frame, as when the window closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Asks the host to end the game after this frame, the same way as closing the window: what the store holds back
    /// is saved as the world closes.
    /// </summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        RequestFrame();
    }

    /// <summary>Something asked for a frame (<see cref="RequestFrame"/>) in the last frame.</summary>
    public bool FrameRequested { get; private set; }

    /// <summary>
    /// How long, in real seconds, the world can go without a frame when the player does nothing: 0 when the next
    /// frame may differ (the player's pointer is held or a press, release or key came, a component is to start, a
    /// scene to load, a tween runs, a routine waits for the next frame, something asked for it), else the time to
    /// the soonest routine's wake or ask (<see cref="RequestFrame"/>); infinity when nothing will change by itself.
    /// Frames skipped meanwhile are made up by one frame of the time they would have taken.
    /// </summary>
    public double SecondsUntilNeeded()
    {
        if (requested <= 0 || !Input.Quiet || Lifecycle.StartsDue || Scenes.HasPendingLoad || Tweens.AnyRunning) return 0;
        return Math.Min(requested, Routines.SecondsToNextWake());
    }

    /// <summary>Runs one frame of the given real duration (see the frame order above).</summary>
    public void Step(double realSeconds)
    {
        current = this;
        requested = double.PositiveInfinity;
        FrameRequested = false;
        Clock.Advance(realSeconds);
        Input.BeginFrame();
        Input.CountQuiet(realSeconds);
        ArrangeIfDue();
        foreach (var c in Canvases) c.Fit(this);
        Pointer.Dispatch();
        Focus.Run();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.Run(endOfFrame: false);
        Tweens.Run();
        Routines.Run(endOfFrame: true);
        Focus.Settle();
        Scenes.RunPendingLoads();
        Audio.Update();
        Store.RetryHeldBack();
    }

    /// <summary>Loads the first scene at once (before the first frame).</summary>
    public void Boot(string sceneName)
    {
        current = this;
        Scenes.LoadNow(sceneName);
        ArrangeIfDue();
    }

    public void Dispose()
    {
        foreach (var s in Scenes.Loaded().ToArray())
            foreach (var r in s.Roots.ToArray())
                Object.Destroy(r);
        Store.Dispose();
        Audio.Dispose();
        if (current == this) current = null;
    }

    /// <summary>World position of an object on the screen (pixels, origin bottom-left): canvas objects directly, world objects through the camera.</summary>
    public Vector2? ScreenPositionOf(GameObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>();
        if (canvas is not null && !canvas.worldSpace)
        {
            var rt = o.GetComponent<RectTransform>();
            return rt is not null ? rt.WorldCenter : new Vector2(o.position.X, o.position.Y);
        }
        var cam = Camera.main;
        if (cam is null) return null;
        return cam.WorldToScreenPoint(o.position);
    }
}
