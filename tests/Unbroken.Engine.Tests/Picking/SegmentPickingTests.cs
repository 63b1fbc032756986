using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class SegmentPickingTests
{
    /// <summary>
    /// Three colliders along the x axis: a circle of radius 1 at x = 2, a box 2 wide at x = 6 (under a parent
    /// scaled twice, so its world box is 4 wide), a circle at x = 10 that sits 1.5 off the axis.
    /// </summary>
    private static (Collider2D near, Collider2D box, Collider2D off) Row()
    {
        var near = new GameObject("near");
        near.localPosition = new Vector3(2, 0, 0);
        var c = near.AddComponent<CircleCollider2D>();
        c.radius = 1f;
        var parent = new GameObject("scaled");
        parent.localScale = new Vector3(2, 2, 1);
        var boxObject = new GameObject("box", parent);
        boxObject.position = new Vector3(6, 0, 0);
        var b = boxObject.AddComponent<BoxCollider2D>();
        b.size = new Vector2(2, 2);
        var off = new GameObject("off");
        off.localPosition = new Vector3(10, 1.5f, 0);
        var o = off.AddComponent<CircleCollider2D>();
        o.radius = 1f;
        return (c, b, o);
    }

    [Theory]
    // Along the axis: the near circle at 1, the scaled box at 4 (6 - 2), the raised circle missed by 0.5.
    [InlineData(0f, 0f, 12f, 0f, "near 0.083 box 0.333")]
    // Backwards: the box first, from its far side.
    [InlineData(12f, 0f, 0f, 0f, "box 0.333 near 0.75")]
    // Starting inside the circle: met at once.
    [InlineData(2f, 0.5f, 5f, 0.5f, "near 0 box 0.667")]
    // A point, not a way: only what holds it.
    [InlineData(10f, 1f, 10f, 1f, "off 0")]
    // Short of everything.
    [InlineData(-5f, 0f, 0.5f, 0f, "")]
    public void A_way_meets_the_colliders_in_the_order_it_reaches_them(float x0, float y0, float x1, float y1, string expected)
    {
        using var w = new TestWorld(_ => Row());
        var hits = new List<Collider2D>();
        var entries = new List<float>();
        Physics2D.OverlapSegmentAll(new Vector2(x0, y0), new Vector2(x1, y1), hits, entries);
        var seen = string.Join(" ", hits.Select((h, i) => h.gameObject.name + " " + MathF.Round(entries[i], 3).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, seen);
    }
}
