using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>Saved results of one level, written to the store before the game starts.</summary>
public readonly record struct Result(int Level, int Stars, int Score);

/// <summary>Opens the level-selection screen as a player reaches it and reads its pages, buttons and dots.</summary>
internal static class LevelMenuTesting
{
    public const string StubGame = "GameStub";
    public const string StubMainMenu = "MainMenuStub";

    /// <summary>
    /// A fresh game with the given progress: started from the start-up scene (so the sound pool exists), then the
    /// level screen loaded; "Game" is a stub so a level press can be followed to the scene it loads. With
    /// <paramref name="direct"/> the level screen is the first scene (no main menu ran before it).
    /// </summary>
    public static GameTestHost Open(int levelPassed = 0, Result[]? results = null, bool variant = false,
        int width = 540, int height = 960, bool direct = false, bool settle = true)
    {
        var g = new GameTestHost(width: width, height: height);
        if (levelPassed != 0) g.Store.SetInt(PrefKeys.LevelPassed, levelPassed);
        foreach (var r in results ?? [])
        {
            g.Store.SetInt(PrefKeys.LevelStar(r.Level), r.Stars);
            g.Store.SetInt(PrefKeys.LevelScore(r.Level), r.Score);
        }
        g.Store.SetInt(PrefKeys.Sound, 1);
        g.Store.SetInt(PrefKeys.Sfx, 0);
        g.World.Scenes.Register(GameScenes.Game, _ => new GameObject(StubGame));
        // The variant is opened by its own registered name, as the game registers it.
        var screen = variant ? GameScenes.LevelMenuVariant : GameScenes.LevelMenu;
        if (direct)
        {
            g.Open(screen);
        }
        else
        {
            g.Open(GameScenes.Start);
            Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu, 10));
            g.Host.Step();
            g.World.Scenes.Register(GameScenes.MainMenu, _ => new GameObject(StubMainMenu));
            g.World.Scenes.LoadScene(screen);
            g.Host.Frames(2);
        }
        Assert.Equal(screen, g.World.Scenes.ActiveName);
        if (settle) g.Host.Seconds(1.05);
        // Only what this screen plays counts.
        g.Audio.Events.Clear();
        return g;
    }

    public static T Controller<T>() where T : LevelMenuBase => GameObject.Find("Canvas")!.GetComponent<T>()!;

    public static LevelMenu Menu => Controller<LevelMenu>();

    /// <summary>The active level buttons of a page, in child order.</summary>
    public static List<GameObject> Buttons(GameObject page) => page.Children.Where(c => c.IsLive() && c.activeSelfFlag).ToList();

    public static List<GameObject> AllButtons(LevelMenuBase menu) => menu.gContainer.SelectMany(Buttons).ToList();

    public static Text Number(GameObject button) => button.FindChild("Text")!.GetComponent<Text>()!;

    public static Image Part(GameObject button, string name) => button.FindChild(name)!.GetComponent<Image>()!;

    public static int StarsShown(GameObject button) => Enumerable.Range(1, 3).Count(j => Part(button, "star" + j).enabled);

    /// <summary>The screen point at the centre of an object (window pixels, origin bottom-left).</summary>
    public static Vector2 ScreenOf(GameTestHost g, GameObject o) => g.World.ScreenPositionOf(o)!.Value;

    /// <summary>The world x of a page's reference point: window pixels from the left edge.</summary>
    public static float PageX(LevelMenuBase menu, int page) => menu.gContainer[page].position.X;

    /// <summary>Runs until every slide of 0.3 seconds is over.</summary>
    public static void Settle(GameTestHost g) => g.Host.Seconds(0.4);

    /// <summary>Slides to a page through its dot and waits for the slide to end.</summary>
    public static void GoTo(GameTestHost g, LevelMenuBase menu, int page)
    {
        menu.clickDot(menu.pageDots[page].FindChild("hit")!);
        Settle(g);
        Assert.Equal(page, menu.page);
    }

    /// <summary>The indexes of the page dots drawn opaque.</summary>
    public static int[] OpaqueDots(LevelMenuBase menu) =>
        menu.pageDots.Select((d, i) => (d.GetComponent<Image>()!.color.a, i)).Where(x => x.a >= 1f).Select(x => x.i).ToArray();

    public static bool Fading => GameObject.Find("mask") is not null;
}
