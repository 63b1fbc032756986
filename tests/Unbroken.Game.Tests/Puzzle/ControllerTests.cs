/*
 * Checks the puzzle screen around the board: labels, clock, advertising calls, saving of results,
 * and the retry and menu buttons. Each test opens a PuzzleGame, with stored preferences written
 * through prepare before the screen starts, lets simulated time run and then solves or presses.
 * The clock counts down from 120 once a second, and what is left at the win is the score saved.
 * Waits therefore end a little past a whole second, so that the number of ticks is certain.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class ControllerTests
{
    [Fact]
    public void The_screen_starts_with_its_labels_the_banner_and_a_clock_that_ticks_once_a_second()
    {
        var ads = new FakeAds();
        using var p = new PuzzleGame([PuzzleGame.Example], ads: ads);

        Assert.Equal("120", p.Label("timeTxt").text);
        Assert.Equal("Level 1", p.Label("lb_level").text);
        Assert.Equal("3", p.Label("btnTip").text);
        Assert.Equal("Retry", p.Label("btnRetryB").text);
        Assert.Equal("Menu", p.Label("btnMain").text);
        Assert.StartsWith("Draw every line", p.Label("lb_ins").text);
        Assert.True(p.G.Logged("PRUEBA BANNER"));
        // The order matters here: initialisation first, then the banner is created, then loaded.
        Assert.Equal(["init " + AdUnitsForTests.AppId, "banner " + AdUnitsForTests.Banner + " 320x50 Bottom", "banner load"], ads.Calls.Take(3));

        p.Host.Seconds(0.98);
        Assert.Equal("120", p.Label("timeTxt").text);
        // Brings the total to 1.03 seconds, just past the first tick; at 0.98 the label had to be
        // unchanged.
        p.Host.Seconds(0.05);
        Assert.Equal("119", p.Label("timeTxt").text);

        // The next level: no instructions, and the banner of the first visit is loaded again rather than made anew.
        p.Data.cLevel = 1;
        p.Reload();
        Assert.Null(GameObject.Find("lb_ins"));
        Assert.Equal("Level 2", p.Label("lb_level").text);
        Assert.Single(ads.Calls, c => c.StartsWith("banner " + AdUnitsForTests.Banner, StringComparison.Ordinal));
    }

    [Fact]
    public void A_win_unlocks_the_next_level_keeps_the_best_result_with_its_stars_and_submits_the_total()
    {
        // A result of 50 on another level is stored beforehand, so that the total can be told from
        // this level's score: 115 + 50 = 165.
        using var p = new PuzzleGame([PuzzleGame.Example], prepare: s => s.SetInt(PrefKeys.LevelScore(5), 50));
        GameManager.getInstance().isAuthored = true;
        // Five ticks fit into 5.05 seconds, leaving 120 - 5 = 115 as the score.
        p.Host.Seconds(5.05);
        p.Solve();

        // 4 links: a = 1; 5 seconds used gives 2 stars.
        Assert.Equal(1, p.Store.GetInt(PrefKeys.LevelPassed, 0));
        Assert.Equal(1, p.Data.levelPassed);
        Assert.Equal(115, p.Store.GetInt(PrefKeys.LevelScore(0), 0));
        Assert.Equal(2, p.Store.GetInt(PrefKeys.LevelStar(0), 0));
        Assert.Equal(2, p.Data.lvStar[0]);
        Assert.Equal(165, p.Data.bestScore);
        Assert.True(p.G.Logged("submitting score..."));
        Assert.False(p.Button("btnTip").interactable);
        Assert.False(p.Button("btnRetryB").interactable);
        Assert.Equal(1, p.G.Audio.Plays("win"));

        // The clock stops at its next tick.
        p.Host.Seconds(3);
        Assert.Equal("115", p.Label("timeTxt").text);
    }

    [Fact]
    public void A_win_that_only_equals_the_best_result_stores_and_submits_nothing()
    {
        using var p = new PuzzleGame([PuzzleGame.Example], prepare: s =>
        {
            // Exactly what this run will reach: 3.05 seconds take three ticks, and 120 - 3 = 117.
            // The single stored star differs from the three this run earns, so an overwrite would
            // be noticed.
            s.SetInt(PrefKeys.LevelScore(0), 117);
            s.SetInt(PrefKeys.LevelStar(0), 1);
        });
        // Set as in the test of a better result, so that the missing submission comes from the
        // equal score and not from this flag.
        GameManager.getInstance().isAuthored = true;
        p.Host.Seconds(3.05);
        p.Solve();

        Assert.Equal(117, p.Store.GetInt(PrefKeys.LevelScore(0), 0));
        Assert.Equal(1, p.Store.GetInt(PrefKeys.LevelStar(0), 0));
        Assert.False(p.G.Logged("submitting score..."));
        // The panel still shows this run's stars.
        Assert.True(p.Host.Find("PanelWin").FindChild("star3")!.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void When_the_clock_has_run_out_the_figure_still_wins_and_unlocks_but_saves_no_result()
    {
        using var p = new PuzzleGame();
        // One second longer than the clock lasts, which also shows that it stays at 0 and does not
        // go negative.
        p.Host.Seconds(121);
        Assert.Equal("0", p.Label("timeTxt").text);
        Assert.Equal(0, p.Main.timeCount);

        p.Solve();
        Assert.True(p.Data.isWin);
        Assert.Equal(1, p.Store.GetInt(PrefKeys.LevelPassed, 0));
        Assert.False(p.Store.HasKey(PrefKeys.LevelScore(0)));
        Assert.False(p.Store.HasKey(PrefKeys.LevelStar(0)));
        // The win panel itself appears, but none of its star images may be enabled.
        Assert.DoesNotContain(p.Host.Find("PanelWin").Children, c => c.GetComponent<Image>() is { enabled: true } img && c.name.StartsWith("star", StringComparison.Ordinal));
    }

    [Fact]
    public void Winning_the_last_level_unlocks_nothing()
    {
        // Levels count from zero and 259 is the last, so a win has no next level to unlock. Its
        // score is saved all the same.
        using var p = new PuzzleGame([PuzzleGame.Example], level: 259, prepare: s => s.SetInt(PrefKeys.LevelPassed, 259));
        Assert.Equal(259, p.Data.levelPassed);
        p.Solve();

        Assert.Equal(259, p.Store.GetInt(PrefKeys.LevelPassed, 0));
        Assert.Equal(259, p.Data.levelPassed);
        Assert.True(p.Store.GetInt(PrefKeys.LevelScore(259), 0) > 0);
    }

    [Fact]
    public void Retrying_twice_rebuilds_the_board_and_leaves_the_clock_running()
    {
        using var p = new PuzzleGame();
        p.Host.Seconds(3.05);
        p.DragThrough(4, 3);
        p.Host.Up();
        // Kept to show that the retry destroys the old node and makes a new one, instead of
        // resetting it.
        var before = p.Node(3);

        p.Host.Click("btnRetryB");
        p.Host.Click("btnRetryB");

        Assert.False(before.IsLive());
        Assert.Equal(0, p.NodeRule(3).state);
        Assert.Equal(4, p.Data.nLink);
        // This is static and would outlive the rebuilt board, so a retry has to clear the node
        // left from the drag.
        Assert.Null(ZorvNode.currentNode);
        Assert.Equal(2, p.G.Audio.Plays("click"));
        // Three ticks passed before the retries and they cost none. One more second brings the
        // total to 4.05 and the label to 116, so the clock was neither restarted nor doubled.
        Assert.Equal("117", p.Label("timeTxt").text);
        p.Host.Seconds(1);
        Assert.Equal("116", p.Label("timeTxt").text);
    }

    [Fact]
    public void Leaving_during_the_opening_fade_is_dropped_and_a_press_once_leaving_reaches_nothing()
    {
        using var p = new PuzzleGame();
        // Pressed while the screen is still fading in: the click sounds, but the request to leave
        // is not kept for later.
        p.Host.Click("btnMain");
        p.Host.Seconds(1.5);
        Assert.Equal(GameScenes.Game, p.G.World.Scenes.ActiveName);
        Assert.Equal(1, p.G.Audio.Plays("click"));

        int loads = p.G.World.Scenes.LoadCount;
        p.Host.Click("btnMain");
        p.Host.Click("btnMain");
        // The second press meets the mask of the leaving fade: no click.
        Assert.Equal(2, p.G.Audio.Plays("click"));
        p.Host.Seconds(1.1);
        Assert.Equal(GameScenes.MainMenu, p.G.World.Scenes.ActiveName);
        // Exactly one more load, so the double press did not open the menu twice.
        Assert.Equal(loads + 1, p.G.World.Scenes.LoadCount);
    }
}
