/*
 * Draws random line figures, each as a new Sketch of points joined by links. The table All pairs a
 * name with a routine, and callers reach the private routines through its Draw delegates. A
 * routine typically places points, often in rings or on a lattice, links them, and may then thin
 * the links or call Planarise. The choices come from the Rng passed in, so the order of draws is
 * part of the result: adding, removing or moving one changes what the later draws give. Units are
 * free within a routine, since Shaper.Fit scales a sketch to the level box.
 */
namespace Unbroken.LevelForge.Generation;

/// <summary>A kind of figure the forge can draw, and its drawing routine.</summary>
public sealed record Family(string Name, Func<Rng, Sketch> Draw);

/// <summary>The figure families of the forge. Each draws a fresh random member on every call.</summary>
public static class Families
{
    /// <summary>
    /// The routines are private, so a new one is reachable from outside only through an entry here
    /// or a call from a listed one, as TriangleLattice calls Polyiamond.
    /// </summary>
    public static readonly IReadOnlyList<Family> All =
    [
        new("polygon", Polygon),
        new("star", Star),
        new("wheel", Wheel),
        new("web", Web),
        new("flower", Flower),
        new("square-lattice", SquareLattice),
        new("triangle-lattice", TriangleLattice),
        new("hex-lattice", HexLattice),
        new("house", House),
        new("envelope", Envelope),
        new("composite", Composite),
        new("mirror", Mirror),
        new("rotational", Rotational),
        new("prism", Prism),
        new("picture", Pictures.Draw),
    ];

    /// <summary>
    /// Angle in radians of a ring's first point: straight along the y axis, half a step past that,
    /// along the x axis, or anywhere. For n = 4 the first stands the square on a corner and the
    /// second, 45 degrees on, lays it flat. The random angle is drawn even when another entry is
    /// picked, so each call uses the same draws.
    /// </summary>
    private static double Turn(Rng rng, int n) => rng.Pick([Math.PI / 2, Math.PI / 2 + Math.PI / n, 0, rng.Range(0, 2 * Math.PI)]);

    /// <summary>A regular polygon with some of its chords.</summary>
    private static Sketch Polygon(Rng rng)
    {
        var s = new Sketch();
        var n = rng.Range(3, 10);
        var ring = s.Ring(n, 0, 0, 1, Turn(rng, n));
        s.Chain(ring, closed: true);
        var chance = rng.Range(0.1, 0.8);
        // Skip 1 is the side already chained, and a skip above n / 2 repeats a shorter one from
        // the other end: for n = 7, skip 4 is skip 3 backwards. A triangle has 3 / 2 = 1, so the
        // loop does not run.
        for (var skip = 2; skip <= n / 2; skip++)
        {
            if (!rng.Chance(0.6))
            {
                continue;
            }
            for (var i = 0; i < n; i++)
            {
                // When skip is exactly half of n, each diameter would come up from both ends. For
                // n = 6 and skip 3, i = 0 links 0-3 and i = 3 would link 3-0, so only the first
                // half of the ring may draw.
                if (rng.Chance(chance) && !(skip * 2 == n && i >= n / 2))
                {
                    s.Link(ring[i], ring[(i + skip) % n]);
                }
            }
        }
        if (rng.Chance(0.3))
        {
            s.Planarise();
        }
        return s;
    }

    /// <summary>A star polygon {n/k}, alone or inside its polygon, crossings kept or turned into points.</summary>
    private static Sketch Star(Rng rng)
    {
        var s = new Sketch();
        var n = rng.Range(5, 12);
        // The upper bound keeps k below n / 2, where the links would become diameters; k = 1 would
        // be the plain polygon. For n = 5 both bounds are 2, which gives the pentagram. If n and k
        // share a divisor the star falls into separate loops: n = 6, k = 2 makes two triangles.
        var k = rng.Range(2, (n - 1) / 2);
        var ring = s.Ring(n, 0, 0, 1, Math.PI / 2);
        for (var i = 0; i < n; i++)
        {
            s.Link(ring[i], ring[(i + k) % n]);
        }
        if (rng.Chance(0.5))
        {
            s.Chain(ring, closed: true);
        }
        if (rng.Chance(0.25))
        {
            var c = s.Point(0, 0);
            // The step is drawn again after each spoke, so the gaps can be uneven. Corner 0 comes
            // first, so the centre gets at least one link.
            for (var i = 0; i < n; i += rng.Range(1, 2))
            {
                s.Link(c, ring[i]);
            }
        }
        if (rng.Chance(0.5))
        {
            s.Planarise();
        }
        return s;
    }

