using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Generation;

/// <summary>A figure being drawn by a family, in any units: points that merge when they coincide, and links.</summary>
public sealed class Sketch
{
    /// <summary>A position in the sketch's own units, before it becomes a point.</summary>
    public readonly record struct Anchor(double X, double Y);

    private readonly List<Point2> _points = [];
    private readonly List<Link> _links = [];
    private readonly HashSet<Link> _linkSet = [];

    public IReadOnlyList<Point2> Points => _points;
    public IReadOnlyList<Link> Links => _links;

    /// <summary>Adds a point, or returns the one already within a ten-thousandth of the figure's unit.</summary>
    public int Point(double x, double y)
    {
        for (var i = 0; i < _points.Count; i++)
        {
            if (Math.Abs(_points[i].X - x) < 1e-4 && Math.Abs(_points[i].Y - y) < 1e-4)
            {
                return i;
            }
        }
        _points.Add(new Point2(x, y));
        return _points.Count - 1;
    }

    public int Point(Point2 p) => Point(p.X, p.Y);

    public void Link(int a, int b)
    {
        if (a != b && _linkSet.Add(new Link(a, b)))
        {
            _links.Add(new Link(a, b));
        }
    }

    /// <summary>Joins the points in order, and the last back to the first when <paramref name="closed"/>.</summary>
    public void Chain(IReadOnlyList<int> points, bool closed)
    {
        for (var i = 0; i + 1 < points.Count; i++)
        {
            Link(points[i], points[i + 1]);
        }
        if (closed && points.Count > 2)
        {
            Link(points[^1], points[0]);
        }
    }

    /// <summary>The corners of a regular polygon, counter-clockwise from <paramref name="turn"/> radians.</summary>
    public int[] Ring(int n, double cx, double cy, double radius, double turn)
    {
        var ids = new int[n];
        for (var i = 0; i < n; i++)
        {
            var a = turn + 2 * Math.PI * i / n;
            ids[i] = Point(cx + radius * Math.Cos(a), cy + radius * Math.Sin(a));
        }
        return ids;
    }

    public void RemoveLink(Link link)
    {
        if (_linkSet.Remove(link))
        {
            _links.Remove(link);
        }
    }

    /// <summary>
    /// Every crossing of two links becomes a point that splits both links, so that the
    /// figure has no crossing left.
    /// </summary>
    public void Planarise()
    {
        for (var guard = 0; guard < 500; guard++)
        {
            var found = false;
            for (var i = 0; i < _links.Count && !found; i++)
            {
                for (var j = i + 1; j < _links.Count && !found; j++)
                {
                    var l1 = _links[i];
                    var l2 = _links[j];
                    if (l1.A == l2.A || l1.A == l2.B || l1.B == l2.A || l1.B == l2.B)
                    {
                        continue;
                    }
                    if (Geometry.Rules.ProperIntersection(_points[l1.A], _points[l1.B], _points[l2.A], _points[l2.B], margin: 1e-6, parallel: 1e-12) is { } at)
                    {
                        var m = Point(at);
                        RemoveLink(l1);
                        RemoveLink(l2);
                        Link(l1.A, m);
                        Link(m, l1.B);
                        Link(l2.A, m);
                        Link(m, l2.B);
                        SplitAt(m);
                        found = true;
                    }
                }
            }
            if (!found)
            {
                return;
            }
        }
    }

    /// <summary>Splits every link at every point that lies on it, so that no link runs over a point.</summary>
    public void SplitAll()
    {
        for (var m = 0; m < _points.Count; m++)
        {
            SplitAt(m);
        }
    }

    /// <summary>Splits every link that passes through point <paramref name="m"/> without ending there.</summary>
    private void SplitAt(int m)
    {
        foreach (var l in _links.ToList())
        {
            if (l.A != m && l.B != m && Geometry.Rules.DistanceToSegment(_points[m], _points[l.A], _points[l.B]) < 1e-6)
            {
                RemoveLink(l);
                Link(l.A, m);
                Link(m, l.B);
            }
        }
    }

    /// <summary>Removes up to <paramref name="count"/> random links, never cutting the figure in two or leaving a point without links.</summary>
    public void Thin(Rng rng, int count)
    {
        var order = _links.ToList();
        rng.Shuffle(order);
        foreach (var link in order)
        {
            if (count <= 0)
            {
                break;
            }
            RemoveLink(link);
            if (Connected())
            {
                count--;
            }
            else
            {
                Link(link.A, link.B);
            }
        }
    }

    /// <summary>True when every point has a link and the links join all points.</summary>
    public bool Connected() => new Figure(_points, _links).IsConnected();

    /// <summary>The figure with points that have no link dropped.</summary>
    public Figure ToFigure(string family)
    {
        var degree = new int[_points.Count];
        foreach (var l in _links)
        {
            degree[l.A]++;
            degree[l.B]++;
        }
        var index = new int[_points.Count];
        var points = new List<Point2>();
        for (var i = 0; i < _points.Count; i++)
        {
            index[i] = degree[i] > 0 ? points.Count : -1;
            if (degree[i] > 0)
            {
                points.Add(_points[i]);
            }
        }
        return new Figure(points, _links.Select(l => new Link(index[l.A], index[l.B])).ToList(), null, family);
    }
}
