using Unbroken.LevelForge.Analysis;
using Unbroken.LevelForge.Checking;

namespace Unbroken.LevelForge.Generation;

/// <summary>
/// Fills the places of the level set from a ranked pool: each place has a target
/// difficulty on a rising curve, and takes the closest candidate that keeps every rule
/// about neighbours and about the opening levels.
/// </summary>
public static class Placement
{
    /// <summary>Difficulty of the first level: a figure of four links that cannot go wrong.</summary>
    public const double FirstTarget = 4;

    /// <summary>Difficulty at the end of the set: about forty links with a few traps.</summary>
    public const double LastTarget = 52;

    /// <summary>How much easier the first level of a page of ten is than the last (a share of the target).</summary>
    public const double PageSwing = 0.2;

    /// <summary>
    /// The target difficulty of place <paramref name="i"/>: a curve rising a little faster
    /// than a straight line, with a small saw-tooth so that each page of ten opens gently
    /// and builds up (from the third page on: the first two pages only rise).
    /// </summary>
    public static double Target(int i, int count)
    {
        var x = (double)i / (count - 1);
        var baseline = FirstTarget + (LastTarget - FirstTarget) * Math.Pow(x, 1.1);
        if (i < 20)
        {
            return baseline;
        }
        var withinPage = (i % 10) / 9.0 - 0.5;
        return baseline * (1 + PageSwing * withinPage);
    }

    /// <summary>How many levels of the set may share one layout of points.</summary>
    public const int LayoutUses = 2;

    /// <summary>Places between two levels whose points are laid out alike.</summary>
    public const int LayoutDistance = 20;

    public static List<Candidate> Fill(IReadOnlyList<Candidate> pool, int count = Checker.LevelCount)
    {
        var ranked = pool.OrderBy(c => c.Stats.Difficulty).ThenBy(c => c.Index).ToList();
        var used = new bool[ranked.Count];
        var chosen = new List<Candidate>();
        for (var i = 0; i < count; i++)
        {
            var target = Target(i, count);
            // Nearest to the target on a ratio scale, with a small charge for a family seen
            // lately and a smaller one for a family seen often on the last three pages.
            var order = Enumerable.Range(0, ranked.Count)
                .Where(k => !used[k])
                .Select(k =>
                {
                    var c = ranked[k];
                    var recent = chosen.Skip(Math.Max(0, chosen.Count - 6)).Count(o => o.Family == c.Family);
                    var lately = chosen.Skip(Math.Max(0, chosen.Count - 30)).Count(o => o.Family == c.Family);
                    return (k, cost: Math.Abs(Math.Log(c.Stats.Difficulty / target)) + 0.04 * recent + 0.012 * lately);
                })
                .OrderBy(t => t.cost)
                .ThenBy(t => t.k);
            var best = -1;
            foreach (var (k, _) in order)
            {
                if (Fits(ranked[k], i, chosen))
                {
                    best = k;
                    break;
                }
            }
            if (best < 0)
            {
                throw new InvalidOperationException($"no candidate fits place {i + 1}; make the pool larger");
            }
            used[best] = true;
            chosen.Add(ranked[best]);
        }
        return chosen;
    }

    /// <summary>Whether candidate <paramref name="c"/> may take place <paramref name="i"/> after the levels already chosen.</summary>
    private static bool Fits(Candidate c, int i, List<Candidate> chosen)
    {
        var s = c.Stats;
        if (i == 0 && s.Links > Checker.FirstLevelMaxLinks)
        {
            return false;
        }
        // A plain loop (a triangle, a square) only opens the set.
        if (i > 0 && c.Figure.Degrees().All(d => d == 2))
        {
            return false;
        }
        if (i < Checker.GentleLevels && s.Links > Checker.GentleTrapLinks && s.CanTrap)
        {
            return false;
        }
        if (i < Checker.NoCrossingLevels && s.Crossings > 0)
        {
            return false;
        }
        if (chosen.Count > 0 && chosen[^1].Family == c.Family)
        {
            return false;
        }
        for (var k = Math.Max(0, chosen.Count - Checker.GraphDistance); k < chosen.Count; k++)
        {
            if (chosen[k].Invariant == c.Invariant && Sameness.SameGraph(chosen[k].Figure, c.Figure))
            {
                return false;
            }
        }
        var alike = 0;
        for (var k = 0; k < chosen.Count; k++)
        {
            if (chosen[k].Stats.Points == s.Points && Sameness.SameLayout(chosen[k].Figure, c.Figure))
            {
                alike++;
                if (alike >= LayoutUses || chosen.Count - k <= LayoutDistance)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
