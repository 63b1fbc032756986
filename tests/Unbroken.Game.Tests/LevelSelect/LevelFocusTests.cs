using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Game.Tests.LevelMenuTesting;

namespace Unbroken.Game.Tests;

/// <summary>The keyboard on the level pages: the focus starts on the next level, the arrows walk the tiles and turn the page past a page's edge.</summary>
public class LevelFocusTests
{
    private static string? Focused(GameTestHost g) => g.World.Focus.Current?.name;

    [Fact]
    public void The_focus_starts_on_the_next_level_or_on_continue_when_that_level_is_on_another_page()
    {
        using (var g = Open(levelPassed: 3, direct: true))
        {
            g.Host.Key(KeyCode.Tab);
            Assert.Equal("level4", Focused(g));
        }
        using (var g = Open(levelPassed: 12, direct: true))
        {
            g.Host.Key(KeyCode.Tab);
            Assert.Equal("confirm", Focused(g));
        }
    }

    [Fact]
    public void Left_and_right_walk_a_row_and_turn_the_page_at_its_edge_to_the_same_row()
    {
        using var g = Open(levelPassed: 259, direct: true);
        var menu = Menu;
        g.Host.Key(KeyCode.Tab);
        g.World.Focus.Focus(g.Host.Find("level3").GetComponent<Button>());
        var steps = new List<string>();
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.DownArrow })
        {
            g.Host.Key(key);
            Settle(g);
            steps.Add(Focused(g) + "@" + menu.page);
        }
        // Level 3 is the second row's left tile: nothing left of it on the first page; right past level 4 the
        // page turns and the row's left end, level 13, takes the focus; left again comes back.
        Assert.Equal(["level3@0", "level4@0", "level13@1", "level4@0", "level3@0", "level5@0"], steps);

        g.Host.Key(KeyCode.PageDown);
        Settle(g);
        Assert.Equal("level15@1", Focused(g) + "@" + menu.page);
    }

    [Fact]
    public void The_dot_row_is_one_stop_of_tab_whose_arrows_turn_the_pages_and_the_title_names_the_page()
    {
        using var g = Open(levelPassed: 45, direct: true);
        var menu = Menu;
        string Title() => g.Host.Find("levelsTitle").GetComponent<Text>()!.text;
        Assert.Equal("Levels 1-10", Title());

        // Tab from the first tile to the end of the screen: the dots count once.
        g.Host.Key(KeyCode.Tab);
        var stops = new List<string>();
        for (int i = 0; i < 20 && !stops.Contains(Focused(g) ?? ""); i++)
        {
            stops.Add(Focused(g) ?? "");
            g.Host.Key(KeyCode.Tab);
        }
        Assert.Equal(1, stops.Count(s => s == "hit"));

        g.World.Focus.Focus(menu.pageDots[0].GetComponentInChildren<Button>());
        g.Host.Key(KeyCode.RightArrow);
        g.Host.Key(KeyCode.RightArrow);
        Settle(g);
        Assert.Equal(2, menu.page);
        Assert.Same(menu.pageDots[2].GetComponentInChildren<Button>(), g.World.Focus.Current);
        Assert.Equal("Levels 21-30", Title());
        // The pointer still presses any dot.
        g.Host.Tap(g.Host.ScreenOf(menu.pageDots[5].name));
        Settle(g);
        Assert.Equal(5, menu.page);
        GameOptions.SetLanguage(1);
        Assert.Equal("Niveles 51-60", Title());
    }

    [Theory]
    // Level 46 is the next to play: End goes to its page (the last with an open level), Home back to the first.
    [InlineData(45, 4)]
    [InlineData(259, 25)]
    [InlineData(0, 0)]
    public void Home_and_end_go_to_the_first_and_the_last_open_page(int levelPassed, int lastOpen)
    {
        using var g = Open(levelPassed: levelPassed, direct: true);
        var menu = Menu;
        g.Host.Key(KeyCode.End);
        Settle(g);
        Assert.Equal(lastOpen, menu.page);
        g.Host.Key(KeyCode.PageDown);
        Settle(g);
        g.Host.Key(KeyCode.Home);
        Settle(g);
        Assert.Equal(0, menu.page);
    }
}
