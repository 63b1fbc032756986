/*
 * Builds one house or a row of them as a Sketch. Draw goes house by house and, within each, storey
 * by storey from the ground, then adds the roof and perhaps a chimney. Wall height, roof height
 * and the ceiling choice are drawn once and hold for the whole row. The fillings are collected in
 * parts and added to Variant at the end, as they are known only then.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Houses: walls and a roof, with a crossed or single diagonal, a door, a second storey, or a row of houses.</summary>
public sealed class HouseFamily : IFamily
{
    public string Name => "house";

    public Sketch? Draw(Rng rng, double size)
    {
        var count = size > 0.6 && rng.Chance(0.5) ? rng.Range(2, 3) : 1;
        var storeys = size > 0.3 && rng.Chance(0.4) ? 2 : 1;
        var wall = rng.Range(0.75, 1.1);
        var roof = rng.Range(0.45, 0.7);
        var ceiling = rng.Chance(0.75);
        var cut = rng.Chance(0.6);
        var s = new Sketch(Name, $"{count} house(s) {storeys} storey(s)") { CutCrossings = cut };
        var parts = new List<string>();
        for (var h = 0; h < count; h++)
        {
            // The offset equals the house width, so one house's right wall and the next one's left
            // wall fall on the same line.
            var x0 = h * 1.0;
            for (var f = 0; f < storeys; f++)
            {
                var y0 = f * wall;
                Vec a = new(x0, y0), b = new(x0 + 1, y0), c = new(x0 + 1, y0 + wall), d = new(x0, y0 + wall);
                s.Line(a, b);
                s.Line(b, c);
                s.Line(d, a);
                // Only the top storey can go without a ceiling; its room then runs on into the
                // roof.
                if (ceiling || f + 1 < storeys)
                {
                    s.Line(c, d);
                }
                var inside = rng.Pick(new[] { "x", "x", "diag", "none", "door", "v" });
                if (size < 0.15)
                {
                    inside = rng.Pick(new[] { "none", "diag" });
                }
                parts.Add(inside);
                switch (inside)
                {
                    case "x":
                        s.Line(a, c);
                        s.Line(b, d);
                        break;
                    case "diag":
                        if (rng.Chance(0.5))
                        {
                            s.Line(a, c);
                        }
                        else
                        {
                            s.Line(b, d);
                        }
                        break;
                    case "door" when f == 0:
                        var dx = rng.Range(0.3, 0.42);
                        var dh = wall * rng.Range(0.5, 0.65);
                        // The path is left open because the floor line already closes the bottom;
                        // the door is 0.16 to 0.4 wide.
                        s.Path([new Vec(x0 + dx, y0), new Vec(x0 + dx, y0 + dh), new Vec(x0 + 1 - dx, y0 + dh), new Vec(x0 + 1 - dx, y0)], closed: false);
                        break;
                    case "v":
                        var m = new Vec(x0 + 0.5, y0 + rng.Range(0.0, 0.35) * wall);
                        s.Line(d, m);
                        s.Line(m, c);
                        break;
                }
            }
            var top = storeys * wall;
            var apex = new Vec(x0 + 0.5, top + roof);
            s.Line(new Vec(x0, top), apex);
            s.Line(apex, new Vec(x0 + 1, top));
            if (rng.Chance(0.25))
            {
                // A chimney on the right slope.
                var p = Vec.Lerp(apex, new Vec(x0 + 1, top), 0.45);
                var q = Vec.Lerp(apex, new Vec(x0 + 1, top), 0.8);
                var up = roof * 0.45;
                s.Path([p, new Vec(p.X, top + roof + up * 0.2), new Vec(q.X, top + roof + up * 0.2), q], closed: false);
                parts.Add("chimney");
            }
        }
        s.Variant += " " + string.Join(",", parts);
        // The axis x = 0.5 is the middle of the first house, so it fits only a single one.
        if (count == 1)
        {
            s.MirrorX(0.5);
        }
        return s;
    }
}
