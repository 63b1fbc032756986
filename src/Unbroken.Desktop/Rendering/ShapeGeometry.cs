using System.Numerics;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// The outlines of the shapes the painter tessellates, in window pixels: how many segments a curve needs, the
/// unit circle tables, and the points of big ellipses, bars with round ends, rounded rectangles and stars.
/// </summary>
internal static class ShapeGeometry
{
    public const int MaxSegments = 192;

    /// <summary>
    /// The unit circle tables for every count of steps a curve can take, made all together on first use: one made
    /// when a shape first reached a new size (a focus ring growing in) allocated in the middle of play.
    /// </summary>
    private static readonly Vector2[][] circles = Tables(MaxSegments, 0f, MathF.Tau);
    /// <summary>Half circles, for the bars' round ends: at most half the steps of a full circle.</summary>
    private static readonly Vector2[][] halfCircles = Tables(MaxSegments / 2, -MathF.PI / 2, MathF.PI);

    /// <summary>Segments for a full circle of this radius in pixels: the outline strays less than a sixth of a pixel.</summary>
    public static int Segments(float radius) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 0f)) * 6f), 12, MaxSegments);

    /// <summary>Cosines and sines of n equal steps round the circle from angle 0 (n + 1 entries, the last the first again).</summary>
    public static Vector2[] Circle(int n) => circles[n];

    /// <summary>A half circle in n steps from angle -90 degrees to +90.</summary>
    public static Vector2[] HalfCircle(int n) => halfCircles[n];

    /// <summary>For each n up to <paramref name="most"/>, n steps of <paramref name="sweep"/> from <paramref name="from"/>.</summary>
    private static Vector2[][] Tables(int most, float from, float sweep)
    {
        var tables = new Vector2[most + 1][];
        tables[0] = [];
        for (int n = 1; n <= most; n++)
        {
            var table = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float t = from + i * sweep / n;
                table[i] = new Vector2(MathF.Cos(t), MathF.Sin(t));
            }
            tables[n] = table;
        }
        return tables;
    }

    /// <summary>Points on the ellipse c + rx cos t + ry sin t, one per entry of <paramref name="unit"/> but the last.</summary>
    public static void Ellipse(Span<Vector2> pts, Vector2 c, Vector2 rx, Vector2 ry, Vector2[] unit)
    {
        for (int i = 0; i < pts.Length; i++) pts[i] = c + rx * unit[i].X + ry * unit[i].Y;
    }

    /// <summary>
    /// The outline of a bar between the centres <paramref name="a"/> and <paramref name="b"/> of its round ends, radius
    /// <paramref name="r"/>: the cap round b, then the cap round a, half + 1 points each.
    /// </summary>
    public static int Capsule(Span<Vector2> pts, Vector2 a, Vector2 b, Vector2 dir, Vector2 normal, float r, int half)
    {
        var unit = HalfCircle(half);
        int k = 0;
        for (int i = 0; i <= half; i++) pts[k++] = b + (dir * unit[i].X + normal * unit[i].Y) * r;
        for (int i = 0; i <= half; i++) pts[k++] = a - (dir * unit[i].X + normal * unit[i].Y) * r;
        return k;
    }

    /// <summary>
    /// The outline of the rectangle from <paramref name="o"/> spanned by <paramref name="ax"/> and <paramref name="ay"/>
    /// (unit directions <paramref name="u"/>, <paramref name="v"/>) with corners of radius <paramref name="r"/>, a
    /// quarter circle of quarter + 1 points at each corner.
    /// </summary>
    public static int RoundedRect(Span<Vector2> pts, Vector2 o, Vector2 ax, Vector2 ay, Vector2 u, Vector2 v, float r, int quarter)
    {
        var unit = Circle(4 * quarter);
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = o + ax + ay - u * r - v * r;
        centres[1] = o + ay + u * r - v * r;
        centres[2] = o + u * r + v * r;
        centres[3] = o + ax - u * r + v * r;
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
            for (int i = 0; i <= quarter; i++)
            {
                var d = unit[corner * quarter + i];
                pts[k++] = centres[corner] + (u * d.X + v * d.Y) * r;
            }
        return k;
    }

    // The star's points reach 1 up and 0.809 down: shifted by half the difference and widened to fill the box.
    private const float StarShift = 0.0955f, StarFill = 1.0515f, StarInner = 0.5f;

    /// <summary>The star's corners along rx and ry, worked out once: a page of level tiles paints sixty stars a frame.</summary>
    private static readonly Vector2[] StarCorners = MakeStarCorners();

    private static Vector2[] MakeStarCorners()
    {
        var corners = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float t = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = (i % 2 == 0 ? 1f : StarInner) * StarFill;
            corners[i] = new Vector2(MathF.Cos(t) * rr, MathF.Sin(t) * rr - StarShift * StarFill);
        }
        return corners;
    }

    /// <summary>The ten corners of a five-pointed star, point up, centred in the box c ± rx ± ry; returns its centre.</summary>
    public static Vector2 Star(Span<Vector2> pts, Vector2 c, Vector2 rx, Vector2 ry)
    {
        var corners = StarCorners;
        for (int i = 0; i < corners.Length; i++) pts[i] = c + rx * corners[i].X + ry * corners[i].Y;
        return c - ry * (StarShift * StarFill);
    }

    /// <summary>
    /// How far <paramref name="p"/> lies outside the closed outline (negative inside): the distance to its nearest
    /// edge, its sign from the crossings of a ray from the point.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float SignedDistance(ReadOnlySpan<Vector2> outline, Vector2 p)
    {
        float nearest = float.PositiveInfinity;
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[j], b = outline[i], ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * ab.X) inside = !inside;
        }
        return inside ? -nearest : nearest;
    }

    /// <summary>Cuts of one side of a rounded shape (positions and disc texture coordinates); returns how many spans.</summary>
    public static int Steps(float inner, float reach, Span<float> at, Span<float> tex)
    {
        if (inner <= 0f)
        {
            at[0] = -reach; at[1] = reach;
            tex[0] = 0f; tex[1] = 1f;
            return 1;
        }
        at[0] = -reach; at[1] = 0f; at[2] = inner; at[3] = inner + reach;
        tex[0] = 0f; tex[1] = 0.5f; tex[2] = 0.5f; tex[3] = 1f;
        return 3;
    }
}
