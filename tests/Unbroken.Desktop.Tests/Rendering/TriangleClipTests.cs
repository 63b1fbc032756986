using System.Numerics;
using Unbroken.Desktop.Rendering;

namespace Unbroken.Desktop.Tests.Rendering;

/// <summary>
/// A part of the window is painted with every quad cut to it, so what is cut must cover just the triangle's pixels
/// inside the part, with the triangle's own texture coordinates and colours there.
/// </summary>
public class TriangleClipTests
{
    private static readonly PixelBox Part = new(10, 20, 50, 60);

    public static TheoryData<string, float[]> Triangles => new()
    {
        { "inside", [15, 25, 45, 30, 30, 55] },
        { "outside", [60, 0, 90, 10, 70, 40] },
        { "across one side", [0, 30, 30, 35, 5, 50] },
        { "across a corner", [40, 50, 70, 55, 45, 80] },
        { "round the whole part", [-100, -100, 200, 0, 0, 200] },
        { "a long sliver through it", [-500, 39, 700, 40, -500, 40.5f] },
        { "touching an edge from outside", [50, 25, 80, 30, 60, 55] },
        { "turning the other way", [30, 55, 45, 30, 15, 25] },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_triangle_cut_to_a_part_is_its_piece_inside_the_part_with_its_own_colours_there(string name, float[] xy)
    {
        var a = new Vector2(xy[0], xy[1]);
        var b = new Vector2(xy[2], xy[3]);
        var c = new Vector2(xy[4], xy[5]);
        // Texture coordinates and colours that vary over the triangle, each corner its own.
        Corner At(Vector2 p, int k) => new(p, new Vector2(k * 0.3f, 1 - k * 0.4f), new Vector4(255 * (k == 0 ? 1 : 0), 100 + 50 * k, 40 * k, 255 - 120 * k));
        var ka = At(a, 0);
        var kb = At(b, 1);
        var kc = At(c, 2);
        Span<Corner> cut = stackalloc Corner[TriangleClip.MostCorners];
        int n = TriangleClip.Cut(ka, kb, kc, Part, cut);

        double expected = InsideArea(a, b, c);
        double got = 0;
        for (int i = 1; i + 1 < n; i++) got += Cross(cut[i].At - cut[0].At, cut[i + 1].At - cut[0].At) / 2;
        Assert.True(Math.Abs(Math.Abs(got) - expected) <= 0.02 * Math.Max(expected, 1), $"{name}: area {Math.Abs(got):F2}, the triangle has {expected:F2} in the part");
        if (expected < 0.5) return;
        // Wound as the triangle is, so the renderer culls it (or not) alike.
        Assert.Equal(Math.Sign(Cross(b - a, c - a)), Math.Sign(got));
        float area = Cross(b - a, c - a);
        for (int i = 0; i < n; i++)
        {
            var p = cut[i].At;
            Assert.True(p.X >= Part.MinX - 1e-3f && p.X <= Part.MaxX + 1e-3f && p.Y >= Part.MinY - 1e-3f && p.Y <= Part.MaxY + 1e-3f, $"{name}: corner {p} is outside the part");
            // The triangle's own blend at that point (barycentric weights).
            float wa = Cross(b - p, c - p) / area, wb = Cross(c - p, a - p) / area, wc = 1 - wa - wb;
            var uv = ka.Uv * wa + kb.Uv * wb + kc.Uv * wc;
            var colour = ka.Colour * wa + kb.Colour * wb + kc.Colour * wc;
            Assert.True(Vector2.Distance(uv, cut[i].Uv) < 1e-3f, $"{name}: texture coordinates {cut[i].Uv} at {p}, the triangle has {uv}");
            Assert.True(Vector4.Distance(colour, cut[i].Colour) < 0.05f, $"{name}: colour {cut[i].Colour} at {p}, the triangle has {colour}");
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// The triangle's area inside the part, counted on a fine grid of the part (each column's points set off by a
    /// share of a step of their own, so an edge that runs almost along the rows is not counted a whole row out).
    /// </summary>
    private static double InsideArea(Vector2 a, Vector2 b, Vector2 c)
    {
        const int steps = 1000;
        float dx = (Part.MaxX - Part.MinX) / steps, dy = (Part.MaxY - Part.MinY) / steps;
        int inside = 0;
        for (int j = 0; j < steps; j++)
            for (int i = 0; i < steps; i++)
            {
                var p = new Vector2(Part.MinX + (i + 0.5f) * dx, Part.MinY + (j + i * 0.618034f % 1f) * dy);
                float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
                if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) inside++;
            }
        return inside * (double)dx * dy;
    }
}
