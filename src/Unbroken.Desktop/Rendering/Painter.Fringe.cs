using System.Numerics;

namespace Unbroken.Desktop.Rendering;

// The soft edges of tessellated shapes.
public sealed partial class Painter
{
    /// <summary>
    /// A soft edge a pixel wide along a closed outline, from the shape's colour to clear: on its outer side, or with
    /// <paramref name="inward"/> on its inner side (a ring's hole). A tessellated edge so fades out smoothly instead of
    /// stepping from pixel to pixel, whether or not the display multisamples.
    /// </summary>
    private void Fringe(ReadOnlySpan<Vector2> outline, Rgba c, bool inward)
    {
        int n = outline.Length;
        if (n < 3 || c.A == 0) return;
        float side = OutsideSide(outline, inward);
        Use(shapesId);
        Room(n * 4);
        Uv(ShapeAtlas.SolidU, ShapeAtlas.SolidV);
        var first = outline[0];
        var firstOut = first + Offset(outline[n - 1], first, outline[1], side);
        var prev = first;
        var prevOut = firstOut;
        for (int i = 1; i <= n; i++)
        {
            var cur = i < n ? outline[i] : first;
            var curOut = i < n ? cur + Offset(prev, cur, outline[(i + 1) % n], side) : firstOut;
            Colour(c.R, c.G, c.B, c.A);
            V(prev);
            V(cur);
            Colour(c.R, c.G, c.B, 0);
            V(curOut);
            V(prevOut);
            prev = cur;
            prevOut = curOut;
        }
    }

    /// <summary>
    /// Which way <see cref="Offset"/> turns from an outline's edges to reach its outside (or, with
    /// <paramref name="inward"/>, its inside): the winding tells.
    /// </summary>
    internal static float OutsideSide(ReadOnlySpan<Vector2> outline, bool inward)
    {
        float area = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return (area >= 0f ? 1f : -1f) * (inward ? -1f : 1f);
    }

    /// <summary>How far a pixel's fringe reaches out at <paramref name="at"/>, between the edges from its neighbours (mitred, at most twice as far).</summary>
    internal static Vector2 Offset(Vector2 before, Vector2 at, Vector2 after, float side)
    {
        static Vector2 Normal(Vector2 d, float side)
        {
            float l = d.Length();
            return l < 1e-5f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (side / l);
        }
        var n0 = Normal(at - before, side);
        var n1 = Normal(after - at, side);
        var m = n0 + n1;
        float ml = m.Length();
        if (ml < 1e-5f) return n1;
        m /= ml;
        float cos = MathF.Max(Vector2.Dot(m, n1), 0.5f);
        return m * (FringeWidth / cos);
    }
}
