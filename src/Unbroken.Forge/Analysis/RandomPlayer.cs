using Unbroken.Forge.Model;

namespace Unbroken.Forge.Analysis;

/// <summary>The chance that a random player finishes, and whether a player can get stuck at all.</summary>
public readonly record struct FinishOdds(double Chance, bool Exact, bool CanTrap);

/// <summary>
/// A player who starts on a valid start chosen at random, then at every point takes one of
/// the unused links there at random until none is left. Exact by memoised search for
/// small figures; beyond that, seeded sampling by sequential importance sampling (every
/// walk is steered to a finish and weighted by the chance of the steering), which is
/// unbiased and stays precise even when the chance is tiny.
/// </summary>
public sealed class RandomPlayer
{
    public const int ExactLinkLimit = 18;
    public const int ExactStateBudget = 60_000;
    public const int Samples = 600;

    private readonly int n;
    private readonly int[] ea;
    private readonly int[] eb;
    private readonly int[][] incident;
    private readonly ulong full;
    // Scratch for the bridge search.
    private readonly int[] disc;
    private readonly int[] low;
    private readonly int[] stackV;
    private readonly int[] stackE;
    private readonly int[] stackI;

    private RandomPlayer(Graph g)
    {
        n = g.PointCount;
        ea = g.Links.Select(l => l.A).ToArray();
        eb = g.Links.Select(l => l.B).ToArray();
        incident = g.Incidence;
        full = g.Links.Count == 64 ? ulong.MaxValue : (1UL << g.Links.Count) - 1;
        disc = new int[n];
        low = new int[n];
        stackV = new int[n + 1];
        stackE = new int[n + 1];
        stackI = new int[n + 1];
    }

    public static FinishOdds Odds(Level level)
    {
        if (level.Links.Count <= ExactLinkLimit && ExactOdds(level) is { } exact)
        {
            return exact;
        }
        return SampledOdds(level, Samples, level.ContentHash());
    }

    /// <summary>The exact odds, or null when the search would need more than the state budget.</summary>
    public static FinishOdds? ExactOdds(Level level)
        => Prepare(level, out var player, out var starts) is { } none ? none : player!.Exact(starts!);

    /// <summary>The odds estimated from <paramref name="samples"/> steered walks.</summary>
    public static FinishOdds SampledOdds(Level level, int samples, ulong seed)
        => Prepare(level, out var player, out var starts) is { } none ? none : player!.Sample(starts!, new Rng(seed), samples);

    /// <summary>The answer for figures that cannot be drawn at all, or null and a player.</summary>
    private static FinishOdds? Prepare(Level level, out RandomPlayer? player, out int[]? starts)
    {
        var g = level.Graph();
        starts = g.ValidStarts();
        player = null;
        if (starts.Length == 0 || !g.IsConnected() || g.Links.Count > 64 || g.Links.Count == 0)
        {
            return new FinishOdds(0, true, true);
        }
        player = new RandomPlayer(g);
        return null;
    }

    private FinishOdds? Exact(int[] starts)
    {
        var memo = new Dictionary<(ulong, int), double>();
        var trap = false;
        var overBudget = false;
        double P(ulong used, int v)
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
            Span<int> good = stackalloc int[incident[v].Length];
            var (d, g) = GoodMoves(used, v, good);
            if (g < d)
            {
                trap = true;
            }
            var sum = 0.0;
            for (var i = 0; i < g && !overBudget; i++)
            {
                var e = good[i];
                sum += P(used | (1UL << e), ea[e] == v ? eb[e] : ea[e]);
            }
            var p = d == 0 ? 0 : sum / d;
            memo[(used, v)] = p;
            return p;
        }
        var total = 0.0;
        foreach (var s in starts)
        {
            total += P(0, s);
            if (overBudget)
            {
                return null;
            }
        }
        return new FinishOdds(total / starts.Length, true, trap);
    }

    private FinishOdds Sample(int[] starts, Rng rng, int samples)
    {
        var total = 0.0;
        var trap = false;
        var maxDeg = incident.Max(l => l.Length);
        Span<int> good = stackalloc int[maxDeg];
        for (var k = 0; k < samples; k++)
        {
            var v = starts[rng.Next(starts.Length)];
            var used = 0UL;
            var w = 1.0;
            while (used != full)
            {
                var (d, g) = GoodMoves(used, v, good);
                if (g == 0)
                {
                    w = 0;
                    break;
                }
                if (g < d)
                {
                    trap = true;
                    w *= (double)g / d;
                }
                var e = good[rng.Next(g)];
                used |= 1UL << e;
                v = ea[e] == v ? eb[e] : ea[e];
            }
            total += w;
        }
        return new FinishOdds(total / samples, false, trap);
    }

    /// <summary>
    /// The unused links at <paramref name="v"/> (count d) and, in <paramref name="good"/>,
    /// those after which the rest can still be drawn (count g): a link is a bad move
    /// exactly when it is a bridge of the unused links and not the last one at v.
    /// </summary>
    private (int d, int g) GoodMoves(ulong used, int v, Span<int> good)
    {
        var d = 0;
        foreach (var e in incident[v])
        {
            if ((used & (1UL << e)) == 0)
            {
                d++;
            }
        }
        var g = 0;
        if (d == 1)
        {
            foreach (var e in incident[v])
            {
                if ((used & (1UL << e)) == 0)
                {
                    good[g++] = e;
                }
            }
            return (d, g);
        }
        // Iterative Tarjan rooted at v: a tree link v-w is a bridge when nothing below w reaches back to v.
        Array.Fill(disc, -1);
        var time = 0;
        disc[v] = low[v] = time++;
        var top = 0;
        stackV[0] = v;
        stackE[0] = -1;
        stackI[0] = 0;
        while (top >= 0)
        {
            var x = stackV[top];
            var inc = incident[x];
            if (stackI[top] < inc.Length)
            {
                var e = inc[stackI[top]++];
                if ((used & (1UL << e)) != 0 || e == stackE[top])
                {
                    continue;
                }
                var y = ea[e] == x ? eb[e] : ea[e];
                if (disc[y] < 0)
                {
                    disc[y] = low[y] = time++;
                    top++;
                    stackV[top] = y;
                    stackE[top] = e;
                    stackI[top] = 0;
                }
                else if (disc[y] < low[x])
                {
                    low[x] = disc[y];
                }
                continue;
            }
            // x is finished.
            var parentEdge = stackE[top];
            top--;
            if (top < 0)
            {
                break;
            }
            var parent = stackV[top];
            if (low[x] < low[parent])
            {
                low[parent] = low[x];
            }
            if (parent == v && low[x] > disc[v])
            {
                bridges.Add(parentEdge);
            }
        }
        foreach (var e in incident[v])
        {
            if ((used & (1UL << e)) == 0 && !bridges.Contains(e))
            {
                good[g++] = e;
            }
        }
        bridges.Clear();
        return (d, g);
    }

    private readonly List<int> bridges = [];
}
