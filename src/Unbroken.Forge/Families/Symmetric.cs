/*
 * Picks which Gabriel links of a point set to draw so that the figure keeps a given symmetry.
 * Build sorts the links into orbits under the index maps and takes or leaves each orbit whole,
 * since a part of one would break the symmetry. It joins the points up first, then thickens the
 * figure at random, with Components counting the separate pieces. It returns null when even all
 * the orbits cannot connect the points.
 */
using Unbroken.Forge.Forge;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Families;

/// <summary>Chooses orbits of Gabriel links under a symmetry until the figure is connected and full enough.</summary>
internal static class Symmetric
{
    public static Sketch? Build(string family, string variant, List<Vec> pts, IReadOnlyList<Func<int, int>> maps, Rng rng, double size, Action<Sketch> addSymmetry)
    {
        // Long links make these free figures look scribbled: keep those up to twice the median length.
        var gabriel = Pick.Gabriel(pts);
        var lengths = gabriel.Select(l => Vec.Distance(pts[l.A], pts[l.B])).OrderBy(x => x).ToArray();
        // For an even count this is the upper median: lengths 1, 1, 2, 5 pick index 2, so the
        // limit is 4 and the link of 5 goes.
        var limit = 2 * lengths[lengths.Length / 2];
        gabriel = gabriel.Where(l => Vec.Distance(pts[l.A], pts[l.B]) <= limit).ToList();
        var orbits = new List<List<Link>>();
        var seen = new HashSet<Link>();
        foreach (var l in gabriel)
        {
            if (seen.Contains(l.Ordered))
            {
                continue;
            }
            // The orbit: everything the maps reach from this link.
            var orbit = new List<Link> { l.Ordered };
            seen.Add(l.Ordered);
            // The list grows while it is walked, so images of images are followed until nothing
            // new turns up; a foreach would throw here.
            for (var i = 0; i < orbit.Count; i++)
            {
                foreach (var map in maps)
                {
                    var next = new Link(map(orbit[i].A), map(orbit[i].B)).Ordered;
                    if (seen.Add(next))
                    {
                        orbit.Add(next);
                    }
                }
            }
            orbits.Add(orbit);
        }
        rng.Shuffle(orbits);
        var chosen = new List<Link>();
        var density = rng.Range(0.45, 0.85);
        // First join everything up, then add more orbits by density.
        foreach (var orbit in orbits)
        {
            if (!Pick.Connected(pts.Count, chosen))
            {
                var before = Components(pts.Count, chosen);
                var after = Components(pts.Count, chosen.Concat(orbit));
                // An orbit that joins nothing now would join nothing later, as pieces only merge,
                // so one pass is enough.
                if (after < before)
                {
                    chosen.AddRange(orbit);
                }
            }
        }
        if (!Pick.Connected(pts.Count, chosen))
        {
            return null;
        }
        foreach (var orbit in orbits)
        {
            // Orbits share no link, so the first one tells whether the whole orbit is already in.
            if (!chosen.Contains(orbit[0]) && rng.Chance(density))
            {
                chosen.AddRange(orbit);
            }
        }
        var s = new Sketch(family, variant + $" density {density:F2}");
        s.Points.AddRange(pts);
        foreach (var l in chosen)
        {
            s.Link(l.A, l.B);
        }
        addSymmetry(s);
        return s;
    }

    private static int Components(int n, IEnumerable<Link> links)
    {
        // Union-find: a link lowers the count only when its ends have different roots. Four points
        // with links 0-1, 1-2 and 0-2 leave 2 pieces.
        var parent = Enumerable.Range(0, n).ToArray();
        int Find(int x) => parent[x] == x ? x : parent[x] = Find(parent[x]);
        var count = n;
        foreach (var l in links)
        {
            var (a, b) = (Find(l.A), Find(l.B));
            if (a != b)
            {
                parent[a] = b;
                count--;
            }
        }
        return count;
    }
}
