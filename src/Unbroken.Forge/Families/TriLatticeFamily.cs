/*
 * Builds a patch of unit triangles on a slanted lattice and turns it into a sketch. Draw collects
 * triangles as (i, j, up) keys, either as a fixed hexagon or by random growth through Neighbours,
 * and only then has Corners and At turn them into points in the plane. Links are dropped last,
 * once all the sides are in the sketch.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Triangular lattice patches: a random polyiamond of triangles (or a hexagon), its sides, some inner sides dropped.</summary>
public sealed class TriLatticeFamily : IFamily
{
    private static readonly double H = Math.Sqrt(3) / 2;

    public string Name => "trilattice";

    /// <summary>
    /// Each step in j also shifts half a unit sideways, which makes all sides length 1: At(2, 2) is
    /// (3, 2H).
    /// </summary>
    private static Vec At(int i, int j) => new(i + j * 0.5, j * H);

    /// <summary>Corners of triangle (i, j, up?).</summary>
    private static Vec[] Corners(int i, int j, bool up)
        => up ? [At(i, j), At(i + 1, j), At(i, j + 1)] : [At(i + 1, j), At(i + 1, j + 1), At(i, j + 1)];

    /// <summary>
    /// The triangles across the three sides. An upward one has only downward neighbours and the
    /// other way round, so growing through this keeps the patch joined side to side.
    /// </summary>
    private static IEnumerable<(int i, int j, bool up)> Neighbours((int i, int j, bool up) t)
        => t.up
            ? [(t.i, t.j, false), (t.i - 1, t.j, false), (t.i, t.j - 1, false)]
            : [(t.i, t.j, true), (t.i + 1, t.j, true), (t.i, t.j + 1, true)];

    public Sketch? Draw(Rng rng, double size)
    {
        var count = Pick.Scaled(rng, size, 1, 28);
        var hexagon = count >= 6 && rng.Chance(0.25);
        var tris = new List<(int i, int j, bool up)>();
        if (hexagon)
        {
            // The six triangles around lattice point (2, 2), and a ring more when large.
            tris.AddRange([(2, 2, true), (1, 2, false), (1, 2, true), (1, 1, false), (2, 1, true), (2, 1, false)]);
            if (count >= 14)
            {
                // The copy keeps the loop to the first six triangles. Each has one neighbour
                // outside the hexagon, so the ring adds six and makes 12.
                foreach (var t in tris.ToList())
                {
                    foreach (var nb in Neighbours(t))
                    {
                        if (!tris.Contains(nb) && tris.Count < count + 6)
                        {
                            tris.Add(nb);
                        }
                    }
                }
            }
        }
        else
        {
            tris.Add((2, 2, true));
            // A pick that is taken already or out of bounds still uses up a try, so the patch can
            // end with fewer than count triangles.
            for (var guard = 0; tris.Count < count && guard < 500; guard++)
            {
                var nb = rng.Pick(Neighbours(rng.Pick(tris)).ToList());
                if (!tris.Contains(nb) && nb.i >= -1 && nb.i <= 6 && nb.j >= 0 && nb.j <= 5)
                {
                    tris.Add(nb);
                }
            }
        }
        var s = new Sketch(Name, $"{tris.Count} triangles{(hexagon ? " hexagon" : "")}");
        foreach (var t in tris)
        {
            s.Path(Corners(t.i, t.j, t.up), closed: true);
        }
        var drops = rng.Chance(0.5) ? rng.Range(1, 1 + tris.Count / 3) : 0;
        Pick.DropLinksKeepingConnected(rng, s, drops);
        if (hexagon)
        {
            // The turn is about the lattice point the six triangles share; a randomly grown patch
            // declares no symmetry.
            s.Rotation(6, At(2, 2));
        }
        return s;
    }
}
