/*
 * Checks the win panel from the slide after a solved board to what Continue, Retry and the saved
 * result do next. Each test builds its own PuzzleGame, lets the clock run for a chosen time,
 * solves the board and calls Settle so that the panel stops moving before its labels or buttons
 * are used. The seconds waited before Solve decide the stars, the time shown and the stored score.
 * Tests that leave the panel then wait again for the next screen before reading it.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class WinPanelTests
{
    /// <summary>
    /// The three star images are alternatives, not a row: image n stands for a result of n stars,
    /// so just one is expected to be enabled.
    /// </summary>
    private static bool StarShown(PuzzleGame p, int n) =>
        p.Host.Find("PanelWin").FindChild("star" + n)!.GetComponent<Image>()!.enabled;

    [Theory]
    [InlineData("PanelWin")]
    [InlineData("PanelTip")]
    public void A_hidden_panel_is_wholly_out_of_view_and_a_shown_one_wholly_in_view_and_centred(string name)
    {
        using var p = new PuzzleGame();
        var panel = p.Host.Find(name);
        var rect = panel.GetComponent<RectTransform>()!;
        (System.Numerics.Vector2 lo, System.Numerics.Vector2 hi) OnScreen()
        {
            // Both corners go through the panel's current transform at each call, so the same
            // helper measures the hidden and the shown position.
            var (min, max) = rect.LocalRect;
            return (panel.TransformPoint(min), panel.TransformPoint(max));
        }

        Assert.Equal(WinPanel.HiddenY, panel.localPosition.Y);
        Assert.True(OnScreen().lo.Y > p.G.World.Input.ScreenHeight, $"{name} shows its lower edge at {OnScreen().lo.Y}");

        // Placing the panel by hand tests the layout alone, without the slide.
        panel.localPosition = panel.localPosition with { Y = WinPanel.ShownY };
        var (lo, hi) = OnScreen();
        Assert.True(lo.X >= 0 && lo.Y >= 0 && hi.X <= p.G.World.Input.ScreenWidth && hi.Y <= p.G.World.Input.ScreenHeight, $"{name} spans {lo} to {hi}");
        // The centre (270, 480) belongs to a view of 540 by 960, compared to one decimal.
        Assert.Equal(270f, (lo.X + hi.X) / 2, 1);
        Assert.Equal(480f, (lo.Y + hi.Y) / 2, 1);
    }

    [Fact]
    public void The_panel_slides_in_with_the_one_star_image_of_the_run()
    {
        using var p = new PuzzleGame();
        // Five seconds used on four links is past the three-star limit of 3 and within the
        // two-star limit of 8, so star2 is expected.
        p.Host.Seconds(5.05);
        p.Solve();
        var panel = p.Host.Find("PanelWin");
        Assert.False(p.Win.canShow);

        p.Settle();
        Assert.Equal(WinPanel.ShownY, panel.localPosition.Y);
        Assert.True(p.Win.isShowed);
        Assert.Equal([false, true, false], new[] { StarShown(p, 1), StarShown(p, 2), StarShown(p, 3) });
        Assert.Equal("Level complete!", p.Label("txtComplete").text);
        Assert.Equal("Continue", p.Label("btnConti").text);
    }

    [Fact]
    public void Continue_after_the_last_level_goes_on_to_endless_figures_with_a_fresh_clock()
    {
        // Levels count from zero, so 259 is the last one, shown to the player as 260.
        using var p = new PuzzleGame([PuzzleGame.Example], level: 259);
        p.Host.Seconds(2.05);
        p.Solve();
        p.Settle();

        p.Host.Click("btnConti");
        Assert.Equal(FigureKind.Endless, p.Data.figure?.Kind);
        Assert.Equal(1, p.Data.figure!.Number);
        // Continue changes the screen over several frames. The wait ends once a live main exists
        // and the win flag is cleared, so the old board is not read by mistake.
        p.Host.Until(() => p.Data.main is { } m && m.IsLive() && !m.gameObject.IsDestroyed && !p.Data.isWin, 120);
        p.Host.Step();

        Assert.Equal(GameScenes.Game, p.G.World.Scenes.ActiveName);
        Assert.Equal("Endless 1", p.Label("lb_level").text);
        Assert.Equal("120", p.Label("timeTxt").text);
        var record = Unbroken.Rules.LevelRecord.Parse(p.Data.figure.Line, [])!;
        Assert.Equal(record.Links.Count, p.Data.main!.attempt!.Remaining);
        // Level 0 was never played here, so a score under its key would mean that the endless
        // figure had been stored as a level.
        Assert.Equal(0, p.G.World.Store.GetInt(PrefKeys.LevelScore(0), 0));
    }

    [Fact]
    public void Presses_while_the_panel_moves_are_ignored_and_a_second_continue_does_not_skip_a_level()
    {
        using var p = new PuzzleGame();
        p.Solve();
        p.Host.Frames(10);

        // Moving in: Continue does nothing at all, Retry only clicks.
        p.Win.OnContinueEventHandler();
        Assert.Equal(0, p.G.Audio.Plays("click"));
        p.Win.OnRetryEventHandler();
        Assert.Equal(1, p.G.Audio.Plays("click"));
        Assert.False(p.Win.isShowed);
        Assert.Equal(0, p.Data.cLevel);

        p.Settle();
        p.Host.Click("btnConti");
        p.Host.Frames(10);
        // Calling the handler directly gets past the button's own state. If it were accepted,
        // cLevel would be 2.
        p.Win.OnContinueEventHandler();
        Assert.Equal(1, p.Data.cLevel);
        // One click came from Retry during the slide and one from the first Continue; the ignored
        // call adds none.
        Assert.Equal(2, p.G.Audio.Plays("click"));

        p.Host.Seconds(1.1);
        Assert.Equal("Level 2", p.Label("lb_level").text);
    }

    [Fact]
    public void Retry_after_a_win_plays_the_same_level_again_with_the_result_already_saved()
    {
        using var p = new PuzzleGame();
        p.Host.Seconds(2.05);
        p.Solve();
        p.Settle();
        p.Host.Click("btnRetry");
        p.Host.Seconds(1.1);

        Assert.Equal(0, p.Data.cLevel);
        Assert.False(p.Data.isWin);
        Assert.Equal("120", p.Label("timeTxt").text);
        // The score is the seconds left, 120 - 2 = 118, so a higher score is a faster run.
        Assert.Equal(118, p.Store.GetInt(PrefKeys.LevelScore(0), 0));
        Assert.Equal(3, p.Store.GetInt(PrefKeys.LevelStar(0), 0));
        Assert.Equal(WinPanel.HiddenY, p.Host.Find("PanelWin").localPosition.Y);
        Assert.True(p.Button("btnRetryB").interactable);
    }

    [Theory]
    [InlineData(0, "Time: 1 second", "New best time: 1 second", "Time: 3 seconds", "Best time: 1 second")]
    [InlineData(1, "Tiempo: 1 segundo", "Nuevo mejor tiempo: 1 segundo", "Tiempo: 3 segundos", "Mejor tiempo: 1 segundo")]
    public void The_panel_tells_the_time_in_words_and_the_best_time_new_or_kept(int language, string time, string newBest, string slower, string kept)
    {
        using var p = new PuzzleGame();
        // One second checks the singular wording and three seconds the plural, in both languages.
        GameOptions.SetLanguage(language);
        p.Host.Seconds(1.05);
        p.Solve();
        p.Settle();
        Assert.Equal((time, newBest), (p.Label("txtTime").text, p.Label("txtBest").text));
        Assert.Equal(Theme.Gold, p.Label("txtBest").color);

        // The same level again, slower: the best time stays the first run's, and is not told as new.
        p.Reload();
        // The store outlives the reload, so this run's 117 is compared with the saved 119 and must
        // not replace it.
        p.Host.Seconds(3.05);
        p.Solve();
        p.Settle();
        Assert.Equal((slower, kept), (p.Label("txtTime").text, p.Label("txtBest").text));
        Assert.NotEqual(Theme.Gold, p.Label("txtBest").color);
        Assert.Equal(119, p.Store.GetInt(PrefKeys.LevelScore(0), 0));
    }

    [Fact]
    public void A_win_after_the_clock_ran_out_opens_the_next_level_and_shows_no_best_time()
    {
        using var p = new PuzzleGame();
        // One second more than the clock holds shows that it stops at 0 instead of going negative,
        // which also caps the time told at 120.
        p.Host.Seconds(121);
        Assert.Equal(0, p.Main.timeCount);
        p.Solve();
        p.Settle();
        Assert.Equal("Time: 120 seconds", p.Label("txtTime").text);
        Assert.False(p.Label("txtBest").enabled);
        Assert.Equal(1, p.Data.levelPassed);
    }
}
