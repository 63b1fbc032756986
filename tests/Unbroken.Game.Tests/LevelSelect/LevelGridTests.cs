/*
 * Runs the level-select screen in a test host and checks the pages and dots it builds, which tiles
 * are open, the stars and score shown, and the scenes its buttons lead to. Each test gets its own
 * host from Open, which takes the stored progress, and then reads the live screen through Menu and
 * the other LevelMenuTesting helpers. Tile names and numbers count from 1, while cLevel, Result
 * and the button list count from 0, so "level6" is index 5. Tests that pass settle: false start
 * while the opening fade still runs; the others start after it.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Game.Tests.LevelMenuTesting;

namespace Unbroken.Game.Tests;

public class LevelGridTests
{
    [Fact]
    public void Builds_26_pages_of_10_buttons_one_page_width_apart_with_a_dot_each()
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;

        // The highest page index, not the number of pages: 260 levels, ten to a page, give pages 0
        // to 25.
        Assert.Equal(25, menu.pages);
        Assert.Equal(26, menu.gContainer.Count);
        Assert.Equal(menu.gContainer, menu.groups);
        Assert.Equal(Enumerable.Range(0, 26).Select(i => "dot_" + i), menu.pageDots.Select(d => d.name));
        // The row also holds the inactive template dot, so only active children are compared with
        // the page dots.
        var row = menu.dot.parent!;
        Assert.Equal(menu.pageDots, row.Children.Where(c => c.activeSelfFlag));
        Assert.False(menu.dot.activeSelfFlag);
        Assert.False(menu.levelButton.activeSelfFlag);

        for (int p = 0; p < 26; p++)
        {
            Assert.Equal(540f * p, menu.gContainer[p].localPosition.X, 3);
            // These names need every level open, hence levelPassed 259: a locked tile keeps the
            // template's name.
            Assert.Equal(Enumerable.Range(10 * p + 1, 10).Select(n => "level" + n), Buttons(menu.gContainer[p]).Select(b => b.name));
        }
        Assert.Equal(Enumerable.Range(251, 10).Select(n => n.ToString()), Buttons(menu.gContainer[25]).Select(b => Number(b).text));
        // The grid lays the buttons out in two columns, row by row, all inside the page band.
        var first = Buttons(menu.gContainer[0]).Select(b => ScreenOf(g, b)).ToList();
        // Screen Y grows upwards, so the second row, where the third tile sits, has the smaller Y.
        Assert.Equal(first[0].Y, first[1].Y, 3);
        Assert.True(first[0].X < first[1].X && first[2].Y < first[0].Y);
        Assert.All(first, p => Assert.InRange(p.X, 0, 540));
    }

    /// <summary>
    /// With n levels passed, indexes 0 to n are open, which makes n + 1 tiles, and continue starts
    /// index n. Passing 12 opens levels 1 to 13 and continues with level 13, index 12.
    /// </summary>
    public static TheoryData<int, int, int> Progress => new()
    {
        // levelPassed, open buttons, level continue starts (0-based)
        { 0, 1, 0 },
        { 12, 13, 12 },
        { 259, 260, 259 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Levels_up_to_the_one_after_the_last_passed_are_open_and_continue_starts_it(int levelPassed, int open, int continued)
    {
        using var g = Open(levelPassed);
        var menu = Menu;
        var buttons = AllButtons(menu);
        Assert.Equal(260, buttons.Count);
        for (int i = 0; i < 260; i++)
        {
            var b = buttons[i];
            bool isOpen = i < open;
            Assert.Equal((i + 1).ToString(), Number(b).text);
            // A locked tile still shows its number, dim and small under the padlock.
            Assert.True(Number(b).enabled);
            Assert.Equal(isOpen, Number(b).color != b.GetComponent<LevelTileLook>()!.lockedNumber);
            Assert.Equal(!isOpen, Part(b, "lock").enabled);
            // A locked tile has no listener at all, so a press finds nothing to run.
            Assert.Equal(isOpen ? 1 : 0, b.GetComponent<Button>()!.ListenerCount);
            Assert.Equal(isOpen ? "level" + (i + 1) : menu.levelButton.name, b.name);
        }

        // With 259 passed no tile is locked, and buttons[open] would lie past the end of the list.
        if (open < 260)
        {
            // The first locked button: pressing it starts nothing and makes no sound.
            int before = GameData.getInstance().cLevel;
            // The tile must be on the page shown before it can be tapped: index 13 needs page 1,
            // while index 1 is already on page 0.
            if (open / 10 != 0) GoTo(g, menu, open / 10);
            g.Host.Tap(ScreenOf(g, buttons[open]));
            Assert.False(Fading);
            Assert.Equal(0, g.Audio.Plays("click"));
            Assert.Equal(before, GameData.getInstance().cLevel);
        }

        // Continue sets cLevel at the press, before the scene changes. The single click counted is
        // its own, as the locked tile made none.
        g.Host.Click("confirm");
        Assert.Equal(continued, GameData.getInstance().cLevel);
        Assert.Equal(1, g.Audio.Plays("click"));
        g.Host.Seconds(1.05);
        Assert.Equal(GameScenes.Game, g.World.Scenes.ActiveName);
        Assert.Equal(continued, GameData.getInstance().cLevel);
    }

    /// <summary>
    /// Stored progress outside the set is held to the nearest valid index: -7 gives 0, and 300
    /// gives 259, the last level.
    /// </summary>
    [Theory]
    [InlineData(-7, 0)]
    [InlineData(300, 259)]
    public void Continue_never_hands_on_a_level_outside_the_set(int storedPassed, int continued)
    {
        using var g = Open(storedPassed);
        Menu.continueLevel();
        Assert.Equal(continued, GameData.getInstance().cLevel);
    }

    /// <summary>
    /// The last two rows store counts outside 0 to 3: 9 shows three stars and -2 shows none.
    /// </summary>
    public static TheoryData<int, int, int> Stars => new()
    {
        // level index, stored stars, star images shown
        { 0, 0, 0 },
        { 4, 2, 2 },
        { 7, 1, 1 },
        { 259, 3, 3 },
        { 9, 9, 3 },
        { 3, -2, 0 },
    };

    [Theory]
    [MemberData(nameof(Stars))]
    public void A_button_shows_its_stored_stars_in_order(int level, int stars, int shown)
    {
        using var g = Open(levelPassed: 259, results: [new Result(level, stars, 10)]);
        var b = AllButtons(Menu)[level];
        Assert.Equal(shown, StarsShown(b));
        // The count alone would also accept star2 with star3; this requires the row to fill from
        // star1.
        for (int j = 1; j <= shown; j++) Assert.True(Part(b, "star" + j).enabled);
        // A tile without a result must stay empty; the first one serves, or the second when the
        // first is under test.
        Assert.Equal(0, StarsShown(AllButtons(Menu)[level == 0 ? 1 : 0]));
    }

    [Theory]
    [InlineData(new int[0], "Total Score: 0")]
    [InlineData(new[] { 120, 75, 3 }, "Total Score: 198")]
    public void The_score_label_shows_the_key_text_then_the_total_and_continue_its_caption(int[] scores, string expected)
    {
        using var g = Open(levelPassed: 3, results: scores.Select((s, i) => new Result(i, 1, s)).ToArray());
        Assert.Equal(expected, g.Host.Find("txtScore").GetComponent<Text>()!.text);
        Assert.Equal("Continue", g.Host.Find("confirm").GetComponentInChildren<Text>()!.text);
        Assert.Equal(new[] { 0 }, OpaqueDots(Menu));
        Assert.All(Menu.pageDots.Skip(1), d => Assert.Equal(new Color(1, 1, 1, 0.5f), d.GetComponent<Image>()!.color));
    }

    [Fact]
    public void A_text_table_without_the_score_line_gives_the_designs_key_as_written_then_the_total()
    {
        using var g = Open(levelPassed: 3, results: [new Result(0, 3, 120), new Result(1, 2, 78)]);
        var loc = Localization.Instance!;
        // The table's "Total score" differs in case from the expected "Total Score", so the label
        // cannot have taken it from there. "Go on" proves that the new table is in use.
        loc.languages = [new TextAsset("english", "continue = Go on\ntotalScore = Total score\n")];
        loc.Generate();
        loc.SetLanguage(0);
        Assert.Equal("Total Score: 198", g.Host.Find("txtScore").GetComponent<Text>()!.text);
        Assert.Equal("Go on", g.Host.Find("confirm").GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void Opened_as_the_first_scene_it_still_loads_the_saved_progress_itself()
    {
        using var g = Open(levelPassed: 4, results: [new Result(2, 3, 50)], direct: true);
        Assert.True(GameManager.inited);
        // Locked tiles carry the template's name, so filtering it out leaves the five open ones.
        Assert.Equal(["level1", "level2", "level3", "level4", "level5"], AllButtons(Menu).Where(b => b.name != Menu.levelButton.name).Select(b => b.name));
        Assert.Equal(3, StarsShown(AllButtons(Menu)[2]));
        Assert.Equal("Total Score: 50", g.Host.Find("txtScore").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Pressing_an_open_level_clicks_and_fades_into_the_puzzle_screen_with_that_level()
    {
        using var g = Open(levelPassed: 12);
        g.Host.Click("level6");
        Assert.Equal(5, GameData.getInstance().cLevel);
        Assert.Equal(1, g.Audio.Plays("click"));
        // The press sets the level at once, but the scene changes only when the one-second fade
        // ends: not at 0.5 s, but by 1.05 s.
        g.Host.Seconds(0.5);
        Assert.Equal(GameScenes.LevelMenu, g.World.Scenes.ActiveName);
        g.Host.Seconds(0.55);
        Assert.Equal(GameScenes.Game, g.World.Scenes.ActiveName);
        Assert.NotNull(GameObject.Find(StubGame));
    }

    [Fact]
    public void Presses_reach_the_tiles_during_the_opening_fade_but_nothing_reaches_the_screen_once_it_leaves()
    {
        using var g = Open(levelPassed: 12, settle: false);
        var menu = Menu;
        // During the opening fade: the level changes, the screen stays.
        g.Host.Click("level3");
        Assert.Equal(2, GameData.getInstance().cLevel);
        Assert.False(menu.IsLeaving);
        g.Host.Seconds(1.05);
        Assert.Equal(GameScenes.LevelMenu, g.World.Scenes.ActiveName);

        // Leaving: tiles, buttons, dots, swipes and the page keys all go unheard.
        g.Host.Click("level4");
        Assert.True(menu.IsLeaving);
        g.Host.Seconds(0.3);
        // If heard, level7 would set cLevel to 6 and confirm would set it to 12, each with one
        // more click.
        g.Host.Click("level7");
        g.Host.Click("confirm");
        g.Host.Tap(ScreenOf(g, menu.pageDots[5]));
        g.Host.Drag(new Vector2(450, 500), new Vector2(90, 500), 12);
        g.Host.Key(KeyCode.RightArrow);
        Assert.Equal(GameScenes.LevelMenu, g.World.Scenes.ActiveName);
        // The two clicks are those of level3 and level4.
        Assert.Equal(2, g.Audio.Plays("click"));
        Assert.Equal(0, g.Audio.Plays("push"));
        Assert.Equal((0, false), (menu.page, menu.isMoving));
        // Page 0 still stands at the middle of the 540-wide band, so neither dot, drag nor key
        // moved it.
        Assert.Equal(270f, PageX(menu, 0), 2);

        g.Host.Seconds(0.5);
        Assert.Equal(GameScenes.Game, g.World.Scenes.ActiveName);
        Assert.Equal(3, GameData.getInstance().cLevel);
    }

    [Fact]
    public void The_fades_take_one_second_of_real_time_whatever_the_time_scale()
    {
        using var g = Open(levelPassed: 12, settle: false);
        // At a quarter of the speed, a fade on scaled time would need four real seconds and still
        // be running after 1.02.
        Time.timeScale = 0.25f;
        g.Host.Seconds(1.02);
        Assert.False(Fading);
        g.Host.Click("btnBack");
        Assert.Equal(1, g.Audio.Plays("click"));
        g.Host.Seconds(0.9);
        Assert.Equal(GameScenes.LevelMenu, g.World.Scenes.ActiveName);
        g.Host.Seconds(0.15);
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        Assert.NotNull(GameObject.Find(StubMainMenu));
    }

    [Theory]
    [InlineData(true, GameScenes.Game)]
    [InlineData(false, GameScenes.MainMenu)]
    public void The_direct_loads_change_the_scene_in_the_same_frame_without_a_fade(bool game, string scene)
    {
        using var g = Open();
        if (game) Menu.loadGameScene(); else Menu.loadMainScene();
        // One frame is enough here, where a faded change needs about a second.
        g.Host.Step();
        Assert.Equal(scene, g.World.Scenes.ActiveName);
    }

    [Fact]
    public void A_held_open_tile_lights_its_face_until_released_and_a_locked_one_shows_nothing()
    {
        // One level passed opens indexes 0 and 1, so index 2 is the first locked tile.
        using var g = Open(levelPassed: 1);
        var buttons = AllButtons(Menu);
        var face = (GameObject b) => Part(b, "face").color;
        var open = face(buttons[0]);
        var locked = face(buttons[2]);
        Assert.NotEqual(open, locked);

        // The face is read between Down and Up, because the light lasts only while the tile is
        // held.
        g.Host.Down(ScreenOf(g, buttons[1]));
        Assert.NotEqual(open, face(buttons[1]));
        Assert.Equal(open, face(buttons[0]));
        g.Host.Up();
        Assert.Equal(open, face(buttons[1]));

        g.Host.Down(ScreenOf(g, buttons[2]));
        Assert.Equal(locked, face(buttons[2]));
        g.Host.Up();
    }
}
