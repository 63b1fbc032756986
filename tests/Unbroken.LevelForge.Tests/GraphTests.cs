/*
 * Checks graph comparison, figure matching, trails and the mending of parity on graphs of five or
 * six points. Points are zero-based indices here, unlike the numbers in a record. Shape carries
 * the graph alone, while Level adds the positions that FigureMatch needs to tell one drawing from
 * another.
 */
using Unbroken.Forge.Analysis;
using Unbroken.Forge.Forge;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Tests;

public class GraphTests
{
    private static Shape ShapeOf(int n, params (int, int)[] links) => new(n, links.Select(l => new Link(l.Item1, l.Item2)).ToList());

    [Fact]
    public void Relabelled_graphs_are_isomorphic()
    {
        var a = ShapeOf(5, (0, 1), (1, 2), (2, 0), (2, 3), (3, 4), (4, 2));
        // The triangles share point 0 here and point 2 above.
        var b = ShapeOf(5, (4, 3), (3, 0), (0, 4), (0, 1), (1, 2), (2, 0));
        Assert.Equal(a.Hash, b.Hash);
        Assert.True(a.IsomorphicTo(b));
    }

    [Fact]
    public void A_six_ring_is_not_two_triangles_though_colour_refinement_cannot_tell()
    {
        var ring = ShapeOf(6, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 0));
        var two = ShapeOf(6, (0, 1), (1, 2), (2, 0), (3, 4), (4, 5), (5, 3));
        // Every point has two links in both graphs, so the hashes agree; an equal hash is
        // therefore only a hint, and IsomorphicTo must decide.
        Assert.Equal(ring.Hash, two.Hash);
        Assert.False(ring.IsomorphicTo(two));
    }

    [Fact]
    public void The_same_figure_turned_mirrored_and_scaled_is_found_but_a_redrawing_is_not()
    {
        Vec[] house = [new(100, 0), new(300, 0), new(300, 200), new(100, 200), new(200, 320)];
        Link[] links = [new(0, 1), new(1, 2), new(2, 3), new(3, 0), new(2, 4), new(4, 3), new(0, 2)];
        var a = new Level(house, links, []);
        // Maps (x, y) to (400 - 0.8y, 0.8x), a quarter turn at 80 %. Reversing the list turns
        // index i into 4 - i, so the links must be renumbered the same way.
        var turned = new Level(house.Select(p => new Vec(-p.Y * 0.8, p.X * 0.8) + new Vec(400, 0)).Reverse().ToArray(),
            links.Select(l => new Link(4 - l.A, 4 - l.B)).ToArray(), []);
        var mirrored = new Level(house.Select(p => new Vec(400 - p.X, p.Y)).ToArray(), links, []);
        // Stretching only the height changes the proportions, which no turn, mirroring or even
        // scaling can undo.
        var taller = new Level(house.Select(p => new Vec(p.X, p.Y * 1.6)).ToArray(), links, []);
        var sa = new Shape(5, links);
        Assert.True(FigureMatch.SameFigure(a, sa, turned, new Shape(5, turned.Links)));
        Assert.True(FigureMatch.SameFigure(a, sa, mirrored, sa));
        Assert.False(FigureMatch.SameFigure(a, sa, taller, sa));
    }

    [Fact]
    public void Trails_are_found_and_proved()
    {
        var links = new List<Link> { new(0, 1), new(1, 2), new(2, 0), new(2, 3), new(3, 4), new(4, 2) };
        var g = new Graph(5, links);
        var trail = Trails.Find(g, 3, new Rng(1));
        Assert.NotNull(trail);
        // Prove returns null for a good trail and something else for a bad one.
        Assert.Null(Trails.Prove(g, trail!));
        // Seven entries are the right number for six links, but 0-1 and 1-2 are each used twice.
        Assert.NotNull(Trails.Prove(g, [0, 1, 2, 0, 1, 2, 3]));
    }

    [Fact]
    public void Parity_is_fixed_without_doubling_a_link()
    {
        // A square with a centre point joined to three corners: four odd points (0, 1, 2 and the centre).
        var pts = new List<Vec> { new(0, 0), new(300, 0), new(300, 300), new(0, 300), new(150, 150) };
        var links = new List<Link> { new(0, 1), new(1, 2), new(2, 3), new(3, 0), new(0, 4), new(4, 2), new(1, 4) };
        Assert.Equal(4, new Graph(5, links).OddPoints().Length);
        // The fixer works on this same links list, so the graphs built from it afterwards see the
        // changes.
        var fixer = new ParityFixer(pts, links, [], allowCrossings: false, new Rng(3));
        Assert.True(fixer.Fix(2) >= 0);
        Assert.Equal(2, new Graph(5, links).OddPoints().Length);
        Assert.True(new Graph(5, links).IsConnected());
        Assert.Equal(links.Count, links.Select(l => l.Ordered).Distinct().Count());
    }
}
