/*
 * Checks the text of a level set and reports each broken criterion as a failure tied to a level,
 * or to the set as a whole. Check splits the text into lines, then reads, proves and scores each
 * record in parallel. Only afterwards does it run the checks that compare levels: difficulty along
 * the set, then repeated figures and graphs. A record that cannot be read or scored leaves a null
 * in its slot, so array index i means level i + 1 throughout and later checks skip the gap.
 * Nothing stops at the first failure; a single run gathers them together.
 */
using Unbroken.LevelForge.Analysis;
using Unbroken.LevelForge.Geometry;
using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Checking;

/// <summary>One broken criterion: the level it concerns (1-based; 0 for the whole set) and what is wrong.</summary>
public readonly record struct Failure(int Level, string Message)
{
    public override string ToString() => Level > 0 ? $"level {Level}: {Message}" : $"level set: {Message}";
}

/// <summary>The outcome of checking a level set: the failures, and the analysis of every level that could be read.</summary>
public sealed record CheckReport(List<Failure> Failures, List<Figure?> Levels, List<LevelStats?> Stats, double RankCorrelation);

/// <summary>Validates a level set against every criterion the shipped set must meet.</summary>
public static class Checker
{
    public const int LevelCount = 260;
    public const int FirstLevelMaxLinks = 4;
    public const int GentleLevels = 10;
    public const int GentleTrapLinks = 6;
    public const int NoCrossingLevels = 40;
    public const double MinRankCorrelation = 0.8;
    public const int LastLinksLow = 35;
    public const int LastLinksHigh = 45;
    public const int GraphDistance = 10;

    public static CheckReport Check(string text)
    {
        var failures = new List<Failure>();
        var lines = LevelFile.SplitLines(text).ToList();
        // Drops one empty last entry only, so a second blank line at the end still counts as a
        // record. The count test leaves a lone empty line in place.
        if (lines.Count > 1 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }
        if (lines.Count != LevelCount)
        {
            failures.Add(new Failure(0, $"holds {lines.Count} lines, not {LevelCount} records (one trailing newline allowed)"));
        }

        // Lines past the limit are counted in the failure above but not read; a short set gives
        // shorter arrays, which the later checks allow for.
        var count = Math.Min(lines.Count, LevelCount);
        var levels = new Figure?[count];
        var stats = new LevelStats?[count];
        var problems = new List<string>[count];
        // Each iteration writes only to its own slots, so no lock is needed. Failures are merged
        // after the loop to keep them in level order whatever order the threads finish in.
        Parallel.For(0, count, i =>
        {
            var errors = new List<string>();
            var figure = LevelFile.Read(lines[i], errors);
            if (figure is not null)
            {
                // The index is 0-based: i = 39 is level 40, the last that may not have crossings,
                // and i = 40 is level 41, the first that may.
                errors.AddRange(RecordProblems(figure, allowCrossings: i >= NoCrossingLevels));
            }
            problems[i] = errors;
            levels[i] = figure;
            // A record with other faults, such as a wrong answer path, is still scored as long as
            // it is connected and has links.
            stats[i] = figure is not null && figure.IsConnected() && figure.Links.Count > 0 ? Analyser.Analyse(figure) : null;
        });
        for (var i = 0; i < count; i++)
        {
            failures.AddRange(problems[i].Select(e => new Failure(i + 1, e)));
        }

        failures.AddRange(DifficultyProblems(stats, out var rho));
        failures.AddRange(RepeatProblems(levels));
        return new CheckReport(failures, [.. levels], [.. stats], rho);
    }

    /// <summary>What is wrong with one record on its own.</summary>
    public static List<string> RecordProblems(Figure figure, bool allowCrossings)
    {
        var problems = new List<string>();
        if (figure.Links.Count == 0)
        {
            problems.Add("has no link");
            return problems;
        }
        var seen = new HashSet<Link>();
        foreach (var link in figure.Links)
        {
            if (!seen.Add(link))
            {
                problems.Add($"link {link.A + 1}-{link.B + 1} appears twice");
            }
        }
        var degrees = figure.Degrees();
        for (var p = 0; p < degrees.Length; p++)
        {
            if (degrees[p] == 0)
            {
                problems.Add($"point {p + 1} has no link");
            }
        }
        if (!figure.IsConnected())
        {
            problems.Add("the figure is in more than one piece");
        }
        problems.AddRange(Trails.Prove(figure));
        problems.AddRange(Rules.Violations(figure, allowCrossings));
        return problems;
    }

