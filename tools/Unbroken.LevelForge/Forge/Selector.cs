using Unbroken.LevelForge.Analysis;
using Unbroken.LevelForge.Checking;

namespace Unbroken.LevelForge.Forge;

/// <summary>
/// Fills the 260 places from the pool: a target difficulty rising along a curve, the closest
/// candidate that keeps the set's rules (gentle start, no crossing early, no family twice
/// in a row, no figure twice, no graph twice within ten places, big figures at the end).
/// </summary>
public static class Selector
{
    private const int Count = Checker.LevelCount;
    private const double CrossedShare = 0.25;

    /// <summary>The difficulty aimed at for level index <paramref name="i"/> (0-based).</summary>
    public static double Target(int i, double lo, double hi)
    {
        var x = (double)i / (Count - 1);
        return lo + (hi - lo) * Math.Pow(x, 1.15);
    }

    /// <summary>Whether a candidate may stand at level index <paramref name="i"/> by itself.</summary>
    public static bool Fits(Candidate c, int i)
    {
        var s = c.Stats;
        return (i > 0 || s.Links <= Checker.FirstLevelMaxLinks)
            && (i >= Checker.GentleLevels || s.Links <= Checker.GentleTrapFreeAbove || (s.Exact && !s.CanTrap))
            && (i >= Checker.NoCrossingLevels || s.Crossings == 0)
            && (i < Count - Checker.FinalLevels || (s.Links >= Checker.FinalMinLinks && s.Links <= Checker.FinalMaxLinks));
    }

    public static List<Candidate> Choose(List<Candidate> pool, TextWriter? log)
    {
        var unique = Distinct(pool);
        log?.WriteLine($"distinct figures: {unique.Count}");
        var lo = unique.Min(c => c.Score);
        var hi = Quantile(unique.Where(c => c.Stats.Links >= 38).Select(c => c.Score), 0.5);
        var chosen = new List<Candidate>();
        var used = new bool[unique.Count];
        var familyCount = new Dictionary<string, int>();
        for (var i = 0; i < Count; i++)
        {
            var target = Target(i, lo, hi);
            var recent = chosen.Skip(Math.Max(Checker.NoCrossingLevels, chosen.Count - 12)).ToList();
            var best = -1;
            var bestCost = double.MaxValue;
            for (var k = 0; k < unique.Count; k++)
            {
                var c = unique[k];
                if (used[k] || !Fits(c, i))
                {
                    continue;
                }
                if (chosen.Count > 0 && chosen[^1].Family == c.Family)
                {
                    continue;
                }
                var cost = Math.Abs(c.Score - target);
                // Prefer families not seen lately, the less used ones overall, and symmetric figures.
                for (var back = 2; back <= 4 && back <= chosen.Count; back++)
                {
                    if (chosen[^back].Family == c.Family)
                    {
                        cost += 1.5 / back;
                    }
                }
                cost += 0.25 * chosen.Skip(Math.Max(0, chosen.Count - 12)).Count(o => o.Family == c.Family);
                cost += 0.02 * familyCount.GetValueOrDefault(c.Family);
                cost -= 0.3 * Math.Min(c.Symmetry, 3);
                if (c.Starburst && chosen.Skip(Math.Max(0, chosen.Count - 15)).Any(o => o.Starburst))
                {
                    cost += 2;
                }
                // Once crossings are allowed, keep about a quarter of the levels crossed.
                if (i >= Checker.NoCrossingLevels && c.Stats.Crossings > 0 && recent.Count(o => o.Stats.Crossings > 0) < CrossedShare * recent.Count)
                {
                    cost -= 1.0;
                }
                if (cost >= bestCost)
                {
                    continue;
                }
                if (chosen.Skip(Math.Max(0, chosen.Count - Checker.GraphWindow)).Any(o => o.Shape.Hash == c.Shape.Hash && o.Shape.IsomorphicTo(c.Shape)))
                {
                    continue;
                }
                if (chosen.Any(c.LooksLike))
                {
                    continue;
                }
                best = k;
                bestCost = cost;
            }
            if (best < 0)
            {
                throw new InvalidOperationException($"no candidate fits level {i + 1}");
            }
            used[best] = true;
            chosen.Add(unique[best]);
            familyCount[unique[best].Family] = familyCount.GetValueOrDefault(unique[best].Family) + 1;
        }
        return chosen;
    }

    /// <summary>The pool without repeated figures (the first of each kept), sorted by score.</summary>
    private static List<Candidate> Distinct(List<Candidate> pool)
    {
        var kept = new List<Candidate>();
        var byHash = new Dictionary<ulong, List<Candidate>>();
        foreach (var c in pool)
        {
            if (!byHash.TryGetValue(c.Shape.Hash, out var same))
            {
                same = [];
                byHash[c.Shape.Hash] = same;
            }
            if (same.Any(o => FigureMatch.SameFigure(o.Level, o.Shape, c.Level, c.Shape)))
            {
                continue;
            }
            same.Add(c);
            kept.Add(c);
        }
        return kept.Select((c, k) => (c, k)).OrderBy(t => t.c.Score).ThenBy(t => t.k).Select(t => t.c).ToList();
    }

    private static double Quantile(IEnumerable<double> values, double q)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v[(int)Math.Clamp(Math.Round(q * (v.Length - 1)), 0, v.Length - 1)];
    }
}
