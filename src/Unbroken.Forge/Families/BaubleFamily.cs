using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>
/// Baubles: a small picture outline (a house, a fir tree, a plus of five squares, a triangle
/// cut into four, a strip of two or three squares) with a garland's ornament hung on its
/// corners. Like a garland, every ornament is a loop to be closed before the stroke moves
/// on, but the outline gives the figure its own silhouette. Mirrored corners get the same
/// ornament, so the figure keeps its mirror axis.
/// </summary>
public sealed class BaubleFamily : IFamily
{
    private static readonly string[] Bases = ["house", "fir", "plus", "triangle", "strip"];

    public string Name => "bauble";

    public Sketch? Draw(Rng rng, double size)
    {
        var shape = rng.Pick(Bases);
        var first = rng.Pick(GarlandFamily.Ornaments);
        var second = rng.Chance(0.5) ? rng.Pick(GarlandFamily.Ornaments) : first;
        var s = new Sketch("bauble", $"{shape} {first}/{second}") { CutCrossings = false };
        var length = rng.Range(0.6, 0.8);
        var spread = rng.Range(0.05, 0.065);
        // Each corner: where it is, which way its ornament points, and which of the two ornaments it takes.
        var corners = new List<(Vec P, Vec Out, bool Second)>();
        switch (shape)
        {
            case "house":
            {
                var roof = rng.Range(0.55, 0.8);
                var crossed = rng.Chance(0.4);
                s.Variant += crossed ? " crossed" : "";
                Vec a = new(-0.7, 0), b = new(0.7, 0), c = new(0.7, 1.2), d = new(-0.7, 1.2), top = new(0, 1.2 + roof);
                s.Path([a, b, c, d], closed: true);
                s.Path([d, top, c], closed: false);
                if (crossed)
                {
                    s.Line(a, c);
                    s.Line(b, d);
                }
                corners.Add((a, new Vec(-1, -1), false));
                corners.Add((b, new Vec(1, -1), false));
                corners.Add((c, new Vec(1, 0.3), true));
                corners.Add((d, new Vec(-1, 0.3), true));
                corners.Add((top, new Vec(0, 1), false));
                s.MirrorX();
                break;
            }
            case "fir":
            {
                Vec top = new(0, 2.3), l1 = new(-0.65, 1.45), r1 = new(0.65, 1.45), l2 = new(-1.15, 0.55), r2 = new(1.15, 0.55);
                Vec m1 = new(-0.3, 0.55), m2 = new(0.3, 0.55), t1 = new(-0.3, -0.2), t2 = new(0.3, -0.2);
                s.Path([top, l1, l2, m1, m2, r2, r1], closed: true);
                s.Line(l1, r1);
                s.Path([m1, t1, t2, m2], closed: false);
                corners.Add((top, new Vec(0, 1), false));
                corners.Add((l1, new Vec(-1, 0.2), true));
                corners.Add((r1, new Vec(1, 0.2), true));
                corners.Add((l2, new Vec(-1, -0.4), false));
                corners.Add((r2, new Vec(1, -0.4), false));
                if (rng.Chance(0.5))
                {
                    corners.Add((t1, new Vec(-0.6, -1), true));
                    corners.Add((t2, new Vec(0.6, -1), true));
                }
                s.MirrorX();
                break;
            }
            case "plus":
            {
                int[][] cells = [[1, 0], [0, 1], [1, 1], [2, 1], [1, 2]];
                foreach (var cell in cells)
                {
                    Vec o = new(cell[0] - 1.5, cell[1] - 1.5);
                    s.Path([o, o + new Vec(1, 0), o + new Vec(1, 1), o + new Vec(0, 1)], closed: true);
                }
                // The two outer corners of each arm, pointing out along the arm and a little aside.
                for (var arm = 0; arm < 4; arm++)
                {
                    var turn = 0.25 * arm;
                    corners.Add((new Vec(1.5, -0.5).Rotate(turn), new Vec(1, -0.6).Rotate(turn), false));
                    corners.Add((new Vec(1.5, 0.5).Rotate(turn), new Vec(1, 0.6).Rotate(turn), false));
                }
                if (rng.Chance(0.5))
                {
                    // The inner corners too, pointing out along the diagonal.
                    for (var q = 0; q < 4; q++)
                    {
                        corners.Add((new Vec(0.5, 0.5).Rotate(0.25 * q), new Vec(1, 1).Rotate(0.25 * q), true));
                    }
                }
                s.Rotation(4, new Vec(0, 0));
                s.MirrorX();
                break;
            }
            case "triangle":
            {
                var v = Sketch.Ring(3, 1.3, 0.25);
                var m = Enumerable.Range(0, 3).Select(i => Vec.Lerp(v[i], v[(i + 1) % 3], 0.5)).ToArray();
                for (var i = 0; i < 3; i++)
                {
                    s.Path([v[i], m[i], v[(i + 1) % 3]], closed: false);
                    s.Line(m[i], m[(i + 1) % 3]);
                    corners.Add((v[i], v[i], false));
                    corners.Add((m[i], m[i], true));
                }
                s.Rotation(3, new Vec(0, 0));
                s.MirrorX();
                break;
            }
            default:
            {
                var cells = rng.Chance(0.5) ? 2 : 3;
                s.Variant += $" {cells}";
                for (var x = 0; x < cells; x++)
                {
                    Vec o = new(x - cells / 2.0, -0.5);
                    s.Path([o, o + new Vec(1, 0), o + new Vec(1, 1), o + new Vec(0, 1)], closed: true);
                }
                for (var x = 0; x <= cells; x++)
                {
                    var px = x - cells / 2.0;
                    var end = x == 0 || x == cells;
                    var side = end ? Math.Sign(px) : 0.0;
                    corners.Add((new Vec(px, 0.5), new Vec(side, 1), !end));
                    corners.Add((new Vec(px, -0.5), new Vec(side, -1), !end));
                }
                s.MirrorX();
                s.Symmetries.Add(p => new Vec(p.X, -p.Y));
                break;
            }
        }
        foreach (var (p, dir, two) in corners)
        {
            GarlandFamily.Hang(s, p, Turns(dir), two ? second : first, length, spread);
        }
        return s;
    }

