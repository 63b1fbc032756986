/*
 * Exercises WinRecorder.RecordWin, which compares a win with what the store holds, writes any
 * improvement, updates the GameData passed in and returns the changes: stars gained, whether it is
 * a new best, the level unlocked or -1, and the new total. Calls within a test build on each other
 * through the same store.
 */
using Unbroken.Engine;

namespace Unbroken.Game.Tests;

/// <summary>Wins recorded as plain code: a store in memory and a game record, no world or screen.</summary>
public class WinRecorderTests
{
    /// <summary>
    /// The null is the figure's place in the result: without a figure, the win counts for the
    /// numbered level.
    /// </summary>
    private static WinResult Level(int level, int secondsLeft, int links = 3) => new(level, null, links, secondsLeft, [1, 2, 3, 1]);

    [Fact]
    public void A_first_win_opens_the_next_level_and_a_better_one_replaces_the_best_and_the_total()
    {
        using var store = PreferenceStore.InMemory();
        var data = new GameData();
        // Another level's score is stored first, so the totals prove a sum over levels: 118 + 40 =
        // 158, and later 119 + 40 = 159.
        store.SetInt(PrefKeys.LevelScore(7), 40);

        var first = WinRecorder.RecordWin(store, data, Level(0, 118));
        Assert.Equal(new WinChanges(3, true, 1, 158), first);
        Assert.Equal(1, PrefKeys.Passed(store));
        Assert.Equal((118, 3), (PrefKeys.Score(store, 0), PrefKeys.Stars(store, 0)));
        Assert.Equal(3, data.lvStar[0]);

        // A slower run of the same level changes nothing but tells its stars; a replay of an old level opens nothing.
        Assert.Equal(new WinChanges(0, false, -1, 158), WinRecorder.RecordWin(store, data, Level(0, 10)));
        Assert.Equal(118, PrefKeys.Score(store, 0));
        Assert.Equal(new WinChanges(3, true, -1, 159), WinRecorder.RecordWin(store, data, Level(0, 119)));
        Assert.Equal(159, data.bestScore);
    }

    [Fact]
    public void The_last_level_opens_nothing_new_and_a_level_outside_the_set_is_refused()
    {
        using var store = PreferenceStore.InMemory();
        var data = new GameData { levelPassed = GameData.totalLevel - 1 };
        var last = WinRecorder.RecordWin(store, data, Level(GameData.totalLevel - 1, 60));
        Assert.Equal(-1, last.Unlocked);
        Assert.True(last.Best);
        // Levels count from 0, so totalLevel itself is the first number outside the set.
        Assert.Throws<ArgumentOutOfRangeException>(() => WinRecorder.RecordWin(store, data, Level(GameData.totalLevel, 60)));
    }

    [Fact]
    public void A_figure_keeps_its_own_best_and_leaves_the_levels_alone()
    {
        using var store = PreferenceStore.InMemory();
        var data = new GameData();
        var figure = PlayFigure.Endless(4);
        // The level number is 0 here too, but the figure takes precedence: endless progress
        // becomes 4, while level 0 gets no score from the 90 seconds left and the total stays 0.
        var changes = WinRecorder.RecordWin(store, data, new WinResult(0, figure, 6, 90, [1, 2, 3]));
        Assert.False(changes.Best);
        Assert.Equal(4, store.GetInt(PrefKeys.EndlessReached, 0));
        Assert.Equal(0, PrefKeys.Passed(store));
        Assert.Equal(0, WinRecorder.Total(store));
    }
}
