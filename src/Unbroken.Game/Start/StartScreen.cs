using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The start-up scene: the persistent "music" object with the player pool, and the splash that opens the main menu.</summary>
public static class StartScreen
{
    public static void Build(Scene scene)
    {
        var music = new GameObject("music");
        music.AddComponent<musicScript>();
        var canvas = Ui.Canvas("Canvas");
        Ui.Background(canvas);
        canvas.AddComponent<StartSplash>();
    }
}
