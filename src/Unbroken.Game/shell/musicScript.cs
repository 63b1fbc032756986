using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The audio player pool on the persistent "music" object (placeholder until the full pool lands).</summary>
public sealed class musicScript : Component
{
    public static bool loaded;

    public override void Start()
    {
        if (loaded) return;
        Engine.Object.DontDestroyOnLoad(gameObject);
        world.Scenes.LoadSceneAsync(GameScenes.MainMenu);
        loaded = true;
    }
}
