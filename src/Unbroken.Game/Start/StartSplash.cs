using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The start-up screen: opens the main menu at once. It keeps the name the game's design gives it.</summary>
public sealed class StartSplash : Component
{
    public override void Start() => world.Scenes.LoadScene(GameScenes.MainMenu);
}