    /// <summary>
    /// Judges how difficulty runs along the set. rho stays NaN when fewer than two levels have
    /// stats, and then no correlation failure is added.
    /// </summary>
    private static IEnumerable<Failure> DifficultyProblems(LevelStats?[] stats, out double rho)
    {
        var failures = new List<Failure>();
        rho = double.NaN;
        if (stats.Length == 0)
        {
            return failures;
        }
        if (stats[0] is { } first && first.Links > FirstLevelMaxLinks)
        {
            failures.Add(new Failure(1, $"has {first.Links} links; the first level has at most {FirstLevelMaxLinks}"));
        }
        for (var i = 0; i < Math.Min(GentleLevels, stats.Length); i++)
        {
            // A chance found by sampling counts as a trap whatever its value. A level of 6 links
            // may trap; one of 7 fails unless its exact chance is 1.
            if (stats[i] is { } s && s.Links > GentleTrapLinks && s.CanTrap)
            {
                failures.Add(new Failure(i + 1, $"has {s.Links} links and a random player finishes with chance {s.Chance.Value:0.####}: among the first {GentleLevels} levels only one of at most {GentleTrapLinks} links may trap a player"));
            }
        }
        // The index is paired with the stats before nulls are dropped, so level numbers survive
        // the gaps.
        var known = stats.Select((s, i) => (s, i)).Where(t => t.s is not null).ToList();
        if (known.Count >= 2)
        {
            rho = Spearman(known.Select(t => (double)t.i).ToArray(), known.Select(t => t.s!.Difficulty).ToArray());
            // Written as a negated comparison so that a NaN would fail too.
            if (!(rho >= MinRankCorrelation))
            {
                failures.Add(new Failure(0, $"the rank correlation of level number and difficulty is {rho:0.###}, below {MinRankCorrelation}"));
            }
        }
        foreach (var (s, i) in known)
        {
            if (s!.Links > LastLinksHigh)
            {
                failures.Add(new Failure(i + 1, $"has {s.Links} links, more than {LastLinksHigh}"));
            }
        }
        // Runs only on a full-length set: 260 - 26 skips 234, leaving levels 235 to 260. If none
        // of those has stats the median is taken as 0, which fails the lower bound.
        if (stats.Length == LevelCount)
        {
            var last = stats.Skip(LevelCount - LevelCount / 10).Where(s => s is not null).Select(s => (double)s!.Links).ToArray();
            var median = last.Length > 0 ? Median(last) : 0;
            if (median < LastLinksLow || median > LastLinksHigh)
            {
                failures.Add(new Failure(0, $"the last tenth of the set has a median of {median} links, outside {LastLinksLow} to {LastLinksHigh}"));
            }
        }
        return failures;
    }

    /// <summary>
    /// Compares each pair once and blames the later level. The same figure is refused at any
    /// distance, the same graph only within GraphDistance places, and a pair yields at most one
    /// failure.
    /// </summary>
    private static IEnumerable<Failure> RepeatProblems(Figure?[] levels)
    {
        var invariants = levels.Select(f => f is null ? 0L : Sameness.Invariant(f)).ToArray();
        for (var i = 0; i < levels.Length; i++)
        {
            for (var j = i + 1; j < levels.Length; j++)
            {
                // Different invariants prove different graphs, which spares most of the costly
                // searches; equal ones prove nothing, so the full comparison follows. The 0 given
                // to a null level is not relied on, as nulls are skipped first.
                if (levels[i] is not { } a || levels[j] is not { } b || invariants[i] != invariants[j])
                {
                    continue;
                }
                if (Sameness.SameFigure(a, b))
                {
                    yield return new Failure(j + 1, $"shows the same figure as level {i + 1}");
                }
                else if (j - i <= GraphDistance && Sameness.SameGraph(a, b))
                {
                    yield return new Failure(j + 1, $"has the same graph as level {i + 1}, {j - i} places before it");
                }
            }
        }
    }

    /// <summary>Spearman's rank correlation, ties given their mean rank.</summary>
    public static double Spearman(double[] x, double[] y)
    {
        // Takes the ordinary linear correlation of the ranks. The arrays must be paired and not
        // empty, since Average throws on an empty one; if either side is all ties the result is 0,
        // avoiding a division by zero.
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
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>
    /// Ranks count from 0, which does not alter the correlation. For 5, 3, 5 the sorted order is 1,
    /// 0, 2; the 3 gets rank 0 and the tied fives at places 1 and 2 each get 1.5.
    /// </summary>
    private static double[] Ranks(double[] values)
    {
        var order = Enumerable.Range(0, values.Length).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Length];
        for (var k = 0; k < order.Length;)
        {
            var end = k;
            while (end + 1 < order.Length && values[order[end + 1]] == values[order[k]])
            {
                end++;
            }
            for (var m = k; m <= end; m++)
            {
                ranks[order[m]] = (k + end) / 2.0;
            }
            k = end + 1;
        }
        return ranks;
    }

    /// <summary>
    /// An even count averages the middle two: 35, 38, 41, 44 gives 39.5. An empty list throws, so
    /// the caller tests for that first.
    /// </summary>
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