    /// <summary>The direction of <paramref name="v"/> in turns, 0 to 1.</summary>
    internal static double Turns(Vec v)
    {
        var degrees = DetMath.AngleDegrees(v.Y, v.X);
        return (v.Y < 0 ? 360 - degrees : degrees) / 360;
    }
}

/// <summary>
/// Twin rings: two regular polygons sharing a side, touching at one corner, or joined by a
/// bar, with a garland's ornaments on their free corners. The two rings read as one picture
/// (a pair of spectacles, a figure eight) with a loop at every turn of its outline.
/// </summary>
public sealed class TwinRingFamily : IFamily
{
    public string Name => "twinring";

    public Sketch? Draw(Rng rng, double size)
    {
        var join = rng.Pick(new[] { "side", "corner", "bar" });
        var n = join == "side" ? rng.Range(4, 7) : rng.Range(4, 6);
        var first = rng.Pick(GarlandFamily.Ornaments);
        var second = rng.Chance(0.5) ? rng.Pick(GarlandFamily.Ornaments) : first;
        var s = new Sketch("twinring", $"{n}-gons by {join} {first}/{second}") { CutCrossings = false };
        var radius = 0.5 / DetMath.SinTurns(0.5 / n);
        var apothem = radius * DetMath.CosTurns(0.5 / n);
        // The right ring, a corner or a side towards the left one; the left ring is its mirror.
        var (phase, gap) = join switch
        {
            "side" => (0.5 + 0.5 / n, apothem),
            "corner" => (0.5, radius),
            _ => (0.5, radius + 0.8),
        };
        var centre = new Vec(gap, 0);
        var ring = Sketch.Ring(n, radius, phase, centre);
        var mirror = ring.Select(p => new Vec(-p.X, p.Y)).ToArray();
        s.Path(ring, closed: true);
        s.Path(mirror, closed: true);
        if (join == "bar")
        {
            s.Line(ring[0], mirror[0]);
        }
        var length = rng.Range(0.6, 0.8);
        var spread = rng.Range(0.05, 0.065);
        for (var i = 0; i < n; i++)
        {
            // The corners where the rings meet, or the bar's ends, keep no ornament.
            var p = ring[i];
            if (Math.Abs(p.X) < 1e-9 || (join == "bar" && i == 0))
            {
                continue;
            }
            var ornament = i % 2 == 0 ? first : second;
            GarlandFamily.Hang(s, p, BaubleFamily.Turns(p - centre), ornament, length, spread);
            var q = mirror[i];
            GarlandFamily.Hang(s, q, BaubleFamily.Turns(q + centre), ornament, length, spread);
        }
        s.MirrorX();
        if (first == second)
        {
            s.Symmetries.Add(p => new Vec(p.X, -p.Y));
        }
        return s;
    }
}
