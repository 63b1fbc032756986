/*
 * Builds one envelope as a Sketch: a rectangle of height 1 and random width with fold lines,
 * perhaps a flap above it and a stamp in its top right corner. Draw settles the main choices
 * first, because the label is made from them, then adds the lines and gives the sketch its mirror
 * axis. The generator's calls must keep their order, or the same seed gives another figure.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Envelopes: a rectangle with a closed or open flap, folds to the middle, sometimes a stamp.</summary>
public sealed class EnvelopeFamily : IFamily
{
    public string Name => "envelope";

    public Sketch? Draw(Rng rng, double size)
    {
        var w = rng.Range(1.3, 1.7);
        const double h = 1.0;
        var open = rng.Chance(0.5);
        var folds = rng.Pick(new[] { "x", "v", "vv", "x+v" });
        // The pick above is still drawn and then overridden, so small sizes use up the generator
        // equally at that step.
        if (size < 0.15)
        {
            folds = "v";
        }
        var stamp = size > 0.5 && rng.Chance(0.4);
        var s = new Sketch(Name, $"{folds}{(open ? " open" : "")}{(stamp ? " stamp" : "")}") { CutCrossings = rng.Chance(0.7) };
        Vec a = new(0, 0), b = new(w, 0), c = new(w, h), d = new(0, h);
        s.Path([a, b, c, d], closed: true);
        var mid = new Vec(w / 2, h * rng.Range(0.4, 0.55));
        switch (folds)
        {
            case "x":
                s.Line(a, c);
                s.Line(b, d);
                break;
            case "v":
                s.Line(d, mid);
                s.Line(mid, c);
                break;
            case "vv":
                s.Line(d, mid);
                s.Line(mid, c);
                // At 0.18 this point stays below mid, which is at least 0.4 up, so the two Vs
                // don't meet.
                var low = new Vec(w / 2, h * 0.18);
                s.Line(a, low);
                s.Line(low, b);
                break;
            case "x+v":
                s.Line(a, c);
                s.Line(b, d);
                var lowV = new Vec(w / 2, h * 0.2);
                s.Line(a, lowV);
                s.Line(lowV, b);
                break;
        }
        if (open)
        {
            var tip = new Vec(w / 2, h + rng.Range(0.45, 0.7));
            s.Line(d, tip);
            s.Line(tip, c);
        }
        if (stamp)
        {
            var sx = w - 0.33;
            var sy = h - 0.3;
            s.Path([new Vec(sx, sy), new Vec(w, sy), new Vec(w, h), new Vec(sx, h)], closed: true);
        }
        s.MirrorX(w / 2);
        return s;
    }
}
