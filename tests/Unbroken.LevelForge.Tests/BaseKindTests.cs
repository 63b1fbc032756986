/*
 * Checks how looped figures, meaning a base with triangles hung on its points, are sorted by the
 * kind of their base, and how many of one kind may stand close together. Ring, Wheel and Grid
 * build bases around the origin, Looped hangs the triangles on them, and BaseKind.Of must name the
 * base whatever the loops are. The last test skips the figures and gives Checker.CheckKinds a
 * ready list of kinds, one for each level.
 */
using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Tests;

public class BaseKindTests
{
    /// <summary>A figure made of a base and triangles hung on some of its points, pointing away from the middle.</summary>
    private static Level Looped(List<Vec> points, List<Link> links, IEnumerable<int> hungOn)
    {
        // Works on copies, because the tests hang different loops on the same base. New points go
        // at the end, so the base's indexes stay valid for hungOn.
        var pts = points.ToList();
        var all = links.ToList();
        foreach (var p in hungOn)
        {
            // Scaling by 1.4 moves away from the origin, so the base must be centred there. A
            // point at (0, 100) gets the outer points (10, 140) and (-10, 140).
            var out1 = pts[p] * 1.4 + new Vec(10, 0);
            var out2 = pts[p] * 1.4 - new Vec(10, 0);
            pts.Add(out1);
            pts.Add(out2);
            // With both outer points added, Count - 2 is the first and Count - 1 the second. The
            // triangle adds two links at p, so whether p has an odd or even number of links does
            // not change.
            all.Add(new Link(p, pts.Count - 2));
            all.Add(new Link(pts.Count - 2, pts.Count - 1));
            all.Add(new Link(pts.Count - 1, p));
        }
        return new Level(pts, all, []);
    }

    private static (List<Vec> Points, List<Link> Links) Ring(int n)
    {
        // The cast matters: whole-number division would give 0 for each i and put the points on
        // one spot.
        var pts = Enumerable.Range(0, n).Select(i => Vec.Polar((double)i / n, 100)).ToList();
        // The remainder closes the ring: with six points the last link runs from 5 to 0.
        return (pts, Enumerable.Range(0, n).Select(i => new Link(i, (i + 1) % n)).ToList());
    }

    private static (List<Vec> Points, List<Link> Links) Wheel(int n)
    {
        var (pts, links) = Ring(n);
        // The middle point gets index n, right after the rim's 0 to n - 1, and the spokes below
        // rely on that.
        pts.Add(new Vec(0, 0));
        links.AddRange(Enumerable.Range(0, n).Select(i => new Link(i, n)));
        return (pts, links);
    }

    private static (List<Vec> Points, List<Link> Links) Grid(int cells)
    {
        var pts = new List<Vec>();
        var links = new List<Link>();
        for (var y = 0; y <= cells; y++)
        {
            for (var x = 0; x <= cells; x++)
            {
                // Points are laid row by row, so (x, y) has index y * (cells + 1) + x. Three cells
                // give 16 points from -150 to 150 on both axes.
                pts.Add(new Vec(100 * x - 50 * cells, 100 * y - 50 * cells));
                var p = pts.Count - 1;
                if (x > 0) links.Add(new Link(p - 1, p));
                // One full row back is cells + 1 points earlier, which is the neighbour with the
                // same x.
                if (y > 0) links.Add(new Link(p - cells - 1, p));
            }
        }
        return (pts, links);
    }

    /// <summary>
    /// The ends of the first and the last row: 0, 3, 12 and 15 for three cells.
    /// </summary>
    private static int[] Corners(int cells) => [0, cells, cells * (cells + 1), (cells + 1) * (cells + 1) - 1];

    [Fact]
    public void Rings_of_any_size_are_one_kind_and_wheels_another()
    {
        var hexagon = Ring(6);
        var octagon = Ring(8);
        var wheel = Wheel(7);
        var grid = Grid(3);
        Assert.Equal("ring", BaseKind.Of(Looped(hexagon.Points, hexagon.Links, Enumerable.Range(0, 6))));
        Assert.Equal("ring", BaseKind.Of(Looped(octagon.Points, octagon.Links, [0, 2, 4, 6])));
        Assert.Equal("hub", BaseKind.Of(Looped(wheel.Points, wheel.Links, [0, 2, 4])));
        // Two loops do not make a looped figure, nor does a bare lattice.
        Assert.Null(BaseKind.Of(Looped(hexagon.Points, hexagon.Links, [0, 3])));
        Assert.Null(BaseKind.Of(Looped(grid.Points, grid.Links, [])));
    }

    [Fact]
    public void Lattices_are_told_apart_by_their_skeleton_not_by_their_loops()
    {
        var three = Grid(3);
        var two = Grid(2);
        var threeAtCorners = BaseKind.Of(Looped(three.Points, three.Links, Corners(3)));
        // These four points lie on the border but are no corners, so only the places of the loops
        // differ from the figure above.
        var threeOnTheSides = BaseKind.Of(Looped(three.Points, three.Links, [1, 2, 4, 7]));
        var twoAtCorners = BaseKind.Of(Looped(two.Points, two.Links, Corners(2)));
        Assert.NotNull(threeAtCorners);
        Assert.StartsWith("base of ", threeAtCorners);
        Assert.Equal(threeAtCorners, threeOnTheSides);
        Assert.NotEqual(threeAtCorners, twoAtCorners);
    }

    /// <summary>
    /// Ten levels are counted with both ends: 201 to 210 is ten places, 201 to 211 eleven. The
    /// group from 102 to 108 passes because it begins before 105, though two of its rings lie
    /// beyond.
    /// </summary>
    [Theory]
    // Four rings among levels 201-210: too many once the window lies in the checked part.
    [InlineData(new[] { 201, 204, 207, 210 }, true)]
    [InlineData(new[] { 201, 204, 207, 211 }, false)]
    [InlineData(new[] { 95, 97, 99, 101 }, false)]
    [InlineData(new[] { 102, 104, 106, 108 }, false)]
    [InlineData(new[] { 105, 107, 109, 111 }, true)]
    public void Four_looped_figures_on_one_base_within_ten_levels_fail_from_level_105(int[] ringLevels, bool fails)
    {
        // Indexed by level - 1; null stands for a figure that is not looped.
        var kinds = new string?[Checker.LevelCount];
        foreach (var level in ringLevels)
        {
            kinds[level - 1] = "ring";
        }
        // Other kinds and plain figures around them do not count with the rings.
        kinds[ringLevels[0]] ??= "hub";
        var failures = new List<string>();
        Checker.CheckKinds(kinds, failures);
        if (fails)
        {
            Assert.Equal([$"set: levels {string.Join(", ", ringLevels)} within 10 places are all looped figures on a ring (at most 3)"], failures);
        }
        else
        {
            Assert.Empty(failures);
        }
    }
}
