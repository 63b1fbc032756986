using System.Numerics;
using Unbroken.Desktop.Rendering;

namespace Unbroken.Desktop.Tests.Rendering;

public class ShapeGeometryTests
{
    /// <summary>
    /// The painter outlines curves from unit circle tables, one per count of steps. A table made the first time a
    /// shape reached a new size (a focus ring growing in, a window resized) allocated in the middle of play.
    /// </summary>
    [Fact]
    public void Outlines_of_every_size_come_from_tables_made_beforehand()
    {
        Span<Vector2> pts = stackalloc Vector2[4 * (ShapeGeometry.MaxSegments + 1)];
        ShapeGeometry.Circle(12);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (float r = 0; r < 40000; r += 0.5f)
        {
            int n = ShapeGeometry.Segments(r);
            ShapeGeometry.Ellipse(pts[..n], Vector2.Zero, new Vector2(r, 0), new Vector2(0, r), ShapeGeometry.Circle(n));
            int quarter = Math.Max(3, n / 4);
            ShapeGeometry.RoundedRect(pts[..(4 * (quarter + 1))], Vector2.Zero, new Vector2(3 * r, 0), new Vector2(0, 3 * r), Vector2.UnitX, Vector2.UnitY, r, quarter);
            int half = Math.Max(6, n / 2);
            ShapeGeometry.Capsule(pts, Vector2.Zero, new Vector2(r, 0), Vector2.UnitX, Vector2.UnitY, r, half);
        }
        // The tables made one by one as the sizes come would be about 190 KB; the runtime's own first runs of this
        // loop (its compiled code replaced mid-loop) may take a few KB on a slow machine.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 * 1024);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(37)]
    [InlineData(ShapeGeometry.MaxSegments)]
    public void A_circle_table_goes_round_once_and_a_half_circle_from_below_to_above(int n)
    {
        var circle = ShapeGeometry.Circle(n);
        Assert.Equal(n + 1, circle.Length);
        Assert.True(Vector2.Distance(circle[0], Vector2.UnitX) < 1e-5f && Vector2.Distance(circle[n], Vector2.UnitX) < 1e-5f);
        if (n % 4 == 0) Assert.True(Vector2.Distance(circle[n / 4], Vector2.UnitY) < 1e-5f);
        Assert.All(circle, p => Assert.Equal(1f, p.Length(), 5));

        int h = n / 2;
        var half = ShapeGeometry.HalfCircle(h);
        Assert.Equal(h + 1, half.Length);
        Assert.True(Vector2.Distance(half[0], -Vector2.UnitY) < 1e-5f && Vector2.Distance(half[h], Vector2.UnitY) < 1e-5f);
        Assert.All(half, p => Assert.True(p.X >= -1e-6f));
    }
}
