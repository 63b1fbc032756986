using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>
/// Garlands: a ring, or a star polygon with its crossings kept, with an ornament hung on
/// every corner (a triangle, a kite, a kite with a second loop on its tip, two triangles
/// side by side, or a bow: a loop that crosses itself once). Every ornament is a loop that the stroke must close before it moves on
/// along the base, so each early wrong turn strands one; the ornaments follow a pattern
/// around the base, so the figure keeps a turning symmetry.
/// </summary>
public sealed class GarlandFamily : IFamily
{
    internal static readonly string[] Ornaments = ["tri", "kite", "chain", "twin", "bow"];

    public string Name => "garland";

    public Sketch? Draw(Rng rng, double size) => rng.Chance(0.3) ? Lattice(rng) : Ring(rng, size);

    /// <summary>A square lattice patch with ornaments on its rim: one kind at the corners, maybe another on the sides.</summary>
    private static Sketch? Lattice(Rng rng)
    {
        var (cols, rows) = rng.Pick(new[] { (2, 2), (2, 2), (3, 2), (3, 3) });
        var corner = rng.Pick(Ornaments);
        var sides = cols * rows <= 6 && rng.Chance(0.6) ? rng.Pick(Ornaments) : "none";
        var s = new Sketch("garland", $"{cols}x{rows}-lattice {corner}/{sides}") { CutCrossings = false };
        var centre = new Vec(cols / 2.0, rows / 2.0);
        for (var y = 0; y <= rows; y++)
        {
            for (var x = 0; x <= cols; x++)
            {
                if (x < cols) s.Line(new Vec(x, y), new Vec(x + 1, y));
                if (y < rows) s.Line(new Vec(x, y), new Vec(x, y + 1));
            }
        }
        var length = rng.Range(0.75, 0.9);
        var spread = rng.Range(0.05, 0.065);
        for (var y = 0; y <= rows; y++)
        {
            for (var x = 0; x <= cols; x++)
            {
                var atX = x == 0 || x == cols;
                var atY = y == 0 || y == rows;
                if (!atX && !atY)
                {
                    continue;
                }
                var p = new Vec(x, y);
                var ornament = atX && atY ? corner : sides;
                if (ornament == "none")
                {
                    continue;
                }
                // Corners point out along the diagonal, side points straight out of their side.
                var right = x == cols;
                var top = y == rows;
                var t = atX && atY ? (right ? (top ? 0.125 : 0.875) : (top ? 0.375 : 0.625))
                    : atX ? (right ? 0 : 0.5) : (top ? 0.25 : 0.75);
                Hang(s, p, t, ornament, length * (atX && atY ? 1.15 : 1), spread);
            }
        }
        if (cols == rows)
        {
            s.Rotation(4, centre);
        }
        s.MirrorX(centre.X);
        return s;
    }

    /// <summary>A ring or a star polygon with an ornament on every corner, and maybe a hub or a star inside the ring.</summary>
    private static Sketch? Ring(Rng rng, double size)
    {
        var star = rng.Chance(0.45);
        var n = star ? rng.Pick(new[] { 5, 7 }) : Pick.Scaled(rng, 0.5 * size + 0.5 * rng.NextDouble(), 5, 9);
        var k = star ? rng.Range(2, Math.Max(2, (n - 1) / 2)) : 1;
        if (Pick.Gcd(n, k) != 1)
        {
            k = 2;
        }
        if (star && Pick.Gcd(n, k) != 1)
        {
            return null;
        }
        var period = n % 2 == 0 && rng.Chance(0.6) ? 2 : n % 3 == 0 && rng.Chance(0.4) ? 3 : 1;
        var pattern = Enumerable.Range(0, period).Select(_ => rng.Pick(Ornaments)).ToArray();
        var inner = star ? "none" : rng.Pick(new[] { "none", "none", "hub", "star" });
        if (inner == "star" && n > 7)
        {
            // Larger stars crowd their crossings into a small ring in the middle.
            inner = "hub";
        }
        var name = star ? $"{{{n}/{k}}}" : $"{n}-ring";
        var s = new Sketch("garland", $"{name} {string.Join("/", pattern)} {inner}") { CutCrossings = false, OddTarget = 0 };
        const double phase = 0.25;
        var ring = Sketch.Ring(n, 1, phase);
        var corners = ring.Select(s.Point).ToArray();
        for (var i = 0; i < n; i++)
        {
            s.Link(corners[i], corners[(i + k) % n]);
        }
        switch (inner)
        {
            case "hub":
                var step = n % 2 == 0 ? 2 : 1;
                var hub = s.Point(new Vec(0, 0));
                for (var i = 0; i < n; i += step)
                {
                    s.Link(hub, corners[i]);
                }
                break;
            case "star":
                // The star of the ring's corners inside it, crossings kept.
                var j = n >= 7 ? 3 : 2;
                for (var i = 0; i < n; i++)
                {
                    s.Link(corners[i], corners[(i + j) % n]);
                }
                break;
        }
        // Ornaments a little longer than the base's side, each within its share of the turn.
        var side = 2 * DetMath.SinTurns(0.5 / n);
        var length = rng.Range(0.75, 0.95) * Math.Clamp(side * 1.25, 0.7, 1.0);
        var spread = rng.Range(0.05, 0.065);
        for (var i = 0; i < n; i++)
        {
            var t = phase + (double)i / n;
            Hang(s, ring[i], t, pattern[i % period], length, spread);
        }
        s.Rotation(n / period, new Vec(0, 0));
        if (pattern.SequenceEqual(pattern.Reverse()) || period <= 2)
        {
            s.MirrorX();
        }
        return s;
    }

    /// <summary>One ornament on the corner at <paramref name="p"/>, pointing outwards at <paramref name="t"/> turns.</summary>
    internal static void Hang(Sketch s, Vec p, double t, string ornament, double length, double spread)
    {
        Vec At(double turn, double reach) => p + Vec.Polar(t + turn, reach * length);
        switch (ornament)
        {
            case "tri":
                s.Path([p, At(-spread, 1), At(spread, 1)], closed: true);
                break;
            case "twin":
                // Two narrow triangles leaning apart: the corner has six links, two loops to close.
                s.Path([p, At(-2.2 * spread, 1), At(-0.7 * spread, 1.05)], closed: true);
                s.Path([p, At(0.7 * spread, 1.05), At(2.2 * spread, 1)], closed: true);
                break;
            case "bow":
                // A front triangle and a back bar joined by two links that cross: one loop, one crossing.
                var h = 0.32;
                Vec Local(double x, double y) => p + Vec.Polar(t, x * length) + Vec.Polar(t + 0.25, y * length);
                s.Path([p, Local(0.5, -h), Local(1.05, h), Local(1.05, -h), Local(0.5, h)], closed: true);
                break;
            default:
                var tip = At(0, 1.2);
                s.Path([p, At(-1.3 * spread, 0.7), tip, At(1.3 * spread, 0.7)], closed: true);
                if (ornament == "chain")
                {
                    // A second loop on the kite's tip: closed before the kite, or the kite strands it.
                    var ear = 0.6 * length;
                    s.Path([tip, tip + Vec.Polar(t - 0.075, ear), tip + Vec.Polar(t + 0.075, ear)], closed: true);
                }
                break;
        }
    }
}
