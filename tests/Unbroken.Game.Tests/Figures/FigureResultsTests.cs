using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class FigureResultsTests
{
    private static readonly DateOnly First = new(2026, 12, 30);

    /// <summary>
    /// Daily wins on a row of days, each followed by the streak shown that day and the next: consecutive days add
    /// one, a second win the same day counts once, a missed day starts again at 1, and a win dated before the last
    /// (a clock set back) neither breaks the run nor adds to it. The year's end is crossed on the way.
    /// </summary>
    [Fact]
    public void The_streak_counts_days_in_a_row_once_each_and_survives_a_clock_set_back()
    {
        var wins = new (int Day, int Streak, int NextDay)[]
        {
            (0, 1, 1),
            (1, 2, 2),   // 31 December, then 1 January
            (1, 2, 2),   // the same day again
            (2, 3, 3),
            (4, 1, 1),   // day 3 was missed
            (3, 1, 1),   // back to day 3: the streak stays as it was
            (5, 2, 2),
        };
        using var g = new GameTestHost();
        Assert.Equal(0, FigureResults.Streak(First));
        foreach (var (day, streak, nextDay) in wins)
        {
            var date = First.AddDays(day);
            FigureResults.Won(PrefKeys.Store, PlayFigure.Daily(date), 40, 2);
            Assert.True(streak == FigureResults.Streak(date), $"after the win of {date}: streak {FigureResults.Streak(date)}, not {streak}");
            Assert.Equal(nextDay, FigureResults.Streak(date.AddDays(1)));
        }
        // Two days without a win: the streak is gone; and a day before the last win still shows the streak.
        Assert.Equal(0, FigureResults.Streak(First.AddDays(7)));
        Assert.Equal(2, FigureResults.Streak(First.AddDays(3)));
    }

    /// <summary>Best time and stars of each day's figure, the endless figure reached and the streak, read back by a new session from the progress file.</summary>
    [Fact]
    public void Best_time_stars_streak_and_endless_reached_are_kept_apart_per_day_and_read_back_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("unbroken-figure-results-").FullName;
        try
        {
            using (var g = new GameTestHost(PreferenceStore.Open(folder)))
            {
                var today = First.AddDays(1);
                // A win with no time used still counts as solved.
                FigureResults.Won(PrefKeys.Store, PlayFigure.Daily(First), 0, 3);
                // Slower with more stars, then faster with fewer: each best is kept on its own.
                FigureResults.Won(PrefKeys.Store, PlayFigure.Daily(today), 70, 3);
                FigureResults.Won(PrefKeys.Store, PlayFigure.Daily(today), 35, 1);
                FigureResults.Won(PrefKeys.Store, PlayFigure.Daily(today), 50, 2);
                Assert.Equal((35, 3), FigureResults.Daily(today));
                Assert.Equal((1, 3), FigureResults.Daily(First));
                Assert.Equal((0, 0), FigureResults.Daily(today.AddDays(1)));

                Assert.Equal(1, FigureResults.NextEndless);
                FigureResults.Won(PrefKeys.Store, PlayFigure.Endless(4), 10, 3);
                FigureResults.Won(PrefKeys.Store, PlayFigure.Endless(2), 10, 3);   // an earlier one played again keeps the furthest
                Assert.Equal(5, FigureResults.NextEndless);
                // Own and shared figures keep nothing.
                FigureResults.Won(PrefKeys.Store, new PlayFigure(FigureKind.Own, PlayFigure.Endless(9).Line, 9), 10, 3);
                FigureResults.Won(PrefKeys.Store, new PlayFigure(FigureKind.Code, PlayFigure.Endless(9).Line, 20261231), 10, 3);
                Assert.Equal(5, FigureResults.NextEndless);
                Assert.Equal((35, 3), FigureResults.Daily(today));
            }
            using (var g = new GameTestHost(PreferenceStore.Open(folder)))
            {
                Assert.Equal((35, 3), FigureResults.Daily(First.AddDays(1)));
                Assert.Equal((1, 3), FigureResults.Daily(First));
                Assert.Equal(2, FigureResults.Streak(First.AddDays(1)));
                Assert.Equal(5, FigureResults.NextEndless);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(7, 8)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_next_endless_figure_follows_the_one_reached_and_never_wraps_round(int reached, int next)
    {
        using var g = new GameTestHost();
        PrefKeys.Store.SetInt(PrefKeys.EndlessReached, reached);
        Assert.Equal(next, FigureResults.NextEndless);
        var figure = PlayFigure.Endless(FigureResults.NextEndless);
        Assert.Equal(next, figure.Number); // the number its title shows

        // Continue after it goes on to the one after, or stays on the last there is.
        var data = GameData.getInstance();
        data.figure = figure;
        FigureRun.Continue(data);
        Assert.Equal(next == int.MaxValue ? int.MaxValue : next + 1L, data.figure!.Number);
    }
}
