/*
 * Computes summary figures for the whole level set and lays them out as a text table. Table cuts
 * the list with Tenths, prints medians and counts for each part, then adds the correlation that
 * DifficultyCorrelation gets by passing level numbers and scores to Spearman. List order matters
 * throughout, since index i is taken as level i + 1.
 */
using System.Globalization;
using System.Text;
using Unbroken.Forge.Analysis;

namespace Unbroken.Forge.Checking;

/// <summary>Figures about the whole set: per tenth medians and the rank correlation of difficulty with level number.</summary>
public static class SetStats
{
    /// <summary>Spearman's rank correlation (average ranks for ties).</summary>
    public static double Spearman(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        // Working on ranks makes only the order count, so any strictly rising relation gives 1.
        // Both lists need the same length, and empty ones make Average throw.
        var rx = Ranks(x);
        var ry = Ranks(y);
        var mx = rx.Average();
        var my = ry.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (var i = 0; i < rx.Length; i++)
        {
            sxy += (rx[i] - mx) * (ry[i] - my);
            sxx += (rx[i] - mx) * (rx[i] - mx);
            syy += (ry[i] - my) * (ry[i] - my);
        }
        // A list of equal values has no spread in its ranks, which would mean dividing by zero.
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    private static double[] Ranks(IReadOnlyList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (var i = 0; i < order.Length;)
        {
            var j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]])
            {
                j++;
            }
            for (var k = i; k <= j; k++)
            {
                // Ties at sorted positions i to j share their mean rank, counted from 1: for 5, 7,
                // 7, 9 the sevens have i = 1, j = 2 and get 2.5.
                ranks[order[k]] = (i + j) / 2.0 + 1;
            }
            i = j + 1;
        }
        return ranks;
    }

    public static double DifficultyCorrelation(IReadOnlyList<LevelStats> stats)
        => Spearman(Enumerable.Range(1, stats.Count).Select(i => (double)i).ToArray(), stats.Select(s => s.Score).ToArray());

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        // NaN for no values lets Table print an empty tenth.
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The set cut into tenths (the last takes what is left over): each tenth's first level index and its levels.</summary>
    public static List<(int From, List<LevelStats> Part)> Tenths(IReadOnlyList<LevelStats> stats)
    {
        // Rounds down: 47 levels give nine parts of 4 and a last of 11; below 10 levels the last
        // part holds them all.
        var tenth = stats.Count / 10;
        return Enumerable.Range(0, 10)
            .Select(t => (t * tenth, stats.Skip(t * tenth).Take(t == 9 ? stats.Count - 9 * tenth : tenth).ToList()))
            .ToList();
    }

    /// <summary>The table: for each tenth of the set, the median links, chance of a random finish and score.</summary>
    public static string Table(IReadOnlyList<LevelStats> stats)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.AppendLine("levels    median links  median chance  median score  crossing levels  all-even levels");
        foreach (var (first, part) in Tenths(stats))
        {
            var from = first + 1;
            // An empty part ends one below its start, such as 1-0.
            var to = from + part.Count - 1;
            sb.AppendLine(string.Format(ci, "{0,3}-{1,-3}   {2,12:0.#}  {3,13:0.000}  {4,12:0.0}  {5,15}  {6,15}",
                from, to, Median(part.Select(s => (double)s.Links)), Median(part.Select(s => s.Chance)),
                Median(part.Select(s => s.Score)), part.Count(s => s.Crossings > 0), part.Count(s => s.OddPoints == 0)));
        }
        sb.AppendLine(string.Format(ci, "rank correlation of difficulty score with level number (Spearman): {0:0.000}", DifficultyCorrelation(stats)));
        sb.AppendLine(LevelStats.ScoreDescription);
        return sb.ToString();
    }
}
