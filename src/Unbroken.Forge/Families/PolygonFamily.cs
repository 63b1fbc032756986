/*
 * Makes a regular polygon of 3 to 12 corners around the origin and adds chords or spokes according
 * to a mode. Draw places the outline, looks up each corner's point number in the sketch, and then
 * links by number in the switch.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Regular polygons with chords: fans, skip-one chords, random chords, or a centre point.</summary>
public sealed class PolygonFamily : IFamily
{
    public string Name => "polygon";

    public Sketch? Draw(Rng rng, double size)
    {
        var n = Pick.Scaled(rng, size, 3, 12);
        // A quarter turn puts a corner at the top; the extra half step, possible for even n only,
        // puts a flat side there.
        var phase = n % 2 == 1 || rng.Chance(0.5) ? 0.25 : 0.25 + 0.5 / n;
        var ring = Sketch.Ring(n, 1, phase);
        var modes = new[] { "fan", "skip", "random", "hub", "skip-all" };
        // A triangle has no diagonals, and "fan" would ask Scaled for 1 to 0, on which Math.Clamp
        // throws. "plain" has no case and leaves the bare outline.
        var mode = n == 3 ? (rng.Chance(0.5) ? "plain" : "hub") : rng.Pick(modes);
        var s = new Sketch(Name, $"{n}-gon {mode}") { CutCrossings = rng.Chance(0.5) };
        s.Path(ring, closed: true);
        var idx = ring.Select(s.Point).ToArray();
        switch (mode)
        {
            case "fan":
                var k = Pick.Scaled(rng, size, 1, n - 3);
                for (var j = 2; j < 2 + k; j++)
                {
                    s.Link(idx[0], idx[j]);
                }
                break;
            case "skip":
                for (var i = 0; i < n; i++)
                {
                    if (rng.Chance(0.3 + 0.5 * size))
                    {
                        s.Link(idx[i], idx[(i + 2) % n]);
                    }
                }
                break;
            case "skip-all":
                for (var i = 0; i < n; i++)
                {
                    s.Link(idx[i], idx[(i + 2) % n]);
                }
                break;
            case "random":
                var count = Pick.Scaled(rng, size, 1, n + 4);
                for (var c = 0; c < count; c++)
                {
                    var a = rng.Next(n);
                    // The offset skips the corner itself and its two neighbours: with n = 6, a = 5
                    // and an offset of 2, b is 1.
                    var b = (a + rng.Range(2, n - 2)) % n;
                    s.Link(idx[a], idx[b]);
                }
                break;
            case "hub":
                var hub = s.Point(new Vec(0, 0));
                // Taking alternate corners needs an even n; with an odd one, two spokes would end
                // up side by side where the round closes.
                var step = n % 2 == 0 && rng.Chance(0.4) ? 2 : 1;
                for (var i = 0; i < n; i += step)
                {
                    s.Link(hub, idx[i]);
                }
                break;
        }
        s.Rotation(n, new Vec(0, 0));
        s.MirrorX();
        return s;
    }
}
