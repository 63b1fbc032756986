using System.Numerics;

namespace Unbroken.Desktop.Rendering;

// The figures drawn from outlines of their own: the star and the padlock.
public sealed partial class Painter
{
    /// <summary>
    /// A five-pointed star, point up, centred in its box: one quad of the star's cell, or an outline of its own when
    /// it is too big for the cell to stay sharp.
    /// </summary>
    private void Star(Vector2 c, Vector2 rx, Vector2 ry, Rgba colour)
    {
        if (MathF.Max(rx.Length(), ry.Length()) <= MaxTexturedRadius)
        {
            Cell(c, rx * ShapeAtlas.StarReach, ry * ShapeAtlas.StarReach, ShapeAtlas.StarU, colour);
            return;
        }
        Fan(ShapeGeometry.Star(FanBuffer(10), c, rx, ry), 10, colour);
    }

    /// <summary>
    /// A padlock: a rounded body with a keyhole and a shackle arching over it. The body and the shackle are one quad
    /// of the padlock's cell (or outlines of their own when it is too big for the cell to stay sharp), the keyhole a
    /// disc and a quad over them.
    /// </summary>
    private void Padlock(Vector2 c, Vector2 ax, Vector2 ay, Rgba colour)
    {
        Vector2 L(float x, float y) => c + ax * x + ay * y;

        if (MathF.Max(ax.Length(), ay.Length()) * 0.5f <= MaxTexturedRadius)
            Cell(c, ax * (0.5f * ShapeAtlas.PadlockReach), ay * (0.5f * ShapeAtlas.PadlockReach), ShapeAtlas.PadlockU, colour);
        else
        {
            // Shackle: half a ring above the body, with legs down into it.
            const float sy = ShapeAtlas.ShackleY, outer = ShapeAtlas.ShackleOuter, innerR = ShapeAtlas.ShackleInner;
            int n = Math.Max(8, ShapeGeometry.Segments(ax.Length() * outer) / 2);
            // The upper half of the circle table of twice the steps.
            var unit = ShapeGeometry.Circle(2 * n);
            Begin(n + 2, colour);
            var o0 = L(outer, sy);
            var i0 = L(innerR, sy);
            for (int i = 1; i <= n; i++)
            {
                var u = unit[i];
                var o1 = L(u.X * outer, sy + u.Y * outer);
                var i1 = L(u.X * innerR, sy + u.Y * innerR);
                Q(o0, o1, i1, i0);
                o0 = o1;
                i0 = i1;
            }
            foreach (float side in stackalloc float[] { -1f, 1f })
            {
                var p0 = L(side * innerR, sy);
                var p1 = L(side * outer, sy);
                var p2 = L(side * outer, 0f);
                var p3 = L(side * innerR, 0f);
                Q(p0, p1, p2, p3);
            }

            // Body.
            var bodyMin = L(ShapeAtlas.BodyLeft, ShapeAtlas.BodyBottom);
            RoundedRect(bodyMin, ax * ShapeAtlas.BodyWidth, ay * ShapeAtlas.BodyHeight, MathF.Min(ax.Length(), ay.Length()) * ShapeAtlas.BodyCorner, colour);
        }

        // Keyhole, in the body's colour darkened.
        var hole = colour.Darker(0.3f);
        float kr = 0.065f;
        Ellipse(L(0, -0.17f), ax * kr, ay * kr, hole);
        Begin(1, hole);
        Q(L(-0.03f, -0.17f), L(0.03f, -0.17f), L(0.05f, -0.36f), L(-0.05f, -0.36f));
    }
}
