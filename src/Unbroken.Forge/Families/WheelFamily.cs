/*
 * Draws a hub and a closed rim joined by spokes, then adds one random extra: a web ring, rays,
 * petals or nothing. The spoke step chosen early on runs through the rest, deciding which rim
 * points get spokes, how the web is strung and what rotation is declared at the end. Crossings are
 * marked to be cut into points.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Wheels and radial figures: a hub, a rim, spokes, and optionally a web ring or sun rays.</summary>
public sealed class WheelFamily : IFamily
{
    public string Name => "wheel";

    public Sketch? Draw(Rng rng, double size)
    {
        var n = Pick.Scaled(rng, size, 3, 12);
        var extra = rng.Pick(new[] { "plain", "web", "rays", "petals" });
        // Spokes on every other rim point need an even count, or two neighbouring spokes would
        // meet where the rim closes.
        var spokeStep = n % 2 == 0 && rng.Chance(0.35) ? 2 : 1;
        var s = new Sketch(Name, $"{n} spokes/{spokeStep} {extra}") { CutCrossings = true };
        var phase = rng.Chance(0.5) ? 0.25 : 0.25 + 0.5 / n;
        var hub = s.Point(new Vec(0, 0));
        var rim = Sketch.Ring(n, 1, phase);
        s.Path(rim, closed: true);
        for (var i = 0; i < n; i += spokeStep)
        {
            s.Link(hub, s.Point(rim[i]));
        }
        switch (extra)
        {
            case "web":
                var inner = Sketch.Ring(n, 0.5, phase);
                for (var i = 0; i < n; i += spokeStep)
                {
                    s.Point(inner[i]); // lies on the spoke, which gets split there
                }
                for (var i = 0; i < n; i += spokeStep)
                {
                    // Joins spoke to spoke: with 8 rim points and step 2 it runs 0-2-4-6-0, a
                    // square.
                    s.Line(inner[i], inner[(i + spokeStep) % n]);
                }
                break;
            case "rays":
                var outer = Sketch.Ring(n, 1.45, phase);
                for (var i = 0; i < n; i++)
                {
                    // Rim points with a spoke always get a ray, the bare ones half the time; at
                    // step 1 that means all of them.
                    if (i % spokeStep == 0 || rng.Chance(0.5))
                    {
                        s.Line(rim[i], outer[i]);
                    }
                }
                break;
            case "petals":
                var tips = Sketch.Ring(n, 1.5, phase + 0.5 / n);
                for (var i = 0; i < n; i++)
                {
                    s.Line(rim[i], tips[i]);
                    s.Line(tips[i], rim[(i + 1) % n]);
                }
                break;
        }
        // With every other spoke left out, a turn by one rim point would put spokes on bare
        // points, so 8 points at step 2 have only 4 turns.
        s.Rotation(n / spokeStep, new Vec(0, 0));
        return s;
    }
}
