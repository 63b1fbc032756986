using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Star polygons {n/k} (and compounds such as the hexagram), with or without their outline, crossings kept or cut into points.</summary>
public sealed class StarFamily : IFamily
{
    public string Name => "star";

    public Sketch? Draw(Rng rng, double size)
    {
        var n = Pick.Scaled(rng, size, 5, 12);
        // Large stars of small step look like a bead necklace; step at least a third of the points.
        var k = rng.Range(n <= 7 ? 2 : Math.Max(2, n / 3), (n - 1) / 2);
        var outline = rng.Chance(0.5);
        var cut = rng.Chance(0.6);
        var hub = cut && rng.Chance(0.3);
        var s = new Sketch(Name, $"{{{n}/{k}}}{(outline ? " outlined" : "")}{(cut ? " cut" : "")}{(hub ? " hub" : "")}") { CutCrossings = cut };
        var ring = Sketch.Ring(n, 1, 0.25);
        var idx = ring.Select(s.Point).ToArray();
        for (var i = 0; i < n; i++)
        {
            s.Link(idx[i], idx[(i + k) % n]);
        }
        if (outline)
        {
            s.Path(ring, closed: true);
        }
        if (hub)
        {
            // Spokes from the centre to the tips; the cut splits them at the crossings.
            var c = s.Point(new Vec(0, 0));
            for (var i = 0; i < n; i++)
            {
                s.Link(c, idx[i]);
            }
        }
        s.Rotation(n, new Vec(0, 0));
        s.MirrorX();
        return s;
    }
}
