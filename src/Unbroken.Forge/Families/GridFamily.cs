/*
 * Grows a patch of unit squares on a small board and turns it into a Sketch. Draw starts from one
 * random cell, adds free neighbours of cells already chosen, draws each cell's outline with
 * perhaps diagonals, and last lets Pick.DropLinksKeepingConnected thin the result. As each new
 * cell touches an older one by a side, the patch is in one piece.
 */
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>Square lattice patches: a random polyomino of cells, its cell sides, and diagonals in some cells.</summary>
public sealed class GridFamily : IFamily
{
    private static readonly (int dx, int dy)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    public string Name => "grid";

    public Sketch? Draw(Rng rng, double size)
    {
        var cells = Pick.Scaled(rng, size, 1, 18);
        // The board has room for the target: 7 cells go on 4 by 4, and 18 on 5 by 5.
        var side = cells <= 2 ? 2 : cells <= 6 ? 3 : cells <= 12 ? 4 : 5;
        var chosen = new List<(int x, int y)> { (rng.Next(side), rng.Next(side)) };
        // A try that leaves the board or hits a chosen cell is wasted, so the guard may end the
        // loop below the target; the label therefore counts chosen.
        for (var guard = 0; chosen.Count < cells && guard < 500; guard++)
        {
            var (x, y) = rng.Pick(chosen);
            var (dx, dy) = rng.Pick(Steps);
            var c = (x + dx, y + dy);
            if (c.Item1 >= 0 && c.Item1 < side && c.Item2 >= 0 && c.Item2 < side && !chosen.Contains(c))
            {
                chosen.Add(c);
            }
        }
        var diag = rng.Range(0.0, 0.4 + 0.6 * size);
        var cut = rng.Chance(0.5);
        var s = new Sketch(Name, $"{chosen.Count} cells diag {diag:F2}{(cut ? " cut" : "")}") { CutCrossings = cut };
        foreach (var (x, y) in chosen)
        {
            var a = new Vec(x, y);
            var b = new Vec(x + 1, y);
            var c = new Vec(x + 1, y + 1);
            var d = new Vec(x, y + 1);
            s.Path([a, b, c, d], closed: true);
            if (rng.Chance(diag))
            {
                var both = rng.Chance(0.35);
                var rising = rng.Chance(0.5);
                if (both || rising)
                {
                    s.Line(a, c);
                }
                if (both || !rising)
                {
                    s.Line(b, d);
                }
            }
        }
        // Sometimes open the inside: drop a few inner sides while the figure stays in one piece.
        var drops = rng.Chance(0.35) ? rng.Range(1, 1 + chosen.Count / 3) : 0;
        Pick.DropLinksKeepingConnected(rng, s, drops);
        return s;
    }
}
