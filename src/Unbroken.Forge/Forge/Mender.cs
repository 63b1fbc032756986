using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;

namespace Unbroken.Forge.Forge;

/// <summary>
/// Mends a filled set where it breaks the rules that the first fill does not keep: the same
/// graph within the checked window, the hard end (each tenth's median chance of a random finish
/// below the one before, the last tenth at most the checked bound, enough very hard levels) and
/// enough crossed levels in each tenth. Each mend puts one candidate in one place, the one
/// that best fits that place and both its neighbours; places mended before are taken first,
/// and from the fifth tenth on a mend keeps its tenth's median where it was, unless it is there to harden the end.
/// </summary>
public sealed class Mender
{
    private const int Count = Checker.LevelCount;
    private const int Tenth = Count / 10;
    private const int MedianKeptFromTenth = Checker.CrossedFromTenth;

    /// <summary>What taking a place mended before saves: a second change of one level costs players nothing more.</summary>
    private const double MendedBonus = 3;

    /// <summary>The share of the checked bound that the last tenth's median is brought down to, so it does not sit on the bound.</summary>
    private const double EndMargin = 0.95;

    private readonly List<Candidate> set;
    private readonly List<Candidate> pool;
    private readonly HashSet<Candidate> inSet;
    private readonly bool[] mended = new bool[Count];
    private readonly TextWriter? log;

    private Mender(List<Candidate> set, List<Candidate> pool, TextWriter? log)
    {
        this.set = set;
        this.pool = pool;
        this.log = log;
        inSet = new HashSet<Candidate>(set, ReferenceEqualityComparer.Instance);
    }

    public static void Mend(List<Candidate> set, List<Candidate> pool, TextWriter? log)
    {
        var m = new Mender(set, pool, log);
        m.SeparateGraphs();
        m.HardenTheEnd();
        m.CrossTenths();
        log?.WriteLine($"mended levels: {m.mended.Count(x => x)} ({string.Join(" ", Enumerable.Range(0, 10).Select(t => m.mended.Skip(t * Tenth).Take(Tenth).Count(x => x)))} per tenth)");
    }

    /// <summary>The same graph twice within the window: the later of the two gives way.</summary>
    private void SeparateGraphs()
    {
        for (var j = 1; j < Count; j++)
        {
            for (var i = Math.Max(0, j - Checker.GraphWindow); i < j; i++)
            {
                if (SameGraph(set[i], set[j]))
                {
                    Put(j, Best(j, _ => true), $"the graph of level {i + 1}");
                    break;
                }
            }
        }
    }

    /// <summary>Harder levels at the end until the medians fall tenth by tenth and enough are very hard.</summary>
    private void HardenTheEnd()
    {
        var last = Enumerable.Range(Count - Tenth, Tenth).ToArray();
        while (Median(9) > EndMargin * Checker.LastBandMaxChance || Median(9) >= Median(8))
        {
            var aim = Math.Min(EndMargin * Checker.LastBandMaxChance, Median(8));
            Harden(last, aim, "a harder end");
        }
        var hardFrom = Enumerable.Range(Checker.HardFrom, Count - Checker.HardFrom).ToArray();
        while (hardFrom.Count(i => set[i].Stats.Chance <= Checker.HardChance) < Checker.MinHardLevels)
        {
            Harden(last, Checker.HardChance, "more very hard levels");
        }
        for (var t = Checker.FallingFromTenth; t < 10; t++)
        {
            var places = Enumerable.Range(t * Tenth, t == 9 ? Count - t * Tenth : Tenth).ToArray();
            while (Median(t) >= Median(t - 1))
            {
                Harden(places, Median(t), $"a median below levels {(t - 1) * Tenth + 1}-{t * Tenth}");
            }
        }
    }

    /// <summary>One of <paramref name="places"/> easier than <paramref name="aim"/> gets a figure at or below it.</summary>
    private void Harden(int[] places, double aim, string why)
    {
        var open = places.Where(i => set[i].Stats.Chance > aim).ToArray();
        var tenth = places[0] / Tenth;
        var crossedShort = Crossed(tenth) < Checker.MinCrossedPerTenth;
        Put(open, c => c.Stats.Chance <= aim, why, c => crossedShort && c.Stats.Crossings > 0 ? -1 : 0, keepMedian: false);
    }

    /// <summary>Crossed figures in the tenths that have too few, in place of plain ones.</summary>
    private void CrossTenths()
    {
        for (var t = Checker.CrossedFromTenth; t < 10; t++)
        {
            while (Crossed(t) < Checker.MinCrossedPerTenth)
            {
                var places = Enumerable.Range(t * Tenth, t == 9 ? Count - t * Tenth : Tenth).Where(i => set[i].Stats.Crossings == 0).ToArray();
                Put(places, c => c.Stats.Crossings > 0, "a crossed figure");
            }
        }
    }

