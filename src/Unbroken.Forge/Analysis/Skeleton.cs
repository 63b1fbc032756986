using Unbroken.Forge.Model;

namespace Unbroken.Forge.Analysis;

/// <summary>
/// The graph a stroke really has to solve: points with just two links only pass the stroke
/// on, so each run of links through such points counts as one link between the points where
/// the stroke has a choice (or an end). Two figures whose skeletons are isomorphic are the
/// same puzzle drawn differently: a hexagon with two spokes and a heptagon with a chord are
/// both two points joined three ways.
/// </summary>
public static class Skeleton
{
    /// <summary>
    /// The skeleton as a plain graph for <see cref="Shape"/>: every run becomes a link with one
    /// point in its middle, a run that comes back to its own point becomes a triangle, so
    /// parallel runs and loops stay apart. A bare ring is one point with one loop.
    /// </summary>
    public static Shape Of(int pointCount, IReadOnlyList<Link> links)
    {
        var g = new Graph(pointCount, links);
        var branch = Enumerable.Range(0, pointCount).Where(p => g.Degree(p) != 2 && g.Degree(p) > 0).ToList();
        if (branch.Count == 0 && links.Count > 0)
        {
            branch.Add(links[0].A);
        }
        var index = new Dictionary<int, int>();
        foreach (var p in branch)
        {
            index[p] = index.Count;
        }
        var walked = new bool[links.Count];
        var outLinks = new List<Link>();
        var next = branch.Count;
        foreach (var start in branch)
        {
            foreach (var first in g.Incidence[start])
            {
                if (walked[first])
                {
                    continue;
                }
                // Follow the run through two-link points until it reaches a branch point.
                var e = first;
                var at = start;
                while (true)
                {
                    walked[e] = true;
                    at = links[e].Other(at);
                    if (index.ContainsKey(at))
                    {
                        break;
                    }
                    var inc = g.Incidence[at];
                    e = inc[0] == e ? inc[1] : inc[0];
                }
                if (at == start)
                {
                    var m1 = next++;
                    var m2 = next++;
                    outLinks.Add(new Link(index[start], m1));
                    outLinks.Add(new Link(m1, m2));
                    outLinks.Add(new Link(m2, index[start]));
                }
                else
                {
                    var m = next++;
                    outLinks.Add(new Link(index[start], m));
                    outLinks.Add(new Link(m, index[at]));
                }
            }
        }
        return new Shape(next, outLinks);
    }
}
