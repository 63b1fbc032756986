using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The start-up screen: opens the main menu at once.</summary>
public sealed class StartSplash : Component
{
    public override void Start() => world.Scenes.LoadScene(GameScenes.MainMenu);
}