    /// <summary>A hub with a rim and spokes, some left out.</summary>
    private static Sketch Wheel(Rng rng)
    {
        var s = new Sketch();
        var n = rng.Range(3, 12);
        var hub = s.Point(0, 0);
        var ring = s.Ring(n, 0, 0, 1, Turn(rng, n));
        var openRim = rng.Chance(0.2);
        // An open rim leaves out the last link, the one from ring[n - 1] back to ring[0]; the
        // modulo is what closes the rim otherwise.
        for (var i = 0; i < n - (openRim ? 1 : 0); i++)
        {
            s.Link(ring[i], ring[(i + 1) % n]);
        }
        var every = rng.Range(1, 3);
        for (var i = 0; i < n; i++)
        {
            // Index 0 passes for any value of every, so the hub is joined to the rim at least
            // once. The chance is drawn only for spokes the pattern leaves out.
            if (i % every == 0 || rng.Chance(0.2))
            {
                s.Link(hub, ring[i]);
            }
        }
        return s;
    }

    /// <summary>A spider's web: rings around a hub joined by spokes.</summary>
    private static Sketch Web(Rng rng)
    {
        var s = new Sketch();
        var n = rng.Range(3, 9);
        var rings = rng.Range(2, 4);
        var turn = Turn(rng, n);
        // The value -1 stands for no hub and is tested before the hub is used as a point index.
        var hub = rng.Chance(0.6) ? s.Point(0, 0) : -1;
        var levels = new int[rings][];
        for (var r = 0; r < rings; r++)
        {
            // The innermost ring is r = 0, hence r + 1 to keep its radius above zero, and 1.0 to
            // avoid integer division. Four rings get radii 0.25, 0.5, 0.75 and 1. All share one
            // turn, so equal indexes lie on one ray from the hub.
            levels[r] = s.Ring(n, 0, 0, (r + 1.0) / rings, turn);
            s.Chain(levels[r], closed: true);
        }
        for (var i = 0; i < n; i++)
        {
            if (hub >= 0 && rng.Chance(0.7))
            {
                s.Link(hub, levels[0][i]);
            }
            for (var r = 0; r + 1 < rings; r++)
            {
                if (rng.Chance(0.75))
                {
                    s.Link(levels[r][i], levels[r + 1][i]);
                }
            }
        }
        s.Thin(rng, rng.Range(0, n / 2));
        return s;
    }

    /// <summary>Petals around a centre: triangles or diamonds on spokes.</summary>
    private static Sketch Flower(Rng rng)
    {
        var s = new Sketch();
        var n = rng.Range(3, 8);
        var centre = s.Point(0, 0);
        var turn = Turn(rng, n);
        var diamond = rng.Chance(0.5);
        var inner = s.Ring(n, 0, 0, rng.Range(0.35, 0.5), turn);
        // The outer points sit half a step round, so the tip outer[i] stands midway between
        // inner[i] and inner[i + 1]. With n = 6, inner points at 0 and 60 degrees have their tip
        // at 30.
        var outer = s.Ring(n, 0, 0, 1, turn + Math.PI / n);
        for (var i = 0; i < n; i++)
        {
            var next = inner[(i + 1) % n];
            if (rng.Chance(0.75))
            {
                s.Link(centre, inner[i]);
            }
            s.Link(inner[i], outer[i]);
            s.Link(outer[i], next);
            // This link runs across the foot of a petal and closes it into a triangle of its own;
            // without it the petal is open towards the centre.
            if (diamond && rng.Chance(0.7))
            {
                s.Link(inner[i], next);
            }
        }
        return s;
    }

