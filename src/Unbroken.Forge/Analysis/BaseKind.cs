using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Analysis;

/// <summary>
/// What a looped figure is built on, the look a player remembers of it. The figure is cut into
/// its blocks (the pieces that no single point separates). A loop is a block of three links or
/// more hung on the rest by one point (a triangle, a kite, a second ring); the base is what is
/// left once the loops are taken off. A figure with at least <see cref="MinLoops"/> loops is looped, and its kind is
/// its base's: a plain ring (any number of corners), a star polygon (a ring that crosses itself),
/// a hub (one point with five or more links, the others with at most four: a wheel or a burst
/// of spokes, any number), or else the base's skeleton, so that two 3x3 lattices are one kind
/// and a lattice, a tree and two joined rings are three. Figures with fewer loops have no kind.
/// </summary>
public static class BaseKind
{
    public const int MinLoops = 3;

    /// <summary>The kind of the figure's base when it is looped, else null.</summary>
    public static string? Of(Level level)
    {
        var g = level.Graph();
        var blocks = Blocks(g);
        var points = blocks.Select(b => b.SelectMany(e => new[] { g.Links[e].A, g.Links[e].B }).ToHashSet()).ToList();
        // A block's joints: the points it shares with other blocks. Loops have one.
        var loops = Enumerable.Range(0, blocks.Count)
            .Where(b => blocks[b].Count >= 3 && points[b].Count(p => Enumerable.Range(0, blocks.Count).Any(o => o != b && points[o].Contains(p))) == 1)
            .ToHashSet();
        if (loops.Count < MinLoops)
        {
            return null;
        }
        if (loops.Count == blocks.Count)
        {
            // Loops round one point and nothing else: a rosette, its point the hub.
            return "hub";
        }
        var baseLinks = Enumerable.Range(0, blocks.Count).Where(b => !loops.Contains(b)).SelectMany(b => blocks[b]).Order().Select(e => g.Links[e]).ToList();
        var degree = new Dictionary<int, int>();
        foreach (var l in baseLinks)
        {
            degree[l.A] = degree.GetValueOrDefault(l.A) + 1;
            degree[l.B] = degree.GetValueOrDefault(l.B) + 1;
        }
        if (degree.Values.All(d => d == 2))
        {
            return FigureRules.Crossings(level.Points, baseLinks).Count > 0 ? "star polygon" : "ring";
        }
        if (degree.Values.Count(d => d >= 5) == 1)
        {
            return "hub";
        }
        // The base's own graph, numbered from 0, and its skeleton's hash.
        var index = new Dictionary<int, int>();
        foreach (var p in degree.Keys.Order())
        {
            index[p] = index.Count;
        }
        var skeleton = Skeleton.Of(index.Count, baseLinks.Select(l => new Link(index[l.A], index[l.B])).ToList());
        var branch = degree.Values.Count(d => d != 2);
        return $"base of {branch} branch points and {skeleton.E / 2} runs #{skeleton.Hash % 0x10000:x4}";
    }

    /// <summary>The blocks of a connected graph as lists of link indices (Tarjan's method, without recursion).</summary>
    internal static List<List<int>> Blocks(Graph g)
    {
        var n = g.PointCount;
        var depth = Enumerable.Repeat(-1, n).ToArray();
        var low = new int[n];
        var blocks = new List<List<int>>();
        var links = new Stack<int>();
        for (var root = 0; root < n; root++)
        {
            if (depth[root] >= 0 || g.Degree(root) == 0)
            {
                continue;
            }
            depth[root] = 0;
            var stack = new Stack<(int Point, int Via, int Next)>();
            stack.Push((root, -1, 0));
            while (stack.Count > 0)
            {
                var (p, via, next) = stack.Pop();
                if (next < g.Incidence[p].Length)
                {
                    stack.Push((p, via, next + 1));
                    var e = g.Incidence[p][next];
                    if (e == via)
                    {
                        continue;
                    }
                    var q = g.Links[e].Other(p);
                    if (depth[q] < 0)
                    {
                        links.Push(e);
                        depth[q] = low[q] = depth[p] + 1;
                        stack.Push((q, e, 0));
                    }
                    else if (depth[q] < depth[p])
                    {
                        links.Push(e);
                        low[p] = Math.Min(low[p], depth[q]);
                    }
                    continue;
                }
                if (via < 0)
                {
                    continue;
                }
                var parent = g.Links[via].Other(p);
                low[parent] = Math.Min(low[parent], low[p]);
                if (low[p] >= depth[parent])
                {
                    var block = new List<int>();
                    int f;
                    do
                    {
                        f = links.Pop();
                        block.Add(f);
                    }
                    while (f != via);
                    blocks.Add(block);
                }
            }
        }
        return blocks;
    }
}
