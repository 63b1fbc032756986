using Unbroken.Forge.Model;

namespace Unbroken.Forge.Forge;

/// <summary>
/// A figure as a family draws it, in its own units with y up: points, links, and hints for
/// the pipeline (cut crossings into points, symmetries to keep while fixing parity).
/// Points closer than a hair are one point; a link is kept once.
/// </summary>
public sealed class Sketch
{
    private const double Hair = 1e-7;

    public Sketch(string family, string variant)
    {
        Family = family;
        Variant = variant;
    }

    public string Family { get; }

    /// <summary>A short description of the parameters, for debugging and the contact sheet review.</summary>
    public string Variant { get; set; }

    public List<Vec> Points { get; } = [];
    public List<Link> Links { get; } = [];

    /// <summary>Put a point wherever two links cross.</summary>
    public bool CutCrossings { get; set; }

    /// <summary>The number of odd points the figure is built for (0 or 2), when its traps need it; otherwise the pipeline picks.</summary>
    public int? OddTarget { get; set; }

    /// <summary>Maps of the plane (in sketch units) that carry the figure onto itself.</summary>
    public List<Func<Vec, Vec>> Symmetries { get; } = [];

    /// <summary>The index of the point at <paramref name="p"/>, added if new.</summary>
    public int Point(Vec p)
    {
        for (var i = 0; i < Points.Count; i++)
        {
            if (Vec.Distance(Points[i], p) < Hair)
            {
                return i;
            }
        }
        Points.Add(p);
        return Points.Count - 1;
    }

    public void Link(int a, int b)
    {
        if (a == b)
        {
            return;
        }
        var l = new Link(a, b).Ordered;
        if (!Links.Contains(l))
        {
            Links.Add(l);
        }
    }

    public void Line(Vec a, Vec b) => Link(Point(a), Point(b));

    public void Path(IReadOnlyList<Vec> pts, bool closed)
    {
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            Line(pts[i], pts[i + 1]);
        }
        if (closed && pts.Count > 2)
        {
            Line(pts[^1], pts[0]);
        }
    }

    public void MirrorX(double axis = 0) => Symmetries.Add(p => new Vec(2 * axis - p.X, p.Y));

    public void Rotation(int order, Vec centre) => Symmetries.Add(p => centre + (p - centre).Rotate(1.0 / order));

    /// <summary>Regular polygon points: <paramref name="n"/> corners on a circle, the first at <paramref name="phase"/> turns.</summary>
    public static Vec[] Ring(int n, double radius, double phase, Vec centre = default)
        => Enumerable.Range(0, n).Select(i => centre + Vec.Polar(phase + (double)i / n, radius)).ToArray();
}