    /// <summary>A patch of a square lattice (a rectangle, or cells grown at random), with some links dropped and some cells crossed.</summary>
    private static Sketch SquareLattice(Rng rng)
    {
        var s = new Sketch();
        var cells = new List<(int X, int Y)>();
        if (rng.Chance(0.4))
        {
            var w = rng.Range(1, 5);
            var h = rng.Range(1, 5);
            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++)
                {
                    cells.Add((x, y));
                }
            }
        }
        else
        {
            // The bounds allow a 5 by 5 field of 25 cells, more than the 16 at most asked for, so
            // growth has room to reach its count.
            cells = Grow(rng, rng.Range(3, 16), [(1, 0), (-1, 0), (0, 1), (0, -1)], c => Math.Abs(c.X) <= 2 && Math.Abs(c.Y) <= 2);
        }
        // One setting for the whole patch: 0 crosses no cell, 1 crosses a cell with chance 0.3,
        // and 2 with chance 0.6.
        var diagonals = rng.Range(0, 2);
        foreach (var (x, y) in cells)
        {
            // The corners go round the cell, so the chain follows its outline and a-c and b-d are
            // the diagonals. A cell gets at most one of these, so no two links cross inside it.
            // Neighbouring cells ask for the same corners again, and are joined only if Point
            // answers with one index per place.
            var a = s.Point(x, y);
            var b = s.Point(x + 1, y);
            var c = s.Point(x + 1, y + 1);
            var d = s.Point(x, y + 1);
            s.Chain([a, b, c, d], closed: true);
            if (diagonals > 0 && rng.Chance(diagonals == 1 ? 0.3 : 0.6))
            {
                if (rng.Chance(0.5))
                {
                    s.Link(a, c);
                }
                else
                {
                    s.Link(b, d);
                }
            }
        }
        s.Thin(rng, rng.Range(0, s.Links.Count / 4));
        return s;
    }

    /// <summary>Grows a connected set of cells from (0, 0), each new cell next to an old one.</summary>
    private static List<(int X, int Y)> Grow(Rng rng, int count, (int, int)[] steps, Func<(int X, int Y), bool> allowed)
    {
        // The start cell is not tested against allowed, so a caller's rule has to admit (0, 0).
        var cells = new List<(int X, int Y)> { (0, 0) };
        // A try is lost when the step hits a taken or forbidden cell. The limit ends the search
        // when the allowed region is too small or crowded, so the result may hold fewer cells than
        // asked for.
        for (var tries = 0; cells.Count < count && tries < 1000; tries++)
        {
            var (x, y) = rng.Pick(cells);
            var (dx, dy) = rng.Pick(steps);
            var next = (x + dx, y + dy);
            if (allowed(next) && !cells.Contains(next))
            {
                cells.Add(next);
            }
        }
        return cells;
    }

    /// <summary>A triangle or hexagon cut from a triangular lattice.</summary>
    private static Sketch TriangleLattice(Rng rng)
    {
        if (rng.Chance(0.5))
        {
            return Polyiamond(rng);
        }
        var s = new Sketch();
        var hexagon = rng.Chance(0.4);
        var size = hexagon ? 2 : rng.Range(2, 5);
        var h = Math.Sqrt(3) / 2;
        var ids = new List<((int, int) At, int Id)>();
        for (var q = -size; q <= size; q++)
        {
            for (var r = -size; r <= size; r++)
            {
                // With lattice axes 60 degrees apart, a hexagon is the set where q, r and q + r
                // all stay within the size: 19 points for size 2. The triangle keeps the corner
                // with q and r not negative: 6 points for size 2.
                var inside = hexagon
                    ? Math.Abs(q) <= size && Math.Abs(r) <= size && Math.Abs(q + r) <= size
                    : q >= 0 && r >= 0 && q + r <= size;
                if (inside)
                {
                    ids.Add(((q, r), s.Point(q + r * 0.5, r * h)));
                }
            }
        }
        foreach (var ((q, r), a) in ids)
        {
            // Three of the six directions are enough, because the other three are the same links
            // seen from the far end. All three have length 1 in the plane; (-1, 1), for example,
            // maps to (-0.5, 0.866).
            foreach (var (dq, dr) in new[] { (1, 0), (0, 1), (-1, 1) })
            {
                foreach (var (at, b) in ids)
                {
                    if (at == (q + dq, r + dr))
                    {
                        s.Link(a, b);
                    }
                }
            }
        }
        s.Thin(rng, rng.Range(0, s.Links.Count / 3));
        return s;
    }

    /// <summary>Triangles of a triangular lattice grown at random, edge to edge.</summary>
    private static Sketch Polyiamond(Rng rng)
    {
        var s = new Sketch();
        var h = Math.Sqrt(3) / 2;
        // Up triangle (q, r, 0) has corners (q, r), (q+1, r), (q, r+1); down triangle
        // (q, r, 1) has corners (q+1, r), (q, r+1), (q+1, r+1), in lattice coordinates.
        static (int Q, int R, int D)[] Neighbours((int Q, int R, int D) t) => t.D == 0
            ? [(t.Q, t.R, 1), (t.Q, t.R - 1, 1), (t.Q - 1, t.R, 1)]
            : [(t.Q, t.R, 0), (t.Q, t.R + 1, 0), (t.Q + 1, t.R, 0)];
        var cells = new List<(int Q, int R, int D)> { (0, 0, 0) };
        var wanted = rng.Range(4, 26);
        for (var tries = 0; cells.Count < wanted && tries < 1000; tries++)
        {
            // A neighbour has the other orientation and shares a full edge. From (0, 0, 0), the
            // step to (0, 0, 1) shares the corners (1, 0) and (0, 1).
            var next = rng.Pick(Neighbours(rng.Pick(cells)));
            // The second test uses Q + R / 2, the cell's sideways place in the plane, because rows
            // shift by half a unit; limiting Q alone would give a slanted region. The 2.0 keeps
            // the half for odd R.
            if (Math.Abs(next.R) <= 3 && Math.Abs(next.Q + next.R / 2.0) <= 3.5 && !cells.Contains(next))
            {
                cells.Add(next);
            }
        }
        int P(int q, int r) => s.Point(q + r * 0.5, r * h);
        foreach (var (q, r, d) in cells)
        {
            int[] corners = d == 0 ? [P(q, r), P(q + 1, r), P(q, r + 1)] : [P(q + 1, r), P(q, r + 1), P(q + 1, r + 1)];
            s.Chain(corners, closed: true);
        }
        s.Thin(rng, rng.Range(0, s.Links.Count / 5));
        return s;
    }

    /// <summary>A few cells of a honeycomb, some with a centre point joined to corners.</summary>
    private static Sketch HexLattice(Rng rng)
    {
        var s = new Sketch();
        var cells = new List<(int, int)> { (0, 0) };
        var wanted = rng.Range(1, 7);
        var around = new[] { (1, 0), (0, 1), (-1, 1), (-1, 0), (0, -1), (1, -1) };
        // No try limit is needed here, unlike in Grow: the cells have no bounds, so a free
        // neighbour exists at any time.
        while (cells.Count < wanted)
        {
            var (q, r) = rng.Pick(cells);
            var (dq, dr) = rng.Pick(around);
            if (!cells.Contains((q + dq, r + dr)))
            {
                cells.Add((q + dq, r + dr));
            }
        }
        var root3 = Math.Sqrt(3);
        foreach (var (q, r) in cells)
        {
            // Centres of neighbouring cells are root 3 apart, the width of a hexagon of side 1:
            // (0, 1) lies at (0.866, 1.5). Corners start at 30 degrees so that flat sides face the
            // neighbours; changing the angle or the spacing alone would stop cells from sharing
            // sides.
            var cx = root3 * (q + r / 2.0);
            var cy = 1.5 * r;
            var corners = s.Ring(6, cx, cy, 1, Math.PI / 6);
            s.Chain(corners, closed: true);
            if (rng.Chance(0.25))
            {
                var c = s.Point(cx, cy);
                // Corner 0 is linked first and the step is drawn anew each time, so a centre point
                // has at least one link.
                for (var i = 0; i < 6; i += rng.Range(1, 3))
                {
                    s.Link(c, corners[i]);
                }
            }
        }
        s.Thin(rng, rng.Range(0, cells.Count));
        return s;
    }

    /// <summary>Houses: walls, a roof, perhaps a floor, a door or the crossed front, alone or in a row.</summary>
    private static Sketch House(Rng rng)
    {
        var s = new Sketch();
        var count = rng.Chance(0.6) ? 1 : rng.Range(2, 3);
        var width = 1.0;
        var wall = rng.Range(0.8, 1.3);
        var roof = rng.Range(0.45, 0.8);
        var floors = rng.Chance(0.3) ? 2 : 1;
        for (var k = 0; k < count; k++)
        {
            // Houses stand one width apart, so the right wall of one is the left wall of the next.
            var x0 = k * width;
            var x1 = x0 + width;
            // The wall height is shared among the floors. It is divided only by 1 or 2, which is
            // exact in binary, so floors * levelHeight equals wall and the roof lines below meet
            // the wall tops at the same point. Division by 3 could differ in the last bits.
            var levelHeight = wall / floors;
            // There is one more horizontal than there are floors: f = floors draws the line under
            // the roof and has no walls above it.
            for (var f = 0; f <= floors; f++)
            {
                s.Link(s.Point(x0, f * levelHeight), s.Point(x1, f * levelHeight));
                if (f < floors)
                {
                    s.Link(s.Point(x0, f * levelHeight), s.Point(x0, (f + 1) * levelHeight));
                    s.Link(s.Point(x1, f * levelHeight), s.Point(x1, (f + 1) * levelHeight));
                    var cross = rng.Chance(0.45);
                    if (cross)
                    {
                        s.Link(s.Point(x0, f * levelHeight), s.Point(x1, (f + 1) * levelHeight));
                        if (rng.Chance(0.6))
                        {
                            s.Link(s.Point(x1, f * levelHeight), s.Point(x0, (f + 1) * levelHeight));
                        }
                    }
                }
            }
            var peak = s.Point((x0 + x1) / 2, wall + roof);
            s.Link(s.Point(x0, wall), peak);
            s.Link(s.Point(x1, wall), peak);
            if (rng.Chance(0.3))
            {
                // A post from the middle of the roof's base to the peak. The two halves added next
                // lie on the full-width link already drawn there, the kind of overlap
                // Shaper.SplitAtPoints resolves by splitting at the middle point.
                s.Link(s.Point((x0 + x1) / 2, wall), peak);
                s.Link(s.Point(x0, wall), s.Point((x0 + x1) / 2, wall));
                s.Link(s.Point((x0 + x1) / 2, wall), s.Point(x1, wall));
            }
        }
        if (rng.Chance(0.4))
        {
            s.Planarise();
        }
        return s;
    }

    /// <summary>Envelopes: a rectangle with its diagonals or a flap, open or closed.</summary>
    private static Sketch Envelope(Rng rng)
    {
        var s = new Sketch();
        var h = rng.Range(0.55, 0.85);
        var a = s.Point(0, 0);
        var b = s.Point(1, 0);
        var c = s.Point(1, h);
        var d = s.Point(0, h);
        s.Chain([a, b, c, d], closed: true);
        // Style 0 has the diagonals, 1 the diagonals and a raised flap, 2 only the raised flap,
        // and 3 a flap folded down inside the rectangle.
        var style = rng.Next(4);
        if (style is 0 or 1)
        {
            s.Link(a, c);
            s.Link(b, d);
        }
        if (style is 1 or 2)
        {
            var tip = s.Point(0.5, h + rng.Range(0.3, 0.5));
            s.Link(d, tip);
            s.Link(c, tip);
        }
        if (style == 3)
        {
            // The folded tip stays below the top edge and above the bottom one: for h = 0.8 its
            // height is between 0.28 and 0.44.
            var v = s.Point(0.5, h * rng.Range(0.35, 0.55));
            s.Link(d, v);
            s.Link(c, v);
            if (rng.Chance(0.6))
            {
                s.Link(a, v);
                s.Link(b, v);
            }
        }
        if (rng.Chance(0.5))
        {
            s.Planarise();
        }
        return s;
    }

    /// <summary>Two to five simple shapes glued along edges or at corners.</summary>
    private static Sketch Composite(Rng rng)
    {
        var s = new Sketch();
        var parts = rng.Range(2, 7);
        var edge = (new Sketch.Anchor(0, 0), new Sketch.Anchor(1, 0));
        for (var k = 0; k < parts; k++)
        {
            // Triangles and squares are listed twice to make them more likely than pentagons and
            // hexagons.
            var sides = rng.Pick([3, 3, 4, 4, 5, 6]);
            var (p, q) = edge;
            // Build a regular polygon on the edge p-q, on its left side.
            var corners = new List<Sketch.Anchor> { p, q };
            var exterior = 2 * Math.PI / sides;
            var dir = Math.Atan2(q.Y - p.Y, q.X - p.X);
            var len = Math.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y));
            var cur = q;
            // Two corners are given by the edge, so sides - 2 are added, each after a left turn by
            // the exterior angle, 90 degrees for a square. The last side is left to the closed
            // chain.
            for (var i = 2; i < sides; i++)
            {
                dir += exterior;
                cur = new Sketch.Anchor(cur.X + len * Math.Cos(dir), cur.Y + len * Math.Sin(dir));
                corners.Add(cur);
            }
            var ids = corners.Select(c => s.Point(c.X, c.Y)).ToArray();
            s.Chain(ids, closed: true);
            // In a triangle corners 0 and 2 already share a side, so a diagonal needs four sides
            // or more.
            if (sides >= 4 && rng.Chance(0.3))
            {
                s.Link(ids[0], ids[2]);
            }
            // The next shape grows from one of this shape's other edges.
            var e = rng.Range(1, sides - 1);
            var from = corners[e];
            var to = corners[(e + 1) % sides];
            edge = (to, from);
            // Only the corner "to" is kept, and the new edge leaves it 60 degrees to the right of
            // the old edge's direction. If that direction is 0, a square built on it opens from
            // -60 to 30 degrees, while the old shape lies on the other side of the corner.
            if (rng.Chance(0.25))
            {
                // Touch at a corner only: the next shape starts from a corner, turned away.
                var ang = Math.Atan2(to.Y - from.Y, to.X - from.X) - Math.PI / 3;
                edge = (to, new Sketch.Anchor(to.X + len * Math.Cos(ang), to.Y + len * Math.Sin(ang)));
            }
        }
        return s;
    }

    /// <summary>A random figure with a mirror axis: one half drawn, the other its reflection.</summary>
    private static Sketch Mirror(Rng rng)
    {
        var s = new Sketch();
        var half = rng.Range(2, 7);
        var onAxis = rng.Range(1, 3);
        var pts = new List<(double X, double Y)>();
        for (var tries = 0; pts.Count < half && tries < 400; tries++)
        {
            // Points lie on a grid of 0.25, with x starting at 0.25 to stay off the axis. The 0.3
            // limit rejects a direct grid neighbour but accepts a diagonal one, 0.354 away.
            var p = (rng.Range(1, 4) * 0.25, rng.Range(0, 8) * 0.25);
            if (pts.All(o => Dist(o, p) > 0.3))
            {
                pts.Add(p);
            }
        }
        var axis = new List<(double X, double Y)>();
        for (var tries = 0; axis.Count < onAxis && tries < 200; tries++)
        {
            var p = (0.0, rng.Range(0, 8) * 0.25);
            if (axis.All(o => Dist(o, p) > 0.3) && pts.All(o => Dist(o, p) > 0.3))
            {
                axis.Add(p);
            }
        }
        var all = pts.Concat(axis).ToList();
        var candidates = new List<((double X, double Y) A, (double X, double Y) B)>();
        for (var i = 0; i < all.Count; i++)
        {
            for (var j = i + 1; j < all.Count; j++)
            {
                if (Dist(all[i], all[j]) < 1.1)
                {
                    candidates.Add((all[i], all[j]));
                }
            }
            // A level link from a point to its own reflection. Points on the axis are left out, as
            // they would be linked to themselves.
            if (all[i].X > 0 && rng.Chance(0.4))
            {
                candidates.Add((all[i], (-all[i].X, all[i].Y)));
            }
        }
        rng.Shuffle(candidates);
        // At least one candidate is kept when there are any: 7 candidates with a factor of 0.75
        // give 5. With no candidates, Take yields nothing and the sketch stays empty.
        var keep = Math.Max(1, (int)(candidates.Count * rng.Range(0.5, 0.9)));
        foreach (var (a, b) in candidates.Take(keep))
        {
            s.Link(s.Point(a.X, a.Y), s.Point(b.X, b.Y));
            // A link across the axis or along it is its own mirror image, so this call then names
            // the same pair of places again.
            s.Link(s.Point(-a.X, a.Y), s.Point(-b.X, b.Y));
        }
        return s;
    }

    /// <summary>A random figure with rotational symmetry: one sector drawn and turned around the centre.</summary>
    private static Sketch Rotational(Rng rng)
    {
        var s = new Sketch();
        var order = rng.Range(3, 6);
        var sector = 2 * Math.PI / order;
        var count = rng.Range(1, 3);
        var pts = new List<(double R, double A)>();
        for (var tries = 0; pts.Count < count && tries < 200; tries++)
        {
            var p = (rng.Range(2, 5) * 0.2, rng.Range(0, 3) * sector / 4);
            // A new point must differ enough from each earlier one in radius or in angle. At order
            // 6 one angle step is about 0.26, too little by itself; at order 5 it is about 0.31,
            // which is enough.
            if (pts.All(o => Math.Abs(o.R - p.Item1) > 0.2 || Math.Abs(o.A - p.Item2) > 0.3))
            {
                pts.Add(p);
            }
        }
        var centre = rng.Chance(0.5);
        (double X, double Y) At(int k, int i)
        {
            var (r, a) = pts[i];
            var t = a + k * sector;
            return (r * Math.Cos(t), r * Math.Sin(t));
        }
        var templates = new List<(int Ka, int Ia, int Kb, int Ib)>();
        for (var i = 0; i < pts.Count; i++)
        {
            for (var j = 0; j < pts.Count; j++)
            {
                foreach (var dk in new[] { 0, 1 })
                {
                    // Within a sector, j <= i would give a point linked to itself or a pair
                    // already tried. Towards the next sector those pairs are kept, since i = j
                    // joins a point to its own turned copy.
                    if ((dk == 0 && j <= i) || Dist(At(0, i), At(dk, j)) > 1.0)
                    {
                        continue;
                    }
                    if (rng.Chance(0.55))
                    {
                        templates.Add((0, i, dk, j));
                    }
                }
            }
            if (centre && rng.Chance(0.6))
            {
                // The index -1 marks the centre, which has no entry in pts; the drawing loop turns
                // it into (0, 0).
                templates.Add((0, i, -1, -1));
            }
        }
        for (var k = 0; k < order; k++)
        {
            foreach (var (ka, ia, kb, ib) in templates)
            {
                var a = At(k + ka, ia);
                (double X, double Y) b = ib < 0 ? (0.0, 0.0) : At(k + kb, ib);
                // In the last sector k + kb can equal order, a full turn, which is the same place
                // as sector 0 but may differ in the last bits after Cos and Sin. Snap evens that
                // out, so the figure closes on itself.
                s.Link(s.Point(Snap(a.X), Snap(a.Y)), s.Point(Snap(b.X), Snap(b.Y)));
            }
        }
        return s;
    }

    /// <summary>Two or three nested polygons, corner to corner or turned half a step (a prism or an antiprism).</summary>
    private static Sketch Prism(Rng rng)
    {
        var s = new Sketch();
        var n = rng.Range(3, 7);
        var layers = rng.Chance(0.7) ? 2 : 3;
        var anti = rng.Chance(0.5);
        var turn = Turn(rng, n);
        var rings = new int[layers][];
        for (var r = 0; r < layers; r++)
        {
            // Layer 0 has radius 1. With two layers the inner radius is 0.45 to 0.6; with three
            // the radii are 1, 0.67 and 0.34. An antiprism turns each layer half a step further
            // than the one outside it.
            rings[r] = s.Ring(n, 0, 0, 1.0 - r * (layers == 2 ? rng.Range(0.4, 0.55) : 0.33), turn + (anti ? r * Math.PI / n : 0));
            s.Chain(rings[r], closed: true);
        }
        for (var r = 0; r + 1 < layers; r++)
        {
            for (var i = 0; i < n; i++)
            {
                s.Link(rings[r][i], rings[r + 1][i]);
                if (anti)
                {
                    // After the half-step turn, inner corner i lies between outer corners i and i
                    // + 1, so it is linked to both, which gives a band of triangles.
                    s.Link(rings[r][(i + 1) % n], rings[r + 1][i]);
                }
            }
        }
        s.Thin(rng, rng.Range(0, n / 2));
        return s;
    }

    private static double Dist((double X, double Y) a, (double X, double Y) b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>Rounds away the last bits so that turned copies of one point merge.</summary>
    private static double Snap(double v) => Math.Round(v, 6);
}
