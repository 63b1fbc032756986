using Unbroken.LevelForge.Generation;
using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Analysis;

/// <summary>How the chance of a random finish was found.</summary>
public enum ChanceMethod
{
    Exact,
    Sampled,
}

/// <summary>The chance that a random player finishes, and how it was found.</summary>
public readonly record struct FinishChance(double Value, ChanceMethod Method, int Samples);

/// <summary>
/// A player who starts at a valid start chosen at random and then, at every point, takes
/// one of the unused links there at random, until none is left. The chance that such a
/// player lights every link: exact by memoised search while the figure is small, by
/// seeded sampling beyond.
/// </summary>
public static class RandomPlayer
{
    /// <summary>Figures with more links than this are sampled.</summary>
    public const int ExactLinkLimit = 26;

    /// <summary>Memoised states allowed before the exact search gives up and samples.</summary>
    public const int ExactStateBudget = 400_000;

    public const int Samples = 20_000;

    public static FinishChance Chance(Figure figure, ulong seed)
    {
        var starts = Trails.ValidStarts(figure);
        if (starts.Length == 0 || !figure.IsConnected() || figure.Links.Count > 64)
        {
            return new FinishChance(0, ChanceMethod.Exact, 0);
        }
        if (figure.Links.Count <= ExactLinkLimit && Exact(figure, starts) is { } exact)
        {
            return new FinishChance(exact, ChanceMethod.Exact, 0);
        }
        return new FinishChance(Sample(figure, starts, seed, Samples), ChanceMethod.Sampled, Samples);
    }

    /// <summary>The exact chance, or null when the search needs more than the state budget.</summary>
    public static double? Exact(Figure figure, int[] starts)
    {
        var incidence = figure.Incidence();
        var links = figure.Links;
        var full = links.Count == 64 ? ulong.MaxValue : (1UL << links.Count) - 1;
        var memo = new Dictionary<(ulong, int), double>();
        var overBudget = false;

        double Finish(int v, ulong used)
        {
            if (used == full)
            {
                return 1;
            }
            if (memo.TryGetValue((used, v), out var known))
            {
                return known;
            }
            if (memo.Count >= ExactStateBudget)
            {
                overBudget = true;
                return 0;
            }
            var options = 0;
            var sum = 0.0;
            foreach (var e in incidence[v])
            {
                var bit = 1UL << e;
                if ((used & bit) == 0)
                {
                    options++;
                    sum += Finish(links[e].Other(v), used | bit);
                    if (overBudget)
                    {
                        return 0;
                    }
                }
            }
            var result = options == 0 ? 0 : sum / options;
            memo[(used, v)] = result;
            return result;
        }

        var total = 0.0;
        foreach (var s in starts)
        {
            total += Finish(s, 0);
            if (overBudget)
            {
                return null;
            }
        }
        return total / starts.Length;
    }

    /// <summary>The share of <paramref name="samples"/> seeded random walks that light every link.</summary>
    public static double Sample(Figure figure, int[] starts, ulong seed, int samples)
    {
        var rng = new Rng(seed);
        var incidence = figure.Incidence();
        var links = figure.Links;
        var used = new bool[links.Count];
        Span<int> options = stackalloc int[64];
        var finished = 0;
        for (var s = 0; s < samples; s++)
        {
            Array.Clear(used);
            var v = starts[rng.Next(starts.Length)];
            var lit = 0;
            while (true)
            {
                var n = 0;
                foreach (var e in incidence[v])
                {
                    if (!used[e])
                    {
                        options[n++] = e;
                    }
                }
                if (n == 0)
                {
                    break;
                }
                var pick = options[rng.Next(n)];
                used[pick] = true;
                lit++;
                v = links[pick].Other(v);
            }
            if (lit == links.Count)
            {
                finished++;
            }
        }
        return (double)finished / samples;
    }
}
