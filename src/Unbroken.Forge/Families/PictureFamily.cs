/*
 * Draws one of nine simple pictures as a Sketch. Draw picks a kind by size, makes a sketch
 * labelled with it, and passes sketch and generator to that kind's method. The methods return
 * nothing: they add paths and lines to the sketch they are given, each in its own coordinates, and
 * may extend Variant with the options taken. Some also register a symmetry, through MirrorX for
 * left and right or a map added to Symmetries for top and bottom.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Composite pictures: a tree, a boat, a fish, an arrow, a kite, a crown, a rocket, a bow tie, and chains of shapes.</summary>
public sealed class PictureFamily : IFamily
{
    public string Name => "picture";

    public Sketch? Draw(Rng rng, double size)
    {
        var kinds = size < 0.25
            ? new[] { "kite", "bowtie", "fish", "arrow", "chain" }
            : new[] { "tree", "boat", "fish", "arrow", "chain", "kite", "crown", "rocket", "bowtie" };
        var kind = rng.Pick(kinds);
        var s = new Sketch(Name, kind) { CutCrossings = rng.Chance(0.7) };
        switch (kind)
        {
            case "tree": Tree(s, rng, size); break;
            case "boat": Boat(s, rng, size); break;
            case "fish": Fish(s, rng, size); break;
            case "arrow": Arrow(s, rng, size); break;
            case "chain": Chain(s, rng, size); break;
            case "kite": Kite(s, rng, size); break;
            case "crown": Crown(s, rng, size); break;
            case "rocket": Rocket(s, rng, size); break;
            // Only "bowtie" is meant for the default; a kind added to the arrays without a case of
            // its own would also be drawn as a bow tie.
            default: Bowtie(s, rng, size); break;
        }
        return s;
    }

    private static void Tree(Sketch s, Rng rng, double size)
    {
        var tiers = Pick.Scaled(rng, size, 2, 5);
        var trunk = rng.Range(0.12, 0.2);
        var y = 0.35;
        s.Path([new Vec(-trunk, 0), new Vec(trunk, 0), new Vec(trunk, y), new Vec(-trunk, y)], closed: true);
        for (var t = 0; t < tiers; t++)
        {
            // Each tier is 0.36 narrower than the one below. The fifth, at t = 4, still has a half
            // width of 0.18, but a sixth would shrink to nothing.
            var half = 0.9 - t * 0.18;
            var height = 0.7;
            Vec l = new(-half, y), r = new(half, y), top = new(0, y + height);
            s.Path([l, r, top], closed: true);
            if (rng.Chance(0.5))
            {
                s.Line(new Vec(0, y), top);
            }
            // The rise of 0.385 is less than the tier height of 0.7, so a tier's base cuts through
            // the one below; the tier after that starts 0.77 up, clear of it.
            y += height * 0.55;
        }
        s.Variant += $" {tiers} tiers";
        s.MirrorX();
    }

    private static void Boat(Sketch s, Rng rng, double size)
    {
        var deck = 1.0;
        var keel = rng.Range(0.55, 0.75);
        var depth = rng.Range(0.3, 0.4);
        s.Path([new Vec(-deck, depth), new Vec(deck, depth), new Vec(keel, 0), new Vec(-keel, 0)], closed: true);
        var mast = new Vec(0, depth);
        var top = new Vec(0, depth + rng.Range(1.1, 1.4));
        s.Line(mast, top);
        s.Line(top, new Vec(rng.Range(0.6, 0.85), depth + 0.15));
        s.Line(new Vec(rng.Range(0.6, 0.85), depth + 0.15), mast);
        if (size > 0.4 && rng.Chance(0.6))
        {
            var jib = new Vec(-rng.Range(0.5, 0.75), depth + 0.15);
            s.Line(top, jib);
            s.Line(jib, mast);
            s.Variant += " jib";
        }
        if (rng.Chance(0.5))
        {
            // Both ribs end at the mast's foot, the middle of the deck, and split the hull into
            // three triangles.
            s.Line(new Vec(-keel, 0), new Vec(0, depth));
            s.Line(new Vec(0, depth), new Vec(keel, 0));
            s.Variant += " ribs";
        }
    }

    private static void Fish(Sketch s, Rng rng, double size)
    {
        // Declarators run left to right, so bottom can use topP, and t2 below uses t1 in the same
        // way; each lower point is the exact mirror of its upper one.
        Vec nose = new(1, 0), topP = new(0, rng.Range(0.45, 0.6)), tail = new(-0.8, 0), bottom = new(0, -topP.Y);
        s.Path([nose, topP, tail, bottom], closed: true);
        Vec t1 = new(-1.4, rng.Range(0.4, 0.55)), t2 = new(-1.4, -t1.Y);
        s.Path([tail, t1, t2], closed: true);
        if (size > 0.3 && rng.Chance(0.6))
        {
            s.Line(topP, bottom);
            s.Variant += " gill";
        }
        if (size > 0.5 && rng.Chance(0.5))
        {
            s.Line(nose, tail);
            s.Variant += " spine";
        }
        // The fish lies along the x axis, so its matching halves are top and bottom and the map
        // flips y, where MirrorX would pair left with right.
        s.Symmetries.Add(p => new Vec(p.X, -p.Y));
    }

    private static void Arrow(Sketch s, Rng rng, double size)
    {
        var shaft = rng.Range(0.18, 0.28);
        var len = rng.Range(1.0, 1.4);
        var head = rng.Range(0.5, 0.7);
        Vec a = new(0, -shaft), b = new(len, -shaft), c = new(len, -head), tip = new(len + 0.8, 0), d = new(len, head), e = new(len, shaft), f = new(0, shaft);
        s.Path([a, b, c, tip, d, e, f], closed: true);
        if (rng.Chance(0.6))
        {
            s.Line(b, e);
        }
        if (size > 0.3 && rng.Chance(0.6))
        {
            s.Line(e, tip);
            s.Line(b, tip);
            s.Variant += " fletched";
        }
        if (size > 0.5 && rng.Chance(0.5))
        {
            // These two diagonals of the shaft mirror each other, so they go in as a pair; one
            // alone would break the symmetry registered below.
            s.Line(a, e);
            s.Line(f, b);
        }
        s.Symmetries.Add(p => new Vec(p.X, -p.Y));
    }

    private static void Chain(Sketch s, Rng rng, double size)
    {
        var n = Pick.Scaled(rng, size, 2, 7);
        var shape = rng.Pick(new[] { "diamond", "triangle", "square" });
        s.Variant += $" {n} {shape}";
        for (var i = 0; i < n; i++)
        {
            // Pieces are 1 wide and set 1 apart, so neighbouring diamonds meet at a tip and
            // neighbouring squares along a side.
            var x = i * 1.0;
            switch (shape)
            {
                case "diamond":
                    s.Path([new Vec(x, 0), new Vec(x + 0.5, 0.6), new Vec(x + 1, 0), new Vec(x + 0.5, -0.6)], closed: true);
                    break;
                case "triangle":
                    var up = i % 2 == 0;
                    s.Path(up ? [new Vec(x, 0), new Vec(x + 1, 0), new Vec(x + 0.5, 0.85)] : [new Vec(x, 0.85), new Vec(x + 1, 0.85), new Vec(x + 0.5, 0)], closed: true);
                    break;
                default:
                    s.Path([new Vec(x, 0), new Vec(x + 1, 0), new Vec(x + 1, 1), new Vec(x, 1)], closed: true);
                    if (rng.Chance(0.6))
                    {
                        s.Line(rng.Chance(0.5) ? new Vec(x, 0) : new Vec(x, 1), rng.Chance(0.5) ? new Vec(x + 1, 1) : new Vec(x + 1, 0));
                    }
                    break;
            }
        }
        // The chain runs from 0 to n. Dividing by 2.0 keeps the half: 3 pieces give an axis at
        // 1.5, not 1.
        s.MirrorX(n / 2.0);
    }

    private static void Kite(Sketch s, Rng rng, double size)
    {
        Vec top = new(0, 1.4), l = new(-0.75, 0.85), r = new(0.75, 0.85), bottom = new(0, 0);
        s.Path([top, r, bottom, l], closed: true);
        var cross = rng.Chance(0.7);
        if (cross)
        {
            s.Line(top, bottom);
            s.Line(l, r);
        }
        // A kite without its cross gets a tail at whatever size, so it isn't left as a bare
        // outline.
        if (size > 0.2 || !cross)
        {
            // The tail: a zigzag string below.
            var n = Pick.Scaled(rng, size, 1, 3);
            var prev = bottom;
            for (var i = 0; i < n; i++)
            {
                // Three pieces give (0.3, -0.4), (-0.3, -0.8) and (0.3, -1.2); starting prev at
                // bottom ties the string to the kite.
                var next = new Vec(i % 2 == 0 ? 0.3 : -0.3, -0.4 * (i + 1));
                s.Line(prev, next);
                prev = next;
            }
            s.Variant += $" tail {n}";
        }
    }

    private static void Crown(Sketch s, Rng rng, double size)
    {
        var points = Pick.Scaled(rng, size, 3, 5);
        var w = 2.0;
        var baseH = rng.Range(0.3, 0.45);
        s.Path([new Vec(0, 0), new Vec(w, 0), new Vec(w, baseH), new Vec(0, baseH)], closed: true);
        var prev = new Vec(0, baseH);
        for (var i = 0; i < points; i++)
        {
            // With 4 points the first tip is at x = 0.25 and the first dip at 0.5; the last dip
            // lands on the band's corner at w.
            var tip = new Vec(w * (i + 0.5) / points, baseH + rng.Range(0.7, 0.9));
            var dip = new Vec(w * (i + 1) / points, baseH);
            s.Line(prev, tip);
            s.Line(tip, dip);
            prev = dip;
        }
        s.Variant += $" {points} points";
        s.MirrorX(w / 2);
    }

    private static void Rocket(Sketch s, Rng rng, double size)
    {
        var half = 0.35;
        var body = rng.Range(1.1, 1.4);
        Vec bl = new(-half, 0), br = new(half, 0), tr = new(half, body), tl = new(-half, body), nose = new(0, body + 0.6);
        s.Path([bl, br, tr, nose, tl], closed: true);
        // The outline runs from one shoulder over the nose to the other, so the body's top side
        // has to be added here.
        s.Line(tl, tr);
        var fin = rng.Range(0.3, 0.45);
        // The fins are open paths because the body's side, at least 1.1 high, already joins their
        // ends at heights 0 and 0.5.
        s.Path([br, new Vec(half + fin, -0.2), new Vec(half, 0.5)], closed: false);
        s.Path([bl, new Vec(-half - fin, -0.2), new Vec(-half, 0.5)], closed: false);
        if (size > 0.4 && rng.Chance(0.6))
        {
            s.Line(bl, new Vec(half, 0.5));
            s.Line(br, new Vec(-half, 0.5));
            s.Variant += " braced";
        }
        s.MirrorX();
    }

    private static void Bowtie(Sketch s, Rng rng, double size)
    {
        var h = rng.Range(0.55, 0.8);
        Vec c = new(0, 0), a = new(-1, h), b = new(-1, -h), d = new(1, h), e = new(1, -h);
        s.Path([c, a, b], closed: true);
        s.Path([c, d, e], closed: true);
        if (size > 0.15 && rng.Chance(0.6))
        {
            // The bar is drawn in two halves that meet at (0, h), where the line to the centre
            // also ends.
            s.Line(a, new Vec(0, h));
            s.Line(new Vec(0, h), d);
            s.Line(new Vec(0, h), c);
            s.Variant += " hourglass";
        }
        s.MirrorX();
    }
}
