using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>
/// Figures built around the traps of a one-stroke drawing rather than around size:
/// flowers (loops hung on a ring at single points, each to be finished before the stroke
/// moves on), beads (small closed shapes strung on single links that cut the figure in two
/// when taken too early, so the start and the order matter) and eared patches (a lattice
/// core with loops hung on its rim).
/// </summary>
public sealed class TrapFamily : IFamily
{
    public string Name => "trap";

    public Sketch? Draw(Rng rng, double size)
    {
        var kind = rng.Pick(new[] { "flower", "beads", "beads", "eared" });
        return kind switch
        {
            "flower" => Flower(rng, size),
            "beads" => Beads(rng, size),
            _ => Eared(rng, size),
        };
    }

    /// <summary>A ring with a loop (triangle or diamond) hung on its corners, and maybe an inner ring or a hub.</summary>
    private Sketch Flower(Rng rng, double size)
    {
        var n = Pick.Scaled(rng, size, 3, 11);
        var petal = rng.Pick(new[] { "triangle", "triangle", "diamond", "tipped" });
        if (petal == "tipped")
        {
            n = Math.Clamp(n, 4, 6);
        }
        var every = n % 2 == 0 && n >= 6 && rng.Chance(0.4) ? 2 : 1;
        var inner = rng.Pick(new[] { "none", "none", "zigzag", "hub" });
        var s = new Sketch("flower", $"flower {n} {petal}/{every} {inner}") { CutCrossings = false };
        var phase = 0.25;
        var ring = Sketch.Ring(n, 1, phase);
        s.Path(ring, closed: true);
        var spread = rng.Range(0.18, 0.26) / n;
        var reach = rng.Range(1.65, 1.95);
        for (var i = 0; i < n; i += every)
        {
            var t = phase + (double)i / n;
            var w = every == 2 ? spread * 1.6 : spread;
            if (petal == "triangle")
            {
                s.Path([ring[i], Vec.Polar(t - w, reach), Vec.Polar(t + w, reach)], closed: true);
            }
            else
            {
                var tip = Vec.Polar(t, reach * 1.12);
                s.Path([ring[i], Vec.Polar(t - w * 1.2, reach * 0.8), tip, Vec.Polar(t + w * 1.2, reach * 0.8)], closed: true);
                if (petal == "tipped")
                {
                    // A second loop on the petal's tip: finished before the petal, or the petal strands it.
                    var ear = 0.5 * reach;
                    s.Path([tip, tip + Vec.Polar(t - 0.045, ear), tip + Vec.Polar(t + 0.045, ear)], closed: true);
                }
            }
        }
        switch (inner)
        {
            case "zigzag":
                var core = Sketch.Ring(n, 0.5, phase + 0.5 / n);
                s.Path(core, closed: true);
                for (var i = 0; i < n; i++)
                {
                    s.Line(core[i], ring[i]);
                    s.Line(core[i], ring[(i + 1) % n]);
                }
                break;
            case "hub":
                var step = n % 2 == 0 ? 2 : 1;
                for (var i = 0; i < n; i += step)
                {
                    s.Line(new Vec(0, 0), ring[i]);
                }
                break;
        }
        s.Rotation(n / (every == 2 ? 2 : 1), new Vec(0, 0));
        s.MirrorX();
        return s;
    }

