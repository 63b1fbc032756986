using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The main menu's layout (placeholder until the main menu lands).</summary>
public static class MainMenuScreen
{
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("Canvas");
        Ui.Background(canvas);
        Ui.Label(canvas, "lb_title", "Unbroken", new Vector2(270, 700), new Vector2(480, 100), Theme.TitleSize);
        Ui.Button(canvas, "btnStart", "Play", new Vector2(270, 420), new Vector2(300, 84), Theme.Accent,
            onClick: _ => World.Current!.Scenes.LoadScene(GameScenes.LevelMenu));
    }
}
