using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The scenes of the game, registered by name; one layout file each.</summary>
public static class GameScenes
{
    public const string Start = "Start";
    public const string MainMenu = "MainMenu";
    public const string LevelMenu = "LevelMenu";
    /// <summary>The level pages' variant layout (<see cref="LevelMenu1"/>: arrow buttons, 8 tiles a page); nothing ships a way to it.</summary>
    public const string LevelMenuVariant = "LevelMenuVariant";
    public const string Game = "Game";
    public const string Daily = "Daily";
    public const string Editor = "Editor";

    public static void RegisterAll(World world)
    {
        Ui.InstallFocus(world);
        world.Scenes.Register(Start, StartScreen.Build);
        world.Scenes.Register(MainMenu, MainMenuScreen.Build, landscape: true);
        world.Scenes.Register(Game, GameScreen.Build, landscape: true);
        world.Scenes.Register(LevelMenu, LevelMenuScreen.Build, landscape: true);
        world.Scenes.Register(LevelMenuVariant, LevelMenuScreen.BuildVariant);
        world.Scenes.Register(Daily, DailyScreen.Build, landscape: true);
        world.Scenes.Register(Editor, EditorScreen.Build, landscape: true);
    }
}
