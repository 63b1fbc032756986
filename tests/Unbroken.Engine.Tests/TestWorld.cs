/*
 * Boots a headless engine into a scene named "Test", which a test may fill through the layout
 * callback, and offers a component that records its lifecycle calls in order.
 */
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>A bare world on a fixed step with one empty scene, for engine tests.</summary>
public sealed class TestWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;

    public TestWorld(Action<Scene>? layout = null)
    {
        Host = new HeadlessHost(new WorldOptions { ContentRoot = AppContext.BaseDirectory });
        // Scenes are registered before Boot, which looks up its start scene by name. Without a
        // layout the scene stays empty.
        World.Scenes.Register("Test", layout ?? (_ => { }));
        World.Scenes.Register("Other", _ => { });
        Host.Boot("Test");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records its lifecycle calls.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Calls are appended as they happen, so a test can compare the whole sequence and not just
    /// counts.
    /// </summary>
    public List<string> Calls { get; set; } = new();
    public GameObject? Target { get; set; }
    public Probe? Buddy { get; set; }
    public override void Awake() => Calls.Add("Awake");
    public override void OnEnable() => Calls.Add("OnEnable");
    public override void Start() => Calls.Add("Start");
    public override void Update() => Calls.Add("Update");
    public override void OnDisable() => Calls.Add("OnDisable");
    public override void OnDestroy() => Calls.Add("OnDestroy");
}
