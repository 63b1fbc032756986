using Unbroken.Forge.Forge;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Families;

/// <summary>Small helpers the families share.</summary>
internal static class Pick
{
    /// <summary>An integer from lo to hi that grows with <paramref name="size"/>, with a little jitter.</summary>
    public static int Scaled(Rng rng, double size, int lo, int hi)
    {
        var v = lo + (hi - lo) * Math.Clamp(size + rng.Range(-0.12, 0.12), 0, 1);
        return Math.Clamp((int)Math.Round(v), lo, hi);
    }

    /// <summary>
    /// The Gabriel graph: a-b when no other point lies in or on the circle on a-b as diameter.
    /// Points on the circle count as inside, so both diagonals of a square (common in symmetric
    /// point sets) are left out and the graph stays free of crossings.
    /// </summary>
    public static List<Link> Gabriel(IReadOnlyList<Vec> pts)
    {
        var result = new List<Link>();
        for (var i = 0; i < pts.Count; i++)
        {
            for (var j = i + 1; j < pts.Count; j++)
            {
                var mid = Vec.Lerp(pts[i], pts[j], 0.5);
                var r2 = Vec.Dot(pts[i] - mid, pts[i] - mid);
                var empty = true;
                for (var k = 0; k < pts.Count && empty; k++)
                {
                    if (k != i && k != j && Vec.Dot(pts[k] - mid, pts[k] - mid) <= r2 * 1.0001)
                    {
                        empty = false;
                    }
                }
                if (empty)
                {
                    result.Add(new Link(i, j));
                }
            }
        }
        return result;
    }

    /// <summary>True when the links join all <paramref name="n"/> points into one piece.</summary>
    public static bool Connected(int n, IEnumerable<Link> links) => new Graph(n, links.ToList()).IsConnected();

    /// <summary>Drops up to <paramref name="drops"/> links picked at random, putting back each one whose loss would split the figure.</summary>
    public static void DropLinksKeepingConnected(Rng rng, Sketch s, int drops)
    {
        for (var i = 0; i < drops; i++)
        {
            var e = rng.Next(s.Links.Count);
            var l = s.Links[e];
            s.Links.RemoveAt(e);
            if (!Connected(s.Points.Count, s.Links))
            {
                s.Links.Insert(e, l);
            }
        }
    }

    public static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
}
