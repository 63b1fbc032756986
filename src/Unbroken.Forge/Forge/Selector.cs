using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;

namespace Unbroken.Forge.Forge;

/// <summary>
/// Fills the 260 places from the pool along two rising curves, one for the size of the
/// figure (links) and one for how surely a careless stroke fails (the chance of a random
/// finish, on a log scale), with the closest candidate that keeps the set's rules (gentle
/// start, no crossing early, no family twice in a row, no figure twice, no graph twice within
/// ten places and, where the pool allows, no skeleton twice, big figures at the end).
/// </summary>
public static class Selector
{
    private const int Count = Checker.LevelCount;
    private const double CrossedShare = 0.25;

    private const double SkeletonRepeat = 3;
    private const double FirstLinks = 3;
    private const double LastLinks = 42;
    /// <summary>log10 of the chance of a random finish aimed at for the last level.</summary>
    private const double LastLogChance = -2.0;

    /// <summary>The links and the log10 chance of a random finish aimed at for level index <paramref name="i"/> (0-based).</summary>
    public static (double Links, double LogChance) Target(int i)
    {
        var x = (double)i / (Count - 1);
        return (FirstLinks + (LastLinks - FirstLinks) * x, LastLogChance * DetMath.Pow(x, 1.8));
    }

    /// <summary>How far a candidate is from the target, in steps of about one link early on.</summary>
    internal static double Distance(Candidate c, (double Links, double LogChance) t)
    {
        var links = Math.Abs(c.Stats.Links - t.Links) / Math.Max(1, 0.1 * t.Links);
        var chance = Math.Abs(DetMath.Log10(Math.Max(c.Stats.Chance, 1e-6)) - t.LogChance) / 0.08;
        return links + chance;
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

    /// <summary>
    /// The set: first filled along the curves from the first families' candidates, as it first
    /// shipped, then mended from the pool with the garlands where that fill breaks a rule added
    /// since, then varied from the whole pool where the late levels crowd one kind of figure.
    /// Only the levels that must change do, so players' results stay with the figures they were won on.
    /// </summary>
    public static List<Candidate> Choose(PoolParts pool, TextWriter? log)
    {
        var chosen = Fill(Distinct(pool.First), log);
        var all = Distinct(pool.All);
        var varied = new HashSet<Candidate>(pool.Varied, ReferenceEqualityComparer.Instance);
        var garlanded = all.Where(c => !varied.Contains(c)).ToList();
        log?.WriteLine($"distinct figures with the garlands: {garlanded.Count}, with every family: {all.Count}");
        Mender.Mend(chosen, garlanded, all, log);
        return chosen;
    }

    /// <summary>Fills the places one after the other, each with the closest candidate that keeps the rules of the first fill.</summary>
    private static List<Candidate> Fill(List<Candidate> unique, TextWriter? log)
    {
        // The first fill keeps graphs apart by ten places; the mending widens that to the checked window.
        const int window = 10;
        log?.WriteLine($"distinct figures: {unique.Count}");
        var chosen = new List<Candidate>();
        var used = new bool[unique.Count];
        var familyCount = new Dictionary<string, int>();
        for (var i = 0; i < Count; i++)
        {
            var target = Target(i);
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
                var cost = Distance(c, target);
                // Prefer families not seen lately, the less used ones overall, and symmetric figures.
                for (var back = 2; back <= 4 && back <= chosen.Count; back++)
                {
                    if (chosen[^back].Family == c.Family)
                    {
                        cost += 1.5 / back;
                    }
                }
                cost += 0.8 * chosen.Skip(Math.Max(0, chosen.Count - 12)).Count(o => o.Family == c.Family);
                cost += 0.02 * familyCount.GetValueOrDefault(c.Family);
                cost += 0.6 * chosen.Skip(Math.Max(0, chosen.Count - 20)).Count(o => o.Look == c.Look);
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
                // The same skeleton (the same puzzle with points on its runs moved) close by is avoided where the pool allows.
                if (chosen.Skip(Math.Max(0, chosen.Count - window)).Any(o => o.Skeleton.Hash == c.Skeleton.Hash))
                {
                    cost += SkeletonRepeat;
                }
                if (cost >= bestCost)
                {
                    continue;
                }
                if (chosen.Skip(Math.Max(0, chosen.Count - window)).Any(o => o.Shape.Hash == c.Shape.Hash && o.Shape.IsomorphicTo(c.Shape)))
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
}
