namespace Unbroken.Forge;

/// <summary>Segment measurements used by the figure rules and the builders.</summary>
public static class Geometry
{
    /// <summary>Distance from <paramref name="p"/> to the segment <paramref name="a"/>-<paramref name="b"/>.</summary>
    public static double PointSegment(Vec p, Vec a, Vec b)
    {
        var ab = b - a;
        var len2 = Vec.Dot(ab, ab);
        if (len2 == 0)
        {
            return Vec.Distance(p, a);
        }
        var t = Math.Clamp(Vec.Dot(p - a, ab) / len2, 0, 1);
        return Vec.Distance(p, a + ab * t);
    }

    /// <summary>The angle in degrees (0 to 180) between two directions.</summary>
    public static double AngleDegrees(Vec u, Vec v)
    {
        return DetMath.AngleDegrees(Vec.Cross(u, v), Vec.Dot(u, v));
    }

    /// <summary>The smaller angle in degrees (0 to 90) between two lines.</summary>
    public static double LineAngleDegrees(Vec u, Vec v)
    {
        var a = AngleDegrees(u, v);
        return a > 90 ? 180 - a : a;
    }

    /// <summary>
    /// Where the open segments a-b and c-d cross at one point strictly inside both,
    /// or null (parallel segments never cross here; overlap is a separate rule).
    /// </summary>
    public static Vec? ProperCrossing(Vec a, Vec b, Vec c, Vec d)
    {
        var r = b - a;
        var s = d - c;
        var denom = Vec.Cross(r, s);
        if (Math.Abs(denom) < 1e-9 * r.Length * s.Length)
        {
            return null;
        }
        var t = Vec.Cross(c - a, s) / denom;
        var u = Vec.Cross(c - a, r) / denom;
        const double eps = 1e-9;
        if (t <= eps || t >= 1 - eps || u <= eps || u >= 1 - eps)
        {
            return null;
        }
        return a + r * t;
    }

    /// <summary>True when the two segments lie on one line and share more than a point.</summary>
    public static bool Overlap(Vec a, Vec b, Vec c, Vec d)
    {
        var r = b - a;
        var len = r.Length;
        if (len == 0)
        {
            return false;
        }
        // Both ends of c-d within a hair of the line through a-b.
        if (Math.Abs(Vec.Cross(r, c - a)) / len > 0.5 || Math.Abs(Vec.Cross(r, d - a)) / len > 0.5)
        {
            return false;
        }
        var tc = Vec.Dot(c - a, r) / (len * len);
        var td = Vec.Dot(d - a, r) / (len * len);
        var lo = Math.Min(tc, td);
        var hi = Math.Max(tc, td);
        var shared = Math.Min(1, hi) - Math.Max(0, lo);
        return shared * len > 0.5;
    }
}
