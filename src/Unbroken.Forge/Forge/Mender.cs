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
/// Last, the late levels are varied where ten in a row crowd one family or one kind of base.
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
    private readonly List<Candidate> all;
    private List<Candidate> pool;

    /// <summary>Where the hard end begins, the mending lets only two of one family or kind into ten levels, one fewer than the checked bound.</summary>
    private const int TightFrom = Checker.HardFrom;

    /// <summary>Set while the late levels are varied: the window rules on families and kinds of base then hold too.</summary>
    private bool varying;
    private readonly HashSet<Candidate> inSet;
    private readonly bool[] mended = new bool[Count];
    private readonly TextWriter? log;

    private Mender(List<Candidate> set, List<Candidate> pool, List<Candidate> all, TextWriter? log)
    {
        this.set = set;
        this.pool = pool;
        this.all = all;
        this.log = log;
        inSet = new HashSet<Candidate>(set, ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Mends <paramref name="set"/> in place: first from <paramref name="pool"/> for the graphs, the
    /// hard end and the crossings, then from <paramref name="all"/> for the variety of the late levels.
    /// </summary>
    public static void Mend(List<Candidate> set, List<Candidate> pool, List<Candidate> all, TextWriter? log)
    {
        var m = new Mender(set, pool, all, log);
        m.SeparateGraphs();
        m.HardenTheEnd();
        m.CrossTenths();
        m.Vary();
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

    /// <summary>
    /// From the fifth tenth on, no window of ten levels with more than three of one family or
    /// three looped figures on one kind of base (two in the windows of the hard end): one of the crowded levels at a time gives way to a
    /// figure of another family and kind that keeps the tenth's median, its very hard levels and
    /// its crossed ones.
    /// </summary>
    private void Vary()
    {
        pool = all;
        varying = true;
        var given = new HashSet<string>();
        while (Crowded(given) is { } crowd)
        {
            if (!TryPut(crowd.Places, _ => true, crowd.Why))
            {
                // Within the checked bound the tighter aim of the hard end gives way when no figure fits.
                if (crowd.Places.Length > Checker.MaxOfKindInWindow)
                {
                    throw new InvalidOperationException($"no candidate gives fewer of {crowd.Why} in levels {crowd.Places[0] + 1}-{crowd.Places[^1] + 1}");
                }
                given.Add(crowd.Key);
                log?.WriteLine($"kept {crowd.Why} in levels {string.Join(", ", crowd.Places.Select(i => i + 1))}: no figure fits");
            }
        }
    }

    /// <summary>The first crowded window not given up: its levels of the crowding family or kind, and what they share.</summary>
    private (int[] Places, string Why, string Key)? Crowded(HashSet<string> given)
    {
        for (var from = Checker.KindsFrom; from + Checker.KindWindow <= Count; from++)
        {
            var window = Enumerable.Range(from, Checker.KindWindow).ToArray();
            var most = MostInWindow(from);
            foreach (var g in window.GroupBy(i => set[i].Family))
            {
                var key = $"{from} family {g.Key}";
                if (g.Count() > most && !given.Contains(key))
                {
                    return (g.ToArray(), $"too many {g.Key} figures close together", key);
                }
            }
            foreach (var g in window.Where(i => set[i].Kind is not null).GroupBy(i => set[i].Kind))
            {
                var key = $"{from} kind {g.Key}";
                if (g.Count() > most && !given.Contains(key))
                {
                    return (g.ToArray(), $"too many loops on a {g.Key} close together", key);
                }
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="c"/> at <paramref name="i"/> leaves every window around it with at most three of its family and of its kind.</summary>
    private bool Uncrowded(Candidate c, int i)
    {
        if (i < Checker.KindsFrom)
        {
            return true;
        }
        for (var from = Math.Max(Checker.KindsFrom, i - Checker.KindWindow + 1); from <= i && from + Checker.KindWindow <= Count; from++)
        {
            var others = Enumerable.Range(from, Checker.KindWindow).Where(j => j != i).Select(j => set[j]).ToList();
            var most = MostInWindow(from);
            if (others.Count(o => o.Family == c.Family) >= most
                || (c.Kind is not null && others.Count(o => o.Kind == c.Kind) >= most))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How many of one family or kind the window of ten from <paramref name="from"/> may hold.</summary>
    private static int MostInWindow(int from) => from >= TightFrom ? Checker.MaxOfKindInWindow - 1 : Checker.MaxOfKindInWindow;

    /// <summary>Whether putting <paramref name="c"/> at <paramref name="i"/> keeps enough crossed levels in its tenth.</summary>
    private bool KeepsCrossed(Candidate c, int i)
    {
        var t = Math.Min(9, i / Tenth);
        return t < Checker.CrossedFromTenth || c.Stats.Crossings > 0 || set[i].Stats.Crossings == 0 || Crossed(t) > Checker.MinCrossedPerTenth;
    }

    /// <summary>The best of the candidates that <paramref name="want"/> over <paramref name="places"/>, put in its place.</summary>
    private void Put(int[] places, Func<Candidate, bool> want, string why, Func<Candidate, double>? bonus = null, bool keepMedian = true)
    {
        if (!TryPut(places, want, why, bonus, keepMedian))
        {
            throw new InvalidOperationException($"no candidate gives {why} in levels {places.FirstOrDefault() + 1}-{places.LastOrDefault() + 1}");
        }
    }

    /// <summary>As <see cref="Put(int[], Func{Candidate, bool}, string, Func{Candidate, double}?, bool)"/>, false when no candidate fits.</summary>
    private bool TryPut(int[] places, Func<Candidate, bool> want, string why, Func<Candidate, double>? bonus = null, bool keepMedian = true)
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
            return false;
        }
        Put(best.Place, best.Candidate, why);
        return true;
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
            if (!want(c) || inSet.Contains(c) || !Selector.Fits(c, i) || (keepMedian && !KeepsMedian(c, i))
                || (varying && (!Uncrowded(c, i) || !KeepsCrossed(c, i))))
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
            if (varying && d <= Checker.KindWindow && c.Kind is not null && o.Kind == c.Kind)
            {
                cost += 1.5;
            }
            if (varying && o.Look == c.Look)
            {
                // The same drawing twice in the late game reads as a repeat even a screen apart.
                cost += 3;
            }
        }
        return cost - 0.3 * Math.Min(c.Symmetry, 3);
    }

    private static bool SameGraph(Candidate a, Candidate b) => a.Shape.Hash == b.Shape.Hash && a.Shape.IsomorphicTo(b.Shape);

    private static IEnumerable<int> Places(int t) => Enumerable.Range(t * Tenth, t == 9 ? Count - t * Tenth : Tenth);

    private double Median(int t) => SetStats.Median(Places(t).Select(j => set[j].Stats.Chance));

    private int Crossed(int t) => Places(t).Count(j => set[j].Stats.Crossings > 0);
}
