using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Analysis;

/// <summary>
/// "The same figure": the same graph drawn the same way, up to moving, scaling, turning
/// and mirroring. Found by trying the graph isomorphisms and fitting the points.
/// </summary>
public static class FigureMatch
{
    /// <summary>Largest point misfit, as a share of the figure's RMS radius, still called the same.</summary>
    public const double Tolerance = 0.08;

    public static bool SameFigure(Level a, Shape sa, Level b, Shape sb)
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
            same = Fits(pa, pb, map, mirror: false) || Fits(pa, pb, map, mirror: true);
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
            if (!identity && (Fits(p, p, map, mirror: false) || Fits(p, p, map, mirror: true)))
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

    private static Vec[] Normalise(IReadOnlyList<Vec> pts)
    {
        var cx = pts.Average(p => p.X);
        var cy = pts.Average(p => p.Y);
        var rms = Math.Sqrt(pts.Average(p => (p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy)));
        if (rms == 0)
        {
            rms = 1;
        }
        return pts.Select(p => new Vec((p.X - cx) / rms, (p.Y - cy) / rms)).ToArray();
    }

    private static bool Fits(Vec[] a, Vec[] b, int[] map, bool mirror)
    {
        // Best rotation of a (mirrored first if asked) onto b in the least-squares sense.
        double sc = 0, ss = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var p = mirror ? new Vec(-a[i].X, a[i].Y) : a[i];
            var q = b[map[i]];
            sc += Vec.Dot(p, q);
            ss += Vec.Cross(p, q);
        }
        var len = Math.Sqrt(sc * sc + ss * ss);
        var (c, s) = len == 0 ? (1.0, 0.0) : (sc / len, ss / len);
        for (var i = 0; i < a.Length; i++)
        {
            var p = mirror ? new Vec(-a[i].X, a[i].Y) : a[i];
            var r = new Vec(p.X * c - p.Y * s, p.X * s + p.Y * c);
            if (Vec.Distance(r, b[map[i]]) > Tolerance)
            {
                return false;
            }
        }
        return true;
    }
}
