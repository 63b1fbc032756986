using Unbroken.Forge.Model;

namespace Unbroken.Forge.Analysis;

/// <summary>
/// "The same figure": the same graph drawn the same way, up to moving, scaling, turning
/// and mirroring. Found by trying the graph isomorphisms and fitting the points: each
/// figure is centred and scaled to a larger side of 1, then turned by quarter turns (and
/// by the least-squares best turn), mirrored or not, and rescaled to fit the other.
/// </summary>
public static class FigureMatch
{
    /// <summary>Largest point misfit, as a share of the figure's size (its larger side), still called the same drawing.</summary>
    public const double Tolerance = 0.05;

    /// <summary>The tighter misfit under which a figure counts as mapping onto itself.</summary>
    public const double SymmetryTolerance = 0.03;

    public static bool SameFigure(Level a, Shape sa, Level b, Shape sb, double tolerance = Tolerance)
    {
        if (sa.Hash != sb.Hash)
        {
            return false;
        }
        var pa = Normalise(a.Points);
        var pb = Normalise(b.Points);
        var same = false;
        sa.Isomorphisms(sb, map =>
        {
            same = Fits(pa, pb, map, tolerance);
            return !same;
        }, limit: 20_000);
        return same;
    }

    /// <summary>How many ways (besides leaving it be) the figure maps onto itself by a turn or a mirror.</summary>
    public static int Symmetries(Level a, Shape sa)
    {
        var p = Normalise(a.Points);
        var count = 0;
        sa.Isomorphisms(sa, map =>
        {
            var identity = map.Select((v, i) => v == i).All(x => x);
            if (!identity && Fits(p, p, map, SymmetryTolerance))
            {
                count++;
            }
            return true;
        }, limit: 5_000);
        return count;
    }

    /// <summary>
    /// The figure as a person sees it: points where a link just runs straight on (two links,
    /// nearly 180 degrees) are dropped and their links merged. Two figures alike in this
    /// form look the same on a thumbnail.
    /// </summary>
    public static Level Outline(Level level)
    {
        var pts = level.Points.ToList();
        var links = level.Links.Select(l => l.Ordered).ToList();
        var alive = Enumerable.Repeat(true, pts.Count).ToArray();
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var p = 0; p < pts.Count && !changed; p++)
            {
                var at = links.Where(l => l.Touches(p)).ToList();
                if (!alive[p] || at.Count != 2)
                {
                    continue;
                }
                var (a, b) = (at[0].Other(p), at[1].Other(p));
                if (Geometry.AngleDegrees(pts[a] - pts[p], pts[b] - pts[p]) < 175 || links.Contains(new Link(a, b).Ordered))
                {
                    continue;
                }
                links.Remove(at[0]);
                links.Remove(at[1]);
                links.Add(new Link(a, b).Ordered);
                alive[p] = false;
                changed = true;
            }
        }
        var remap = new int[pts.Count];
        var kept = new List<Vec>();
        for (var i = 0; i < pts.Count; i++)
        {
            remap[i] = alive[i] ? kept.Count : -1;
            if (alive[i])
            {
                kept.Add(pts[i]);
            }
        }
        return new Level(kept, links.Select(l => new Link(remap[l.A], remap[l.B])).ToList(), [], level.Family);
    }

    /// <summary>The points moved so their mean is the origin and scaled so the larger side of their box is 1.</summary>
    private static Vec[] Normalise(IReadOnlyList<Vec> pts)
    {
        var cx = pts.Average(p => p.X);
        var cy = pts.Average(p => p.Y);
        var size = Math.Max(pts.Max(p => p.X) - pts.Min(p => p.X), pts.Max(p => p.Y) - pts.Min(p => p.Y));
        if (size == 0)
        {
            size = 1;
        }
        return pts.Select(p => new Vec((p.X - cx) / size, (p.Y - cy) / size)).ToArray();
    }

    private static bool Fits(Vec[] a, Vec[] b, int[] map, double tolerance)
    {
        foreach (var mirror in (ReadOnlySpan<bool>)[false, true])
        {
            // The least-squares best turn of a (mirrored first if asked) onto b...
            double sc = 0, ss = 0;
            for (var i = 0; i < a.Length; i++)
            {
                var p = mirror ? new Vec(-a[i].X, a[i].Y) : a[i];
                var q = b[map[i]];
                sc += Vec.Dot(p, q);
                ss += Vec.Cross(p, q);
            }
            var len = Math.Sqrt(sc * sc + ss * ss);
            if (len > 0 && FitsTurned(a, b, map, mirror, sc / len, ss / len, tolerance))
            {
                return true;
            }
            // ...and the quarter turns, which the best turn may miss when the misfit is spread unevenly.
            foreach (var (c, s) in (ReadOnlySpan<(double, double)>)[(1, 0), (0, 1), (-1, 0), (0, -1)])
            {
                if (FitsTurned(a, b, map, mirror, c, s, tolerance))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool FitsTurned(Vec[] a, Vec[] b, int[] map, bool mirror, double c, double s, double tolerance)
    {
        var turned = new Vec[a.Length];
        double dot = 0, norm = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var p = mirror ? new Vec(-a[i].X, a[i].Y) : a[i];
            turned[i] = new Vec(p.X * c - p.Y * s, p.X * s + p.Y * c);
            dot += Vec.Dot(turned[i], b[map[i]]);
            norm += Vec.Dot(turned[i], turned[i]);
        }
        if (dot <= 0)
        {
            return false;
        }
        // The scale that brings the turned points closest to b.
        var k = norm == 0 ? 1 : dot / norm;
        for (var i = 0; i < a.Length; i++)
        {
            if (Vec.Distance(turned[i] * k, b[map[i]]) > tolerance)
            {
                return false;
            }
        }
        return true;
    }
}
