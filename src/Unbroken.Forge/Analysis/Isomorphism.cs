/*
 * Decides whether two link graphs have the same structure, and hands each matching of their points
 * to a callback. The constructor does the preparation once: adjacency and neighbour lists first,
 * then the colours refined from those lists, then a hash folded from the sorted colours.
 * Isomorphisms compares the hashes and sizes before it searches, and uses the colours to limit
 * which points may be paired. Point positions play no part here; FigureMatch fits those to each
 * map it receives.
 */
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Analysis;

/// <summary>
/// Graph identity: a Weisfeiler-Leman colour refinement gives a hash (equal for isomorphic
/// graphs); a backtracking search over the colour classes verifies, or enumerates, the
/// isomorphisms themselves.
/// </summary>
public sealed class Shape
{
    private readonly bool[,] adj;

    public Shape(int pointCount, IReadOnlyList<Link> links)
    {
        N = pointCount;
        E = links.Count;
        adj = new bool[N, N];
        var nb = new List<int>[N];
        for (var i = 0; i < N; i++)
        {
            nb[i] = [];
        }
        foreach (var l in links)
        {
            adj[l.A, l.B] = adj[l.B, l.A] = true;
            nb[l.A].Add(l.B);
            nb[l.B].Add(l.A);
        }
        Neighbours = nb.Select(l => l.ToArray()).ToArray();
        Colours = Refine();
        // Sorting makes the hash independent of how the points are numbered, so a renumbered copy
        // of a graph hashes the same.
        var sorted = Colours.OrderBy(c => c).ToArray();
        var h = Rng.Mix((ulong)N * 1000003UL + (ulong)E);
        foreach (var c in sorted)
        {
            h = Rng.Mix(h ^ c);
        }
        Hash = h;
    }

    public int N { get; }
    public int E { get; }
    public int[][] Neighbours { get; }
    public ulong[] Colours { get; }
    public ulong Hash { get; }

    public bool Adjacent(int a, int b) => adj[a, b];

    private ulong[] Refine()
    {
        var colours = Neighbours.Select(n => Rng.Mix((ulong)n.Length + 7)).ToArray();
        var classes = colours.Distinct().Count();
        // Each round mixes a point's colour with its neighbours' colours, so points alike so far
        // can split. In a path of five points the degrees give 2 classes, round one separates the
        // middle point to make 3, and round two adds none, so the loop ends.
        for (var round = 0; round < N; round++)
        {
            var next = new ulong[N];
            for (var v = 0; v < N; v++)
            {
                // Sorted because the mixing below depends on order, while the order of a neighbour
                // list only reflects the order of the links.
                var ns = Neighbours[v].Select(u => colours[u]).OrderBy(c => c).ToArray();
                var h = Rng.Mix(colours[v] + 0x51ED27UL);
                foreach (var c in ns)
                {
                    h = Rng.Mix(h ^ c) + 1;
                }
                next[v] = h;
            }
            colours = next;
            var count = colours.Distinct().Count();
            if (count == classes)
            {
                break;
            }
            classes = count;
        }
        return colours;
    }

    /// <summary>True when the two graphs are isomorphic.</summary>
    public bool IsomorphicTo(Shape other)
    {
        var found = false;
        Isomorphisms(other, _ =>
        {
            found = true;
            return false;
        });
        return found;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> with each isomorphism (map[v of this] = v of other) until
    /// it returns false or <paramref name="limit"/> were visited. Returns the count visited.
    /// </summary>
    public int Isomorphisms(Shape other, Func<int[], bool> visit, int limit = 100_000)
    {
        // Equal hashes alone don't prove a match; the search below does, by checking adjacency
        // pair by pair.
        if (Hash != other.Hash || N != other.N || E != other.E)
        {
            return 0;
        }
        // Visit points of rare colours first, then grow along links so adjacency prunes early.
        var order = new List<int>();
        var placed = new bool[N];
        var freq = Colours.GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        while (order.Count < N)
        {
            var best = -1;
            for (var v = 0; v < N; v++)
            {
                if (placed[v])
                {
                    continue;
                }
                var touches = Neighbours[v].Any(u => placed[u]);
                if (best < 0)
                {
                    best = v;
                    continue;
                }
                var bestTouches = Neighbours[best].Any(u => placed[u]);
                // A point linked to one already placed beats one that isn't; between equals the
                // rarer colour wins, then the lower index. The path 0-1-2 gives the order 1, 0, 2.
                if ((touches && !bestTouches) || (touches == bestTouches && freq[Colours[v]] < freq[Colours[best]]))
                {
                    best = v;
                }
            }
            placed[best] = true;
            order.Add(best);
        }
        var map = new int[N];
        var taken = new bool[N];
        var count = 0;
        var stop = false;
        void Go(int depth)
        {
            if (stop)
            {
                return;
            }
            if (depth == N)
            {
                count++;
                // The visitor gets a copy because the search goes on overwriting map.
                if (!visit((int[])map.Clone()) || count >= limit)
                {
                    stop = true;
                }
                return;
            }
            var v = order[depth];
            for (var w = 0; w < N && !stop; w++)
            {
                if (taken[w] || other.Colours[w] != Colours[v])
                {
                    continue;
                }
                var ok = true;
                for (var k = 0; k < depth && ok; k++)
                {
                    var u = order[k];
                    // Links and missing links must both agree. Only points earlier in the order
                    // are read, as other entries of map may be unset or left from an abandoned
                    // branch.
                    ok = adj[v, u] == other.adj[w, map[u]];
                }
                if (!ok)
                {
                    continue;
                }
                taken[w] = true;
                map[v] = w;
                Go(depth + 1);
                taken[w] = false;
            }
        }
        Go(0);
        return count;
    }
}
