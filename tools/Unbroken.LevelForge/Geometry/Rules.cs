using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Geometry;

/// <summary>A place where two links cross without a point.</summary>
public readonly record struct Crossing(int LinkA, int LinkB, Point2 At, double AngleDegrees);

/// <summary>
/// The drawing rules every shipped figure keeps, so that each point and link can be
/// told apart and pressed on a small screen. All lengths are in level units.
/// </summary>
public static class Rules
{
    public const double Box = 450;
    public const double MinPointDistance = 45;
    public const double MinLinkClearance = 22;
    public const double MinMeetAngle = 20;
    public const double MinCrossAngle = 40;
    public const double MinCrossClearance = 25;

    /// <summary>Distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static double DistanceToSegment(Point2 p, Point2 a, Point2 b)
    {
        var ab = b - a;
        var len2 = Point2.Dot(ab, ab);
        if (len2 == 0)
        {
            return Point2.Distance(p, a);
        }
        var t = Math.Clamp(Point2.Dot(p - a, ab) / len2, 0, 1);
        return Point2.Distance(p, a + ab * t);
    }

    /// <summary>The angle in degrees, 0 to 180, between two directions.</summary>
    public static double AngleBetween(Point2 u, Point2 v)
    {
        var cos = Point2.Dot(u, v) / (u.Length * v.Length);
        return Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI;
    }

    /// <summary>
    /// Where the links cross in their interiors, for links that share no point.
    /// Touching at an end is not a crossing (the clearance rule forbids it anyway).
    /// </summary>
    public static List<Crossing> Crossings(Figure figure)
    {
        var result = new List<Crossing>();
        var pts = figure.Points;
        for (var i = 0; i < figure.Links.Count; i++)
        {
            var l1 = figure.Links[i];
            for (var j = i + 1; j < figure.Links.Count; j++)
            {
                var l2 = figure.Links[j];
                if (l1.A == l2.A || l1.A == l2.B || l1.B == l2.A || l1.B == l2.B)
                {
                    continue;
                }
                if (ProperIntersection(pts[l1.A], pts[l1.B], pts[l2.A], pts[l2.B]) is { } at)
                {
                    var angle = AngleBetween(pts[l1.B] - pts[l1.A], pts[l2.B] - pts[l2.A]);
                    result.Add(new Crossing(i, j, at, Math.Min(angle, 180 - angle)));
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Where segment p1-p2 crosses segment q1-q2 strictly inside both (more than
    /// <paramref name="margin"/> of each from its ends); null for segments closer to
    /// parallel than <paramref name="parallel"/> (the cross product of their directions).
    /// </summary>
    public static Point2? ProperIntersection(Point2 p1, Point2 p2, Point2 q1, Point2 q2, double margin = 1e-9, double parallel = 1e-9)
    {
        var r = p2 - p1;
        var s = q2 - q1;
        var denom = Point2.Cross(r, s);
        if (Math.Abs(denom) < parallel)
        {
            return null;
        }
        var t = Point2.Cross(q1 - p1, s) / denom;
        var u = Point2.Cross(q1 - p1, r) / denom;
        if (t <= margin || t >= 1 - margin || u <= margin || u >= 1 - margin)
        {
            return null;
        }
        return p1 + r * t;
    }

    /// <summary>True when two links lie along one line and share more than one point.</summary>
    public static bool Overlap(Point2 a1, Point2 a2, Point2 b1, Point2 b2)
    {
        var d = a2 - a1;
        var len = d.Length;
        if (len == 0)
        {
            return false;
        }
        // Both ends of b on a's line (within a hundredth of a unit)?
        if (Math.Abs(Point2.Cross(d, b1 - a1)) / len > 0.01 || Math.Abs(Point2.Cross(d, b2 - a1)) / len > 0.01)
        {
            return false;
        }
        var t1 = Point2.Dot(b1 - a1, d) / (len * len);
        var t2 = Point2.Dot(b2 - a1, d) / (len * len);
        var lo = Math.Max(0, Math.Min(t1, t2));
        var hi = Math.Min(1, Math.Max(t1, t2));
        return (hi - lo) * len > 0.01;
    }

    /// <summary>
    /// Every way the figure breaks the drawing rules, in words. With
    /// <paramref name="allowCrossings"/> false, any crossing is one more violation.
    /// </summary>
    public static List<string> Violations(Figure figure, bool allowCrossings)
    {
        var problems = new List<string>();
        var pts = figure.Points;
        var links = figure.Links;

        if (pts.Count > 0)
        {
            var w = pts.Max(p => p.X) - pts.Min(p => p.X);
            var h = pts.Max(p => p.Y) - pts.Min(p => p.Y);
            if (w > Box + 1e-9 || h > Box + 1e-9)
            {
                problems.Add($"the figure is {w:0.#} x {h:0.#} level units, larger than {Box} x {Box}");
            }
        }

        for (var i = 0; i < pts.Count; i++)
        {
            for (var j = i + 1; j < pts.Count; j++)
            {
                var d = Point2.Distance(pts[i], pts[j]);
                if (d < MinPointDistance)
                {
                    problems.Add($"points {i + 1} and {j + 1} are {d:0.#} apart (at least {MinPointDistance})");
                }
            }
        }

        for (var e = 0; e < links.Count; e++)
        {
            var l = links[e];
            for (var p = 0; p < pts.Count; p++)
            {
                if (p == l.A || p == l.B)
                {
                    continue;
                }
                var d = DistanceToSegment(pts[p], pts[l.A], pts[l.B]);
                if (d < MinLinkClearance)
                {
                    problems.Add($"point {p + 1} is {d:0.#} from link {l.A + 1}-{l.B + 1} (at least {MinLinkClearance})");
                }
            }
        }

        for (var i = 0; i < links.Count; i++)
        {
            for (var j = i + 1; j < links.Count; j++)
            {
                var a = links[i];
                var b = links[j];
                if (Overlap(pts[a.A], pts[a.B], pts[b.A], pts[b.B]))
                {
                    problems.Add($"links {a.A + 1}-{a.B + 1} and {b.A + 1}-{b.B + 1} overlap along one line");
                    continue;
                }
                var shared = a.A == b.A || a.A == b.B ? a.A : a.B == b.A || a.B == b.B ? a.B : -1;
                if (shared >= 0)
                {
                    var angle = AngleBetween(pts[a.Other(shared)] - pts[shared], pts[b.Other(shared)] - pts[shared]);
                    if (angle < MinMeetAngle)
                    {
                        problems.Add($"links {a.A + 1}-{a.B + 1} and {b.A + 1}-{b.B + 1} meet at point {shared + 1} at {angle:0.#}° (at least {MinMeetAngle}°)");
                    }
                }
            }
        }

        foreach (var c in Crossings(figure))
        {
            var a = links[c.LinkA];
            var b = links[c.LinkB];
            var name = $"links {a.A + 1}-{a.B + 1} and {b.A + 1}-{b.B + 1}";
            if (!allowCrossings)
            {
                problems.Add($"{name} cross, and this level may have no crossing");
                continue;
            }
            if (c.AngleDegrees < MinCrossAngle)
            {
                problems.Add($"{name} cross at {c.AngleDegrees:0.#}° (at least {MinCrossAngle}°)");
            }
            for (var p = 0; p < pts.Count; p++)
            {
                var d = Point2.Distance(pts[p], c.At);
                if (d < MinCrossClearance)
                {
                    problems.Add($"{name} cross {d:0.#} from point {p + 1} (at least {MinCrossClearance})");
                }
            }
        }
        return problems;
    }
}
