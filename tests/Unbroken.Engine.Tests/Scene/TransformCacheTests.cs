/*
 * Compares the engine's kept world placements with ones worked out here from local values alone.
 * The Fresh helpers walk up the parents on every call and so cannot be stale. A test reads
 * placements first to fill the cache, makes a change, and reads again; without that first read a
 * missed invalidation would go unnoticed. The last test does the same for GridLayout, which places
 * its children during a frame, so a Step must come between a change and its check.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>
/// World placements are kept between reads: every change to an object or any of its parents (a move, a turn, a
/// scale, a new parent, a copy, a destroyed parent) shows in the next read, as if worked out afresh.
/// </summary>
public class TransformCacheTests
{
    /// <summary>The world transform worked out from the local ones, without any cache.</summary>
    private static Matrix3x2 Fresh(GameObject o) => o.parent is null ? o.localMatrix : o.localMatrix * Fresh(o.parent);

    /// <summary>
    /// Only the parents' matrices act on the local position; the object's own turn and scale do not
    /// move it.
    /// </summary>
    private static Vector2 FreshXY(GameObject o) =>
        o.parent is null ? new(o.localPosition.X, o.localPosition.Y) : Vector2.Transform(new(o.localPosition.X, o.localPosition.Y), Fresh(o.parent));

    /// <summary>
    /// Depth is a plain sum up the chain, untouched by scale: the leaf below starts at 3 + 2 + 1 =
    /// 6.
    /// </summary>
    private static float FreshZ(GameObject o)
    {
        float z = 0;
        for (var p = o; p is not null; p = p.parent) z += p.localPosition.Z;
        return z;
    }

    /// <summary>
    /// These names must match the cases of the switch below: one without a case would change
    /// nothing and still pass.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move root", "turn middle", "scale root", "world move middle", "re-parent middle", "rotate leaf", "set world position of leaf", "detach middle" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_up_the_chain_shows_in_the_next_read(string change)
    {
        using var t = new TestWorld();
        var root = new GameObject("root") { localPosition = new Vector3(100, 50, 1) };
        var middle = new GameObject("middle", root) { localPosition = new Vector3(10, 0, 2), localRotation = 30 };
        var leaf = new GameObject("leaf", middle) { localPosition = new Vector3(5, 5, 3), localScale = new Vector3(2, 2, 1) };
        var other = new GameObject("other") { localPosition = new Vector3(-40, 7, 0), localScale = new Vector3(0.5f, 0.5f, 1) };
        // Read everything first, so each object holds a placement that the change makes stale.
        foreach (var o in new[] { root, middle, leaf, other }) _ = o.position + new Vector3(o.localToWorld.M31, 0, 0);

        switch (change)
        {
            case "move root": root.localPosition += new Vector3(3, -4, 1); break;
            case "turn middle": middle.Rotate(45); break;
            case "scale root": root.localScale = new Vector3(3, 1.5f, 1); break;
            // A world position has to be turned back into a local one under root, and the leaf
            // below must follow.
            case "world move middle": middle.position = new Vector3(0, 0, 0); break;
            // The local values stay, so the world placement jumps: (10, 0) halved and moved by
            // (-40, 7) is (-35, 7).
            case "re-parent middle": middle.SetParent(other, worldPositionStays: false); break;
            case "rotate leaf": leaf.rotation = 90; break;
            case "set world position of leaf": leaf.position = new Vector3(1, 2, 3); break;
            case "detach middle": middle.SetParent(null, worldPositionStays: false); break;
        }

        foreach (var o in new[] { root, middle, leaf, other })
        {
            // Exact equality: the kept matrix must come from the same products in the same order.
            Assert.Equal(Fresh(o), o.localToWorld);
            Assert.Equal(new Vector3(FreshXY(o), FreshZ(o)), o.position);
        }
        // Setting a world position goes through the parent's inverse and back, so the result is
        // only near the value asked for.
        if (change == "set world position of leaf") Assert.Equal(new Vector3(1, 2, 3), leaf.position, (a, b) => Vector3.Distance(a, b) < 1e-4f);
    }

    [Fact]
    public void Copies_and_the_children_of_a_destroyed_parent_read_their_own_placement()
    {
        using var t = new TestWorld();
        var holder = new GameObject("holder") { localPosition = new Vector3(200, 0, 0) };
        var template = GameObject.Template(() =>
        {
            var root = new GameObject("template") { localPosition = new Vector3(10, 10, 0) };
            // The position is read only for its effect: the child then holds a placement of (11,
            // 11, 0), which a copy must not take over.
            _ = new GameObject("child", root) { localPosition = new Vector3(1, 1, 0) }.position;
            return root;
        });
        var child = template.FindChild("child")!;

        var copy = Object.Instantiate(template, holder);
        var copiedChild = copy.FindChild("child")!;
        // 200 + 10 + 1 across and 0 + 10 + 1 up, while the template's child below still reads
        // without the holder.
        Assert.Equal(new Vector3(211, 11, 0), copiedChild.position);
        Assert.Equal(new Vector3(11, 11, 0), child.position);

        Object.Destroy(copy);
        // Once destroyed, the copy no longer counts the holder's 200 and reads as its local
        // position.
        Assert.Equal(new Vector3(10, 10, 0), copy.position);
    }

    [Fact]
    public void A_grid_places_its_children_again_after_any_change_and_puts_back_a_moved_one()
    {
        using var t = new TestWorld();
        var page = new GameObject("page");
        var grid = page.AddComponent<GridLayout>();
        grid.columns = 2;
        grid.cellSize = new Vector2(10, 10);
        grid.spacing = Vector2.Zero;
        var tiles = Enumerable.Range(0, 3).Select(i => new GameObject("tile" + i, page)).ToList();
        // Goes by the index in this list, which stays the same when siblings are reordered.
        Vector2 At(int i) => new(tiles[i].localPosition.X, tiles[i].localPosition.Y);

        t.Host.Step();
        // Three tiles in two columns make a block of 20 by 20 centred on the page, so cell centres
        // lie at 5 either side; the short last row starts at the left.
        Assert.Equal([new(-5, 5), new(5, 5), new(-5, -5)], tiles.Select((_, i) => At(i)));

        tiles[1].localPosition = new Vector3(99, 99, 4);
        t.Host.Step();
        Assert.Equal(new Vector2(5, 5), At(1));
        // The grid sets X and Y only and leaves the depth as it was written.
        Assert.Equal(4, tiles[1].localPosition.Z);

        tiles[0].SetActive(false);
        t.Host.Step();
        // An inactive tile takes no cell: one row of two is left, centred at height 0.
        Assert.Equal([new(-5, 0), new(5, 0)], new[] { At(1), At(2) });

        tiles[2].SetAsFirstSibling();
        t.Host.Step();
        // Tile 2 now comes before tile 1, so the two swap cells.
        Assert.Equal([new(-5, 0), new(5, 0)], new[] { At(2), At(1) });

        grid.columns = 1;
        t.Host.Step();
        Assert.Equal([new(0, 5), new(0, -5)], new[] { At(2), At(1) });

        tiles.Add(new GameObject("tile3", page));
        Object.Destroy(tiles[1]);
        t.Host.Step();
        // The destroyed tile 1 is still in the list but not in the grid, so tile 3 takes the
        // second row.
        Assert.Equal([new(0, 5), new(0, -5)], new[] { At(2), At(3) });
    }
}
