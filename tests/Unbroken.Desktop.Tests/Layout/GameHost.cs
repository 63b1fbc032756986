using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Tests.Layout;

/// <summary>The whole game without a window at a window size: its content and scenes, a store in memory, a recording sound device.</summary>
internal static class GameHost
{
    public static HeadlessHost Start(int width, int height)
    {
        var host = new HeadlessHost(new WorldOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Store = PreferenceStore.InMemory(),
            Audio = new RecordingAudioDevice(),
            Platform = new FakePlatform(),
        }, width, height);
        GameScenes.RegisterAll(host.World);
        host.World.MakeCurrent();
        return host;
    }
}
