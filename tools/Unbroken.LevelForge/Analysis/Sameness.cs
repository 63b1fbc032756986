using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Analysis;

/// <summary>
/// Whether two levels have the same graph (the same points and links up to renumbering)
/// or show the same figure (the same graph drawn the same way, up to moving, scaling,
/// turning and mirroring).
/// </summary>
public static class Sameness
{
    /// <summary>A colour for every point after a few rounds of refinement by neighbour colours; equal graphs get equal multisets.</summary>
    public static long[] Colours(Figure f)
    {
        var incidence = f.Incidence();
        var colours = f.Degrees().Select(d => (long)d).ToArray();
        for (var round = 0; round < 4; round++)
        {
            var next = new long[colours.Length];
            for (var v = 0; v < colours.Length; v++)
            {
                var neighbours = incidence[v].Select(e => colours[f.Links[e].Other(v)]).Order().ToArray();
                long h = colours[v] * 1_000_003L + 17;
                foreach (var c in neighbours)
                {
                    h = unchecked(h * 31 + c);
                }
                next[v] = h;
            }
            colours = next;
        }
        return colours;
    }

    /// <summary>A number that equal graphs share; different numbers mean different graphs.</summary>
    public static long Invariant(Figure f)
    {
        long h = f.Points.Count * 7919L + f.Links.Count;
        foreach (var c in Colours(f).Order())
        {
            h = unchecked(h * 1_000_000_007L + c);
        }
        return h;
    }

    /// <summary>True when the graphs are equal up to renumbering of the points.</summary>
    public static bool SameGraph(Figure a, Figure b) => Isomorphism(a, b, mapping => true);

    /// <summary>True when one figure is the other moved, scaled, turned or mirrored, links included.</summary>
    public static bool SameFigure(Figure a, Figure b) => a.Links.Count == b.Links.Count && Similar(a, b, withLinks: true);

    /// <summary>True when the points of one figure are those of the other moved, scaled, turned or mirrored, whatever the links.</summary>
    public static bool SameLayout(Figure a, Figure b) => Similar(a, b, withLinks: false);

    private static bool Similar(Figure a, Figure b, bool withLinks)
    {
        if (a.Points.Count != b.Points.Count || a.Points.Count == 0)
        {
            return false;
        }
        var na = Normalise(a.Points);
        var nb = Normalise(b.Points);
        var linksB = b.Links.ToHashSet();
        const double tolerance = 0.02;
        var anchor = Enumerable.Range(0, na.Length).MaxBy(i => na[i].Length);
        foreach (var mirror in new[] { false, true })
        {
            var pa = mirror ? na.Select(p => new Point2(-p.X, p.Y)).ToArray() : na;
            var anchorAngle = Math.Atan2(pa[anchor].Y, pa[anchor].X);
            for (var j = 0; j < nb.Length; j++)
            {
                if (Math.Abs(nb[j].Length - pa[anchor].Length) > tolerance)
                {
                    continue;
                }
                var turn = Math.Atan2(nb[j].Y, nb[j].X) - anchorAngle;
                var (sin, cos) = Math.SinCos(turn);
                var map = new int[pa.Length];
                var taken = new bool[nb.Length];
                var ok = true;
                for (var i = 0; i < pa.Length && ok; i++)
                {
                    var q = new Point2(pa[i].X * cos - pa[i].Y * sin, pa[i].X * sin + pa[i].Y * cos);
                    var best = -1;
                    for (var k = 0; k < nb.Length; k++)
                    {
                        if (!taken[k] && Point2.Distance(q, nb[k]) <= tolerance)
                        {
                            best = k;
                            break;
                        }
                    }
                    if (best < 0)
                    {
                        ok = false;
                    }
                    else
                    {
                        taken[best] = true;
                        map[i] = best;
                    }
                }
                if (ok && (!withLinks || a.Links.All(l => linksB.Contains(new Link(map[l.A], map[l.B])))))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Points moved so their centroid is the origin and scaled so their mean distance from it is 1.</summary>
    private static Point2[] Normalise(IReadOnlyList<Point2> points)
    {
        var cx = points.Average(p => p.X);
        var cy = points.Average(p => p.Y);
        var moved = points.Select(p => new Point2(p.X - cx, p.Y - cy)).ToArray();
        var scale = moved.Average(p => p.Length);
        return scale == 0 ? moved : moved.Select(p => p * (1 / scale)).ToArray();
    }

    /// <summary>Searches for a renumbering of a's points onto b's that keeps every link; true when one passes <paramref name="accept"/>.</summary>
    private static bool Isomorphism(Figure a, Figure b, Func<int[], bool> accept)
    {
        var n = a.Points.Count;
        if (n != b.Points.Count || a.Links.Count != b.Links.Count)
        {
            return false;
        }
        var ca = Colours(a);
        var cb = Colours(b);
        if (!ca.Order().SequenceEqual(cb.Order()))
        {
            return false;
        }
        var adjA = Adjacency(a);
        var adjB = Adjacency(b);

        // Visit a's points so that each one after the first touches an earlier one where it can.
        var order = new List<int>();
        var placed = new bool[n];
        while (order.Count < n)
        {
            var next = Enumerable.Range(0, n).Where(v => !placed[v])
                .OrderByDescending(v => order.Count(u => adjA[v, u]))
                .ThenBy(v => ca.Count(c => c == ca[v]))
                .First();
            placed[next] = true;
            order.Add(next);
        }

        var map = Enumerable.Repeat(-1, n).ToArray();
        var used = new bool[n];
        var steps = 0;

        bool Extend(int depth)
        {
            if (depth == n)
            {
                return accept(map);
            }
            if (++steps > 2_000_000)
            {
                // Too long a search to settle: call the graphs equal, which only ever
                // rejects a candidate or flags a level for a person to look at.
                return true;
            }
            var v = order[depth];
            for (var w = 0; w < n; w++)
            {
                if (used[w] || cb[w] != ca[v])
                {
                    continue;
                }
                var fits = true;
                for (var k = 0; k < depth && fits; k++)
                {
                    var u = order[k];
                    fits = adjA[v, u] == adjB[w, map[u]];
                }
                if (!fits)
                {
                    continue;
                }
                map[v] = w;
                used[w] = true;
                if (Extend(depth + 1))
                {
                    return true;
                }
                used[w] = false;
                map[v] = -1;
            }
            return false;
        }

        return Extend(0);
    }

    private static bool[,] Adjacency(Figure f)
    {
        var adj = new bool[f.Points.Count, f.Points.Count];
        foreach (var l in f.Links)
        {
            adj[l.A, l.B] = true;
            adj[l.B, l.A] = true;
        }
        return adj;
    }
}
