using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>A player's way through the real screens of a headless game: start-up, main menu, levels won by their answer.</summary>
internal static class Playthrough
{
    /// <summary>Starts from the start-up scene and waits until the main menu has faded in.</summary>
    public static void ToMainMenu(GameTestHost g)
    {
        g.Open(GameScenes.Start);
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu, 120), "the main menu did not open");
        g.Host.Seconds(1.1);
    }

    /// <summary>Opens the puzzle screen on a level, as the level selection does, and waits for its board and its fade.</summary>
    public static MainScript OpenLevel(GameTestHost g, int level)
    {
        var before = GameObject.Find("main")?.GetComponent<MainScript>();
        GameData.getInstance().cLevel = level;
        g.World.Scenes.LoadScene(GameScenes.Game);
        MainScript? main = null;
        Assert.True(g.Host.Until(() => (main = GameObject.Find("main")?.GetComponent<MainScript>()) is { lvAnswerData.Length: > 1 } m
                                       && !ReferenceEquals(m, before), 120), $"level {level} did not open");
        g.Host.Seconds(1.1);
        return main!;
    }

    /// <summary>Draws the answer path of the board on screen after thinking a while; true when the level was won.</summary>
    public static bool Win(GameTestHost g, MainScript main, double thinkSeconds = 0)
    {
        if (thinkSeconds > 0) g.Host.Seconds(thinkSeconds);
        var path = Array.ConvertAll(main.lvAnswerData, int.Parse);
        g.Host.Down(g.Host.ScreenOf("node_" + path[0]));
        for (var i = 1; i < path.Length; i++) g.Host.Move(g.Host.ScreenOf("node_" + path[i]));
        g.Host.Up();
        return GameData.getInstance().isWin;
    }
}
