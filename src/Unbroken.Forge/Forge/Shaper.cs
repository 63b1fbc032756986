using Unbroken.Forge.Model;

namespace Unbroken.Forge.Forge;

/// <summary>Turns a sketch into clean figure geometry: links split at points on them, crossings cut, fitted to the box.</summary>
public static class Shaper
{
    private const double OnLine = 1e-6;

    /// <summary>Splits every link at the points lying inside it, and drops links repeated by that.</summary>
    public static void SplitAtPoints(Sketch s)
    {
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var e = 0; e < s.Links.Count && !changed; e++)
            {
                var l = s.Links[e];
                var a = s.Points[l.A];
                var b = s.Points[l.B];
                var len = Vec.Distance(a, b);
                for (var p = 0; p < s.Points.Count; p++)
                {
                    if (l.Touches(p))
                    {
                        continue;
                    }
                    if (Geometry.PointSegment(s.Points[p], a, b) < OnLine * Math.Max(1, len))
                    {
                        s.Links.RemoveAt(e);
                        s.Link(l.A, p);
                        s.Link(p, l.B);
                        changed = true;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Adds a point at each crossing of two links (one for several lines through one spot).</summary>
    public static void CutCrossings(Sketch s)
    {
        for (var round = 0; round < 50; round++)
        {
            Vec? found = null;
            for (var i = 0; i < s.Links.Count && found is null; i++)
            {
                for (var j = i + 1; j < s.Links.Count && found is null; j++)
                {
                    var (a, b) = (s.Links[i], s.Links[j]);
                    if (a.SharesEnd(b))
                    {
                        continue;
                    }
                    found = Geometry.ProperCrossing(s.Points[a.A], s.Points[a.B], s.Points[b.A], s.Points[b.B]);
                }
            }
            if (found is not { } at)
            {
                return;
            }
            s.Point(at);
            SplitAtPoints(s);
        }
    }

    /// <summary>
    /// Hangs up to <paramref name="count"/> ears (small triangles sharing one point with the
    /// figure) on corners of its outline, each pointing away from the middle. An ear is a loop
    /// the stroke must close before it leaves its point for the last time. Returns how many
    /// were hung; the drawing rules later drop figures where one does not fit.
    /// </summary>
    public static int HangEars(Sketch s, Rng rng, int count)
    {
        var minX = s.Points.Min(p => p.X);
        var maxX = s.Points.Max(p => p.X);
        var minY = s.Points.Min(p => p.Y);
        var maxY = s.Points.Max(p => p.Y);
        var size = Math.Max(maxX - minX, maxY - minY);
        var mid = new Vec((minX + maxX) / 2, (minY + maxY) / 2);
        var hull = Hull(s.Points);
        if (hull.Count < 3)
        {
            return 0;
        }
        // Every corner of the outline in turn from a random one, spread evenly.
        var first = rng.Next(hull.Count);
        var step = Math.Max(1.0, (double)hull.Count / count);
        var reach = size * rng.Range(0.2, 0.26);
        var spread = rng.Range(15, 20) / 360.0;
        var hung = 0;
        var taken = new HashSet<int>();
        for (var k = 0; k < count; k++)
        {
            var p = hull[(first + (int)Math.Round(k * step)) % hull.Count];
            if (!taken.Add(p))
            {
                continue;
            }
            var away = s.Points[p] - mid;
            if (away.Length < 1e-9)
            {
                continue;
            }
            var dir = away * (1 / away.Length);
            var a = s.Points[p] + dir.Rotate(spread) * reach;
            var b = s.Points[p] + dir.Rotate(-spread) * reach;
            var ia = s.Point(a);
            var ib = s.Point(b);
            s.Link(p, ia);
            s.Link(ia, ib);
            s.Link(ib, p);
            hung++;
        }
        return hung;
    }

    /// <summary>The indices of the points on the convex outline, counter-clockwise (monotone chain).</summary>
    private static List<int> Hull(IReadOnlyList<Vec> pts)
    {
        var order = Enumerable.Range(0, pts.Count).OrderBy(i => pts[i].X).ThenBy(i => pts[i].Y).ToList();
        var hull = new List<int>();
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            foreach (var i in order)
            {
                while (hull.Count >= start + 2 && Vec.Cross(pts[hull[^1]] - pts[hull[^2]], pts[i] - pts[hull[^2]]) <= 1e-9)
                {
                    hull.RemoveAt(hull.Count - 1);
                }
                hull.Add(i);
            }
            hull.RemoveAt(hull.Count - 1);
            order.Reverse();
        }
        return hull;
    }

    /// <summary>Removes points without links, renumbering the links.</summary>
    public static void DropLonePoints(Sketch s)
    {
        var used = new bool[s.Points.Count];
        foreach (var l in s.Links)
        {
            used[l.A] = used[l.B] = true;
        }
        var remap = new int[s.Points.Count];
        var kept = new List<Vec>();
        for (var i = 0; i < s.Points.Count; i++)
        {
            remap[i] = used[i] ? kept.Count : -1;
            if (used[i])
            {
                kept.Add(s.Points[i]);
            }
        }
        var links = s.Links.Select(l => new Link(remap[l.A], remap[l.B])).ToList();
        s.Points.Clear();
        s.Points.AddRange(kept);
        s.Links.Clear();
        s.Links.AddRange(links);
    }

    /// <summary>
    /// Scales the sketch so its larger side is <paramref name="size"/> level units, centres it
    /// in the 450 box, and rounds to whole units. Returns the maps from sketch to level units and back.
    /// </summary>
    public static (Func<Vec, Vec> To, Func<Vec, Vec> Back) Fit(Sketch s, double size, double box)
    {
        var minX = s.Points.Min(p => p.X);
        var maxX = s.Points.Max(p => p.X);
        var minY = s.Points.Min(p => p.Y);
        var maxY = s.Points.Max(p => p.Y);
        var k = size / Math.Max(maxX - minX, maxY - minY);
        var ox = (box - (maxX - minX) * k) / 2;
        var oy = (box - (maxY - minY) * k) / 2;
        Vec Map(Vec p) => new(ox + (p.X - minX) * k, oy + (p.Y - minY) * k);
        Vec Back(Vec p) => new(minX + (p.X - ox) / k, minY + (p.Y - oy) / k);
        for (var i = 0; i < s.Points.Count; i++)
        {
            var m = Map(s.Points[i]);
            s.Points[i] = new Vec(Math.Round(m.X), Math.Round(m.Y));
        }
        return (Map, Back);
    }
}
