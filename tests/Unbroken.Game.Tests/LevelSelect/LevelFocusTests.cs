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
}
