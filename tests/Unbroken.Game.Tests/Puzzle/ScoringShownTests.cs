using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>What the scoring shows: the line under the clock (the seconds each star needs, then that none is left, then that the time is up) and a tile's best time.</summary>
public class ScoringShownTests
{
    [Theory]
    // The example has 4 links: 3 stars within 3 seconds, 2 within 8, 1 within 23.
    [InlineData(0, 0, "3 stars within 3 s · 2 within 8 s · 1 within 23 s")]
    [InlineData(0, 23, "3 stars within 3 s · 2 within 8 s · 1 within 23 s")]
    [InlineData(0, 24, "No stars left: a win still opens the next level")]
    [InlineData(0, 120, "Time is up: a win still opens the next level, with no stars")]
    [InlineData(1, 0, "3 estrellas en 3 s · 2 en 8 s · 1 en 23 s")]
    [InlineData(1, 120, "Se acabó el tiempo: ganar aún abre el nivel siguiente, sin estrellas")]
    public void The_line_under_the_clock_follows_the_seconds_used(int language, int seconds, string line)
    {
        using var p = new PuzzleGame();
        GameOptions.SetLanguage(language);
        p.Host.Seconds(seconds + 0.05);
        Assert.Equal(line, p.Label(ClockCaption.ObjectName).text);
    }

    [Fact]
    public void An_open_tile_shows_its_best_time_in_place_of_its_stars_on_hover_and_on_focus()
    {
        using var g = new GameTestHost();
        g.Store.SetInt(PrefKeys.LevelPassed, 2);
        g.Store.SetInt(PrefKeys.LevelScore(0), 108);
        g.Store.SetInt(PrefKeys.LevelStar(0), 2);
        g.Open(GameScenes.LevelMenu);
        g.Host.Seconds(1.2);
        Text Best(int level) => g.Host.Find("level" + level).FindChild("bestTime")!.GetComponent<Text>()!;
        Image Star(int level) => g.Host.Find("level" + level).FindChild("star1")!.GetComponent<Image>()!;
        Assert.False(Best(1).enabled);
        Assert.True(Star(1).enabled);

        void Rest(string tile)
        {
            g.World.Input.SetPointer(g.Host.ScreenOf(tile), false);
            g.Host.Step();
            g.Host.Step();
        }
        Rest("level1");
        Assert.True(Best(1).enabled);
        Assert.Equal("Best: 12 s", Best(1).text);
        Assert.False(Star(1).enabled);

        // Level 2 has no best: the pointer over it shows nothing new; level 1 has its stars back.
        Rest("level2");
        Assert.False(Best(2).enabled);
        Assert.False(Best(1).enabled);
        Assert.True(Star(1).enabled);

        // The keyboard's focus on level 1 shows it too.
        g.World.Focus.Focus(g.Host.Find("level1").GetComponent<Button>());
        g.Host.Key(KeyCode.Tab); // the first key shows the focus where it is
        g.Host.Step();
        Assert.Same(g.Host.Find("level1").GetComponent<Button>(), g.World.Focus.Current);
        Assert.True(Best(1).enabled);
    }
}
