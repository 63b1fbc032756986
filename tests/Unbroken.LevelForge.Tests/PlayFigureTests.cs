/*
 * Checks the two sources of generated figures: Daily, which makes a figure from a date, and
 * Endless, which makes one from a number counted from 1. Both must return the same record line
 * whenever they are asked again, so the tests compare lines from repeated calls, and for one day
 * also a stored line. The records then go through Checker.CheckRecord, and their scores are held
 * to a range or compared between early and later figures.
 */
using Unbroken.Forge.Checking;
using Unbroken.Forge.Play;

namespace Unbroken.Forge.Tests;

public class PlayFigureTests
{
    [Fact]
    public void The_daily_figure_is_fixed_by_its_date_and_differs_from_day_to_day()
    {
        var day = new DateOnly(2026, 3, 14);
        Assert.Equal(Daily.For(day).Line, Daily.For(day).Line);
        // Two calls in one run would still agree after the generator changed; the stored line
        // shows such a change.
        Assert.Equal(PinnedDaily, Daily.For(day).Line);
        var lines = Enumerable.Range(0, 40).Select(d => Daily.For(day.AddDays(d))).ToList();
        Assert.Equal(lines.Count, lines.Select(f => f.Line).Distinct().Count());
        Assert.All(lines, f =>
        {
            Assert.Empty(Checker.CheckRecord(f.Line, Checker.NoCrossingLevels).Errors);
            Assert.InRange(f.Stats.Score, Daily.Order.ScoreFrom, Daily.Order.ScoreTo);
        });
    }

    /// <summary>The figure of one day as every machine makes it; it changes only if the forge's figures change.</summary>
    private const string PinnedDaily =
        "[[[1,225,450],[2,30,338],[3,30,113],[4,225,0],[5,420,112],[6,420,338],[7,151,354],[8,77,225],[9,151,96],[10,29"
        + "9,96],[11,374,225],[12,299,354],[13,225,299],[14,161,262],[15,161,188],[16,225,151],[17,289,188],[18,289,262]]"
        + ",[[1,2],[2,3],[3,4],[4,5],[5,6],[1,6],[7,8],[8,9],[9,10],[10,11],[11,12],[7,12],[13,14],[14,15],[15,16],[16,17"
        + "],[17,18],[13,18],[1,7],[2,7],[2,8],[3,8],[3,9],[4,9],[4,10],[5,10],[5,11],[6,11],[6,12],[1,12],[7,13],[7,14],"
        + "[8,14],[8,15],[9,15],[9,16],[10,16],[10,17],[11,17],[11,18],[12,18],[12,13]],[6,12,11,18,17,11,6,5,11,10,17,16"
        + ",10,5,4,10,9,4,3,8,9,15,14,8,7,14,13,12,18,13,7,1,2,8,15,16,9,3,2,7,12,1,6]]";

    [Fact]
    [Trait("Category", "Slow")]
    public void A_thousand_endless_figures_in_a_row_pass_the_checker_and_rise_in_difficulty()
    {
        const int count = 1000;
        var made = new MadeFigure[count];
        // Each pass writes its own slot, so no lock is needed, and Endless.For may not depend on
        // the order of calls.
        Parallel.For(0, count, i => made[i] = Endless.For(i + 1));
        var failures = new List<string>();
        for (var i = 0; i < count; i++)
        {
            failures.AddRange(Checker.CheckRecord(made[i].Line, Checker.NoCrossingLevels).Errors.Select(e => $"endless {i + 1}: {e}"));
        }
        Assert.Empty(failures);
        var first = made.Take(40).Average(f => f.Stats.Score);
        // Figures 201 to 400 are set against 1 to 40, and must average more than 15 points higher.
        var later = made.Skip(200).Take(200).Average(f => f.Stats.Score);
        Assert.True(first + 15 < later, $"the first figures average {first:F1}, later ones {later:F1}");
        // Slot 499 holds figure 500, here made again on its own.
        Assert.Equal(made[499].Line, Endless.For(500).Line);
    }
}
