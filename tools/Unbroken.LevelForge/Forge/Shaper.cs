using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Forge;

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