    /// <summary>The best of the candidates that <paramref name="want"/> over <paramref name="places"/>, put in its place.</summary>
    private void Put(int[] places, Func<Candidate, bool> want, string why, Func<Candidate, double>? bonus = null, bool keepMedian = true)
    {
        var best = (Place: -1, Candidate: (Candidate?)null, Gain: double.MinValue);
        foreach (var i in places)
        {
            var keepHard = i >= Checker.HardFrom && set[i].Stats.Chance <= Checker.HardChance;
            var c = Best(i, o => want(o) && (!keepHard || o.Stats.Chance <= Checker.HardChance), bonus, keepMedian);
            if (c is null)
            {
                continue;
            }
            var gain = Cost(set[i], i) - Cost(c, i) - (bonus?.Invoke(c) ?? 0) + (mended[i] ? MendedBonus : 0);
            if (gain > best.Gain)
            {
                best = (i, c, gain);
            }
        }
        if (best.Candidate is null)
        {
            throw new InvalidOperationException($"no candidate gives {why} in levels {places.FirstOrDefault() + 1}-{places.LastOrDefault() + 1}");
        }
        Put(best.Place, best.Candidate, why);
    }

    private void Put(int i, Candidate? c, string why)
    {
        if (c is null)
        {
            throw new InvalidOperationException($"no candidate can take level {i + 1} in place of one with {why}");
        }
        log?.WriteLine($"mend level {i + 1,3} for {why}: {set[i].Family} {set[i].Variant} (chance {set[i].Stats.Chance:F4}) -> {c.Family} {c.Variant} (links {c.Stats.Links}, chance {c.Stats.Chance:F4}, crossings {c.Stats.Crossings})");
        inSet.Remove(set[i]);
        set[i] = c;
        inSet.Add(c);
        mended[i] = true;
    }

    /// <summary>The candidate that best fits place <paramref name="i"/> among those <paramref name="want"/> accepts.</summary>
    private Candidate? Best(int i, Func<Candidate, bool> want, Func<Candidate, double>? bonus = null, bool keepMedian = true)
    {
        Candidate? best = null;
        var bestCost = double.MaxValue;
        foreach (var c in pool)
        {
            if (!want(c) || inSet.Contains(c) || !Selector.Fits(c, i) || (keepMedian && !KeepsMedian(c, i)))
            {
                continue;
            }
            var cost = Cost(c, i) + (bonus?.Invoke(c) ?? 0);
            if (cost < bestCost && Allowed(c, i))
            {
                best = c;
                bestCost = cost;
            }
        }
        return best;
    }

    /// <summary>Whether <paramref name="c"/> may stand at place <paramref name="i"/> among the others: the set's rules both ways.</summary>
    private bool Allowed(Candidate c, int i)
    {
        if ((i > 0 && set[i - 1].Family == c.Family) || (i + 1 < Count && set[i + 1].Family == c.Family))
        {
            return false;
        }
        for (var j = 0; j < Count; j++)
        {
            if (j == i)
            {
                continue;
            }
            var o = set[j];
            if (Math.Abs(j - i) <= Checker.GraphWindow && SameGraph(o, c))
            {
                return false;
            }
            if ((o.Shape.Hash == c.Shape.Hash && FigureMatch.SameFigure(o.Level, o.Shape, c.Level, c.Shape)) || c.LooksLike(o))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>From the fifth tenth on, whether putting <paramref name="c"/> at <paramref name="i"/> leaves its tenth's median as it is.</summary>
    private bool KeepsMedian(Candidate c, int i)
    {
        var t = Math.Min(9, i / Tenth);
        if (t < MedianKeptFromTenth)
        {
            return true;
        }
        var chances = Places(t).Where(j => j != i).Select(j => set[j].Stats.Chance).ToList();
        var before = Median(t);
        chances.Add(c.Stats.Chance);
        return SetStats.Median(chances) == before;
    }

    /// <summary>The cost of a candidate at a place: its distance from the curves and the variety it keeps with its neighbours on both sides.</summary>
    private double Cost(Candidate c, int i)
    {
        var cost = Selector.Distance(c, Selector.Target(i));
        for (var j = Math.Max(0, i - 30); j < Math.Min(Count, i + 31); j++)
        {
            if (j == i)
            {
                continue;
            }
            var o = set[j];
            var d = Math.Abs(j - i);
            if (d <= 12 && o.Family == c.Family)
            {
                cost += 0.4 + (d <= 4 ? 1.5 / d : 0);
            }
            if (o.Look == c.Look)
            {
                cost += d <= 10 ? 2 : 1;
            }
            if (d <= 10 && o.Skeleton.Hash == c.Skeleton.Hash)
            {
                cost += 3;
            }
            if (d <= 15 && o.Starburst && c.Starburst)
            {
                cost += 2;
            }
        }
        return cost - 0.3 * Math.Min(c.Symmetry, 3);
    }

    private static bool SameGraph(Candidate a, Candidate b) => a.Shape.Hash == b.Shape.Hash && a.Shape.IsomorphicTo(b.Shape);

    private static IEnumerable<int> Places(int t) => Enumerable.Range(t * Tenth, t == 9 ? Count - t * Tenth : Tenth);

    private double Median(int t) => SetStats.Median(Places(t).Select(j => set[j].Stats.Chance));

    private int Crossed(int t) => Places(t).Count(j => set[j].Stats.Crossings > 0);
}
