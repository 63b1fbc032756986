/*
 * Checks the variant level menu, from its page layout to the scenes it leads to, mostly from the
 * state that Open prepares: a started game with stored progress, stub target scenes and an emptied
 * audio log. The tests drive the menu by pointer, key or direct calls and let simulated time run
 * until slides (Settle) or fades (1.05 seconds) are over. Level and page indexes count from zero,
 * while button captions and names count from one. The last test builds its own host because it has
 * to change the page size while the scene is being built.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Game.Tests.LevelMenuTesting;

namespace Unbroken.Game.Tests;

public class LevelMenu1Tests
{
    /// <summary>
    /// Looked up again on the object named Canvas at each use, so a level scene must already be
    /// open.
    /// </summary>
    private static LevelMenu1 Variant => Controller<LevelMenu1>();

    /// <summary>
    /// The numbers rest on 260 levels: 32 full pages hold 256 and a 33rd holds the last 4, while
    /// pages is the whole quotient 260 / 8 = 32.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Builds_33_pages_of_8_double_size_buttons_spaced_by_the_level_gap(int width, int height)
    {
        using var g = Open(levelPassed: 259, variant: true, width: width, height: height);
        var menu = Variant;

        Assert.Equal(width / 8.5f, menu.gap, 3);
        Assert.Equal(32, menu.pages);
        Assert.Equal(33, menu.gContainer.Count);
        Assert.Equal(Enumerable.Range(0, 33).Select(i => "dot_" + i), menu.pageDots.Select(d => d.name));
        for (int c = 0; c < 33; c++)
        {
            var page = menu.gContainer[c];
            Assert.Equal(Vector3.One, page.localScale);
            // The first step is 9 gaps and each later one 8: at width 540 a gap is about 63.5
            // pixels, so page 1 stands near 572 and page 2 near 1080 from page 0.
            Assert.Equal((8 * c + (c == 0 ? 0 : 1)) * menu.gap, PageX(menu, c) - PageX(menu, 0), 1);
            var buttons = Buttons(page);
            Assert.Equal(c < 32 ? 8 : 4, buttons.Count);
            Assert.All(buttons, b => Assert.Equal(new Vector3(2, 2, 1), b.localScale));
        }
        Assert.Equal(new[] { "257", "258", "259", "260" }, Buttons(menu.gContainer[32]).Select(b => Number(b).text));
        // Drawn at twice their size, the tiles of a page still fit the screen side by side.
        var first = Buttons(menu.gContainer[0]).Select(b => ScreenOf(g, b)).ToList();
        Assert.All(first, p => Assert.InRange(p.X, 0, width));
        Assert.True(first[1].X - first[0].X > 2 * LevelMenuScreen.TileSize.X * 0.5f * width / 540f);
    }

    [Fact]
    public void Its_score_label_is_localized_and_its_level_press_silently_fades_to_the_game_scene()
    {
        using var g = Open(levelPassed: 12, variant: true, results: [new Result(0, 3, 40), new Result(1, 2, 30)]);
        var menu = Variant;
        // The two stored scores add up, 40 + 30, and follow the caption without a space.
        Assert.Equal("Total score70", g.Host.Find("txtScore").GetComponent<Text>()!.text);

        int before = GameData.getInstance().cLevel;
        // Press reaches the button without a pointer gesture, so the moving flag set here is what
        // holds the level back.
        menu.isMoving = true;
        g.Host.Find("level5").GetComponent<Button>()!.Press();
        Assert.Equal(before, GameData.getInstance().cLevel);
        Assert.False(Fading);

        menu.isMoving = false;
        g.Host.Click("level5");
        Assert.Equal(4, GameData.getInstance().cLevel);
        Assert.True(Fading);
        g.Host.Seconds(1.05);
        Assert.Equal(GameScenes.Game, g.World.Scenes.ActiveName);
        Assert.Equal(0, g.Audio.Plays("click"));
    }

    [Fact]
    public void Continue_fades_silently_to_the_game_scene_with_the_first_unpassed_level()
    {
        using var g = Open(levelPassed: 12, variant: true);
        g.Host.Click("confirm");
        Assert.Equal(12, GameData.getInstance().cLevel);
        g.Host.Seconds(1.05);
        Assert.Equal(GameScenes.Game, g.World.Scenes.ActiveName);
        Assert.Equal(0, g.Audio.Plays("click"));
    }

    [Fact]
    public void Its_pages_turn_only_through_the_arrows_and_dots_and_without_a_sound()
    {
        using var g = Open(levelPassed: 259, variant: true);
        var menu = Variant;

        // This is 390 of 540 pixels, well past the quarter of the width at which a slow drag turns
        // the shipped pages.
        g.Host.Drag(new Vector2(450, 500), new Vector2(60, 500), 10);
        Settle(g);
        Assert.Equal(0, menu.page);
        Assert.Equal(270f, PageX(menu, 0), 2);

        g.Host.Click("btnRight");
        Settle(g);
        Assert.Equal(1, menu.page);
        Assert.Equal(270f, PageX(menu, 1), 2);
        Assert.Equal(new[] { 1 }, OpaqueDots(menu));

        g.Host.Tap(ScreenOf(g, menu.pageDots[32]));
        Settle(g);
        Assert.Equal(270f, PageX(menu, 32), 2);
        g.Host.Click("btnLeft");
        Settle(g);
        Assert.Equal(31, menu.page);
        Assert.Equal(270f, PageX(menu, 31), 2);
        Assert.Equal(0, g.Audio.Plays("push"));

        g.Host.Click("btnBack");
        // The back button is heard, so the silence of the turns does not come from muted effects.
        Assert.Equal(1, g.Audio.Plays("click"));
    }

    [Fact]
    public void The_back_key_leaves_it_for_the_main_menu_as_it_leaves_the_shipped_pages()
    {
        using var g = Open(levelPassed: 12, variant: true);
        g.Host.Key(KeyCode.Escape);
        g.Host.Frames(2);
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        // Open swaps the main menu's registration for a stub after the real one has run, so
        // finding the stub proves a new load.
        Assert.NotNull(GameObject.Find(StubMainMenu));
    }

    [Fact]
    public void With_a_count_per_page_that_divides_the_levels_its_extra_dot_slides_to_the_last_page()
    {
        using var g = new GameTestHost();
        g.World.Scenes.Register(GameScenes.LevelMenuVariant, scene =>
        {
            LevelMenuScreen.BuildVariant(scene);
            GameObject.Find("Canvas")!.GetComponent<LevelMenu1>()!.perpage = 10;
        });
        g.Open(GameScenes.LevelMenuVariant);
        g.Host.Seconds(1.05);
        var menu = Variant;
        Assert.Equal(26, menu.pages);
        // 260 / 10 leaves no remainder: 26 pages are built, but the dots still number pages + 1,
        // so dot 26 has no page.
        Assert.Equal(27, menu.pageDots.Count);
        Assert.Equal(26, menu.gContainer.Count);

        menu.clickDot(menu.pageDots[26].FindChild("hit")!);
        Settle(g);
        Assert.Equal(25, menu.page);
        Assert.Equal(270f, PageX(menu, 25), 2);
        Assert.Equal(new[] { 25 }, OpaqueDots(menu));
        // A turn towards the dot without a page stays on the last page there is.
        menu.GoRight();
        Settle(g);
        Assert.Equal(25, menu.page);
        Assert.Equal(270f, PageX(menu, 25), 2);
    }
}
