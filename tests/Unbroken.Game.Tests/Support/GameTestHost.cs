using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>
/// A fresh game as a new process would start it, headless: the real scenes and content, an in-memory store
/// (or one in a temporary folder), a recording sound device, a settable clock, and the debug log captured.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private readonly IDisposable logSink;
    public List<string> Log { get; } = new();
    public HeadlessHost Host { get; }
    public RecordingAudioDevice Audio { get; } = new();
    public FakePlatform Platform { get; } = new();
    public PreferenceStore Store => Host.World.Store;
    public World World => Host.World;

    /// <param name="contentRoot">A content folder of the test's own (for example with a small level set); the game's content by default.</param>
    public GameTestHost(PreferenceStore? store = null, int width = 540, int height = 960, string? contentRoot = null)
    {
        logSink = Debug.Capture(line => { lock (Log) Log.Add(line); });
        Host = new HeadlessHost(new WorldOptions
        {
            ContentRoot = contentRoot ?? ContentRoot,
            Store = store ?? PreferenceStore.InMemory(),
            Audio = Audio,
            Platform = Platform,
        }, width, height);
        GameScenes.RegisterAll(Host.World);
    }

    /// <summary>Loads a scene directly and runs its first frame.</summary>
    public GameTestHost Open(string scene)
    {
        Host.Boot(scene);
        Host.Step();
        return this;
    }

    public bool Logged(string line) { lock (Log) return Log.Contains(line); }

    public void Dispose()
    {
        logSink.Dispose();
        Host.Dispose();
    }
}
