using BenchmarkDotNet.Attributes;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Benchmarks;

/// <summary>
/// The level-selection screen: its start (the layout plus the first frame, which builds 26 pages, 26 dots and
/// 260 buttons) and one frame while the pages slide, headless at 60 frames per second.
/// </summary>
[MemoryDiagnoser]
public class LevelMenuBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private World world = null!;
    private LevelMenu menu = null!;
    private bool forward = true;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        GameScenes.RegisterAll(world);
        world.Store.SetInt("levelPassed", 120);
        for (int i = 0; i < 120; i++) world.Store.SetInt("levelStar_" + i, 1 + i % 3);
        OpenScreen();
        menu = GameObject.Find("Canvas")!.GetComponent<LevelMenu>()!;
        for (int i = 0; i < 120; i++) world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    private void OpenScreen()
    {
        world.Scenes.LoadNow(GameScenes.LevelMenu);
        world.Step(Frame);
    }

    /// <summary>Loading the screen and running its first frame.</summary>
    [Benchmark]
    public void ScreenStart() => OpenScreen();

    /// <summary>One frame of a slide between pages; a new slide starts whenever one ends.</summary>
    [Benchmark]
    public void SlideFrame()
    {
        if (menu.canmove)
        {
            if (forward) menu.GoRight(); else menu.GoLeft();
            forward = !forward;
        }
        world.Step(Frame);
    }
}
