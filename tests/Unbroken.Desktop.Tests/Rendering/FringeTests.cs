using System.Numerics;
using Unbroken.Desktop.Rendering;

namespace Unbroken.Desktop.Tests.Rendering;

/// <summary>
/// The soft edge of tessellated shapes (stars, rings, the focus ring) must lie outside the shape whichever way its
/// outline winds, and reach about a pixel: drawn on the wrong side it would blur the shape's inside and leave the
/// edge stepped.
/// </summary>
public class FringeTests
{
    private static Vector2[] Star(bool clockwise)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (clockwise ? -1 : 1) * i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 40f : 16f;
            pts[i] = new Vector2(100 + r * MathF.Sin(a), 100 - r * MathF.Cos(a));
        }
        return pts;
    }

    private static Vector2[] Square(bool clockwise)
    {
        Vector2[] pts = [new(0, 0), new(50, 0), new(50, 50), new(0, 50)];
        if (!clockwise) Array.Reverse(pts);
        return pts;
    }

    /// <summary>Whether a point is inside a polygon (even-odd crossings).</summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    [Theory]
    [InlineData("star", false, false)]
    [InlineData("star", true, false)]
    [InlineData("square", false, false)]
    [InlineData("square", true, false)]
    [InlineData("square", false, true)]
    [InlineData("square", true, true)]
    public void The_fringe_lies_on_the_asked_side_of_every_point_and_about_a_pixel_away(string shape, bool clockwise, bool inward)
    {
        var pts = shape == "star" ? Star(clockwise) : Square(clockwise);
        float side = Painter.OutsideSide(pts, inward);
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var off = Painter.Offset(pts[(i + n - 1) % n], pts[i], pts[(i + 1) % n], side);
            Assert.InRange(off.Length(), 0.99f, 2.01f);
            // Half a pixel out along the offset is outside the shape (or inside, for a ring's hole).
            Assert.True(Inside(pts, pts[i] + off * 0.5f) == inward, $"{shape} point {i}: the fringe is on the wrong side");
        }
    }
}