    /// <summary>
    /// Closed shapes strung one after the other on single links along a snake of cells; the
    /// stroke has to finish each shape before it takes the link on, and can start only at an end.
    /// </summary>
    private Sketch Beads(Rng rng, double size)
    {
        var k = Pick.Scaled(rng, size, 2, 7);
        var cols = k <= 3 ? k : k <= 6 ? 3 : 4;
        var cells = new List<Vec>();
        for (var i = 0; i < k; i++)
        {
            var row = i / cols;
            var col = i % cols;
            if (row % 2 == 1)
            {
                col = cols - 1 - col;
            }
            cells.Add(new Vec(col, -row));
        }
        var same = rng.Chance(0.5);
        var kinds = new[] { "square", "pentagon", "hexagon", "wheel", "diamond" };
        var kind = rng.Pick(kinds);
        var s = new Sketch("beads", $"beads {k} {(same ? kind : "mixed")}") { CutCrossings = false, OddTarget = 2 };
        var blobs = new List<List<int>>();
        for (var i = 0; i < k; i++)
        {
            var c = cells[i];
            var here = same ? kind : rng.Pick(kinds);
            var r = k <= 2 ? 0.36 : 0.3;
            var pts = new List<int>();
            switch (here)
            {
                case "square":
                    pts.AddRange(Sketch.Ring(4, r, 0.125, c).Select(s.Point));
                    break;
                case "pentagon":
                    pts.AddRange(Sketch.Ring(5, r, 0.25, c).Select(s.Point));
                    break;
                case "hexagon":
                    pts.AddRange(Sketch.Ring(6, r, 0, c).Select(s.Point));
                    break;
                case "diamond":
                    pts.AddRange(Sketch.Ring(4, r, 0, c).Select(s.Point));
                    break;
                default:
                    pts.AddRange(Sketch.Ring(4, r, 0.125, c).Select(s.Point));
                    break;
            }
            for (var j = 0; j < pts.Count; j++)
            {
                s.Link(pts[j], pts[(j + 1) % pts.Count]);
            }
            if (here == "wheel")
            {
                var hub = s.Point(c);
                foreach (var p in pts)
                {
                    s.Link(hub, p);
                }
            }
            else if (here == "diamond")
            {
                s.Link(pts[1], pts[3]);
            }
            blobs.Add(pts);
        }
        // String the shapes: the nearest corners of each pair of neighbours, one link.
        var ends = new (int a, int b)[k - 1];
        for (var i = 0; i + 1 < k; i++)
        {
            var best = (d: double.MaxValue, a: 0, b: 0);
            foreach (var a in blobs[i])
            {
                foreach (var b in blobs[i + 1])
                {
                    var d = Vec.Distance(s.Points[a], s.Points[b]) + 1e-9 * (a + b);
                    if (d < best.d)
                    {
                        best = (d, a, b);
                    }
                }
            }
            s.Link(best.a, best.b);
            ends[i] = (best.a, best.b);
        }
        // Each plain shape is drawn in at one corner and out at another: a chord (or a path over
        // the middle when the two are neighbours) between them, so the stroke can cross the shape
        // only by one of three ways and must take the other two before leaving it. The first
        // shape's way in is its far corner, the start.
        for (var i = 0; i < k; i++)
        {
            var pts = blobs[i];
            if (s.Links.Count(l => pts.Contains(l.A) && pts.Contains(l.B)) > pts.Count)
            {
                continue;
            }
            var outAt = i + 1 < k ? ends[i].a : -1;
            var inAt = i > 0 ? ends[i - 1].b : -1;
            if (inAt < 0)
            {
                inAt = pts.OrderByDescending(p => Vec.Distance(s.Points[p], s.Points[outAt])).First();
            }
            if (outAt < 0)
            {
                outAt = pts.OrderByDescending(p => Vec.Distance(s.Points[p], s.Points[inAt])).First();
            }
            if (inAt == outAt)
            {
                continue;
            }
            var gap = Math.Abs(pts.IndexOf(inAt) - pts.IndexOf(outAt));
            if (gap == 1 || gap == pts.Count - 1)
            {
                var mid = s.Point(cells[i]);
                s.Link(inAt, mid);
                s.Link(mid, outAt);
            }
            else
            {
                s.Link(inAt, outAt);
            }
        }
        return s;
    }

    /// <summary>A lattice core (square grid, hexagon with hub, or polygon with chords) with loops hung on rim points.</summary>
    private Sketch Eared(Rng rng, double size)
    {
        var core = rng.Pick(new[] { "grid", "hexagon", "octagon" });
        var s = new Sketch("eared", $"eared {core}") { CutCrossings = false };
        var rim = new List<Vec>();
        Vec centre = new(0, 0);
        switch (core)
        {
            case "grid":
                var m = size > 0.5 ? 3 : 2;
                for (var y = 0; y <= m; y++)
                {
                    for (var x = 0; x <= m; x++)
                    {
                        if (x < m) s.Line(new Vec(x, y), new Vec(x + 1, y));
                        if (y < m) s.Line(new Vec(x, y), new Vec(x, y + 1));
                    }
                }
                centre = new Vec(m / 2.0, m / 2.0);
                for (var i = 0; i <= m; i++)
                {
                    rim.Add(new Vec(i, 0));
                    rim.Add(new Vec(i, m));
                    if (i > 0 && i < m)
                    {
                        rim.Add(new Vec(0, i));
                        rim.Add(new Vec(m, i));
                    }
                }
                break;
            case "hexagon":
                var hex = Sketch.Ring(6, 1, 0);
                s.Path(hex, closed: true);
                foreach (var p in hex)
                {
                    s.Line(centre, p);
                }
                rim.AddRange(hex);
                break;
            default:
                var oct = Sketch.Ring(8, 1, 1.0 / 16);
                s.Path(oct, closed: true);
                for (var i = 0; i < 8; i += 2)
                {
                    s.Line(oct[i], oct[(i + 2) % 8]);
                }
                rim.AddRange(oct);
                break;
        }
        // Ears a little shorter than a cell of the core, so they read as loops and not as spikes.
        var scale = core == "grid" ? 1.0 : rim.Max(p => Vec.Distance(p, centre));
        var ears = Pick.Scaled(rng, size, 2, rim.Count);
        rng.Shuffle(rim);
        var spread = rng.Range(14, 22) / 360.0;
        var reach = rng.Range(0.5, 0.65) * scale;
        var hung = 0;
        foreach (var p in rim.Take(ears))
        {
            var out1 = p - centre;
            if (out1.Length < 1e-9)
            {
                continue;
            }
            var dir = out1 * (1 / out1.Length);
            var a = p + dir.Rotate(spread) * reach;
            var b = p + dir.Rotate(-spread) * reach;
            s.Path([p, a, b], closed: true);
            hung++;
        }
        s.Variant += $" {hung} ears";
        return s;
    }
}
