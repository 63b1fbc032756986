/*
 * Nests two or three regular polygons around the origin and joins neighbouring ones. Draw first
 * stores the rings' corners in levels, outermost first, then links each pair of rings by corner
 * index, and may tie the innermost to a centre point.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Concentric polygons joined by spokes or zigzags (antiprism bands), optionally with a centre point.</summary>
public sealed class RingsFamily : IFamily
{
    public string Name => "rings";

    public Sketch? Draw(Rng rng, double size)
    {
        var n = Pick.Scaled(rng, size, 3, 8);
        var rings = size > 0.55 && rng.Chance(0.6) ? 3 : 2;
        var zig = rng.Chance(0.6);
        var centre = rng.Chance(0.35);
        var s = new Sketch(Name, $"{rings}x{n} {(zig ? "zigzag" : "spokes")}{(centre ? " centre" : "")}") { CutCrossings = true };
        var radii = rings == 2 ? new[] { 1.0, 0.5 } : new[] { 1.0, 0.66, 0.33 };
        var phase = 0.25;
        var levels = new List<Vec[]>();
        for (var r = 0; r < rings; r++)
        {
            var shift = zig && r % 2 == 1 ? 0.5 / n : 0;
            var ring = Sketch.Ring(n, radii[r], phase + shift);
            levels.Add(ring);
            // A ring whose sides are skipped keeps its place in levels, and its corners are still
            // used by the links below.
            if (r == 0 || rng.Chance(0.85))
            {
                s.Path(ring, closed: true);
            }
        }
        for (var r = 0; r + 1 < rings; r++)
        {
            for (var i = 0; i < n; i++)
            {
                if (zig)
                {
                    // Each inner corner sits between two outer ones.
                    var (inner, outer) = r % 2 == 0 ? (levels[r + 1], levels[r]) : (levels[r], levels[r + 1]);
                    s.Line(inner[i], outer[i]);
                    s.Line(inner[i], outer[(i + 1) % n]);
                }
                else
                {
                    s.Line(levels[r][i], levels[r + 1][i]);
                }
            }
        }
        if (centre)
        {
            var c = new Vec(0, 0);
            var last = levels[^1];
            var step = n % 2 == 0 && rng.Chance(0.5) ? 2 : 1;
            for (var i = 0; i < n; i += step)
            {
                s.Line(c, last[i]);
            }
        }
        s.Rotation(n, new Vec(0, 0));
        return s;
    }
}
