/*
 * Grows a patch of hexagons from cell (0, 0) and draws it as a Sketch, some cells with spokes.
 * Cells are kept as lattice steps (q, r); Centre turns them into positions, and Sketch.Ring
 * supplies the corners around each.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Hexagonal lattice patches: a random polyhex, some hexagons with a centre point and spokes.</summary>
public sealed class HoneycombFamily : IFamily
{
    private static readonly (int dq, int dr)[] Dirs = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, -1), (-1, 1)];

    public string Name => "honeycomb";

    /// <summary>
    /// Neighbours in Dirs come out the square root of 3 apart, twice the distance from centre to
    /// side at radius 1, so they share a side.
    /// </summary>
    private static Vec Centre(int q, int r) => new(Math.Sqrt(3) * (q + r * 0.5), 1.5 * r);

    public Sketch? Draw(Rng rng, double size)
    {
        var count = Pick.Scaled(rng, size, 1, 10);
        // Seven is the first cell plus its six neighbours, so a flower fills the count and the
        // growth loop doesn't run.
        var flower = count == 7 && rng.Chance(0.5);
        var cells = new List<(int q, int r)> { (0, 0) };
        if (flower)
        {
            cells.AddRange(Dirs);
        }
        for (var guard = 0; cells.Count < count && guard < 500; guard++)
        {
            var (q, r) = rng.Pick(cells);
            var (dq, dr) = rng.Pick(Dirs);
            var c = (q + dq, r + dr);
            if (!cells.Contains(c))
            {
                cells.Add(c);
            }
        }
        var hubs = rng.Range(0.0, 0.3 + 0.5 * size);
        var s = new Sketch(Name, $"{cells.Count} hexagons hubs {hubs:F2}{(flower ? " flower" : "")}");
        foreach (var (q, r) in cells)
        {
            var c = Centre(q, r);
            var corners = Sketch.Ring(6, 1, 1.0 / 12, c);
            s.Path(corners, closed: true);
            if (rng.Chance(hubs))
            {
                var step = rng.Chance(0.5) ? 2 : 1;
                var start = rng.Next(2);
                // Step 2 gives three alternate spokes, 0, 2, 4 or 1, 3, 5; step 1 gives six, or
                // five from start 1.
                for (var i = start; i < 6; i += step)
                {
                    s.Line(c, corners[i]);
                }
            }
        }
        if (flower)
        {
            s.Rotation(6, Centre(0, 0));
        }
        return s;
    }
}
