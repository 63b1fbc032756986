using System.Numerics;
using Unbroken.Desktop.Rendering;
using Unbroken.Engine;

namespace Unbroken.Desktop.Tests.Rendering;

/// <summary>
/// Which part of the window a frame must repaint: every pixel an item that changed, came or went could paint, and
/// nothing of the window's rest; a change of the window, its view or its colours is a whole repaint.
/// </summary>
public class ChangedAreaTests
{
    private static readonly Painter Painter = new(new TextureCache(), font: null);

    /// <summary>A 200 × 200 window of items, each a 20 × 20 square (or a disc) at (x, y), its top left.</summary>
    private static DrawList List(params (int x, int y, ShapeKind shape)[] items)
    {
        var list = new DrawList { ScreenWidth = 200, ScreenHeight = 200, View = new Vector4(0, 0, 200, 200) };
        foreach (var (x, y, shape) in items)
        {
            ref var item = ref list.Add();
            item.Kind = DrawKind.Shape;
            item.Shape = shape;
            item.Transform = Matrix3x2.CreateTranslation(x, y);
            item.Size = new Vector2(20, 20);
            item.Color = new Rgba(255, 255, 255, 255);
        }
        return list;
    }

    private static bool Covers(PixelRect r, int x0, int y0, int x1, int y1) => r.X <= x0 && r.Y <= y0 && r.X + r.Width >= x1 && r.Y + r.Height >= y1;

    private static readonly (int, int, ShapeKind) A = (10, 10, ShapeKind.Rectangle), B = (100, 100, ShapeKind.Rectangle), C = (160, 20, ShapeKind.Rectangle);

    /// <summary>
    /// Where a panel's shade starts, for a list of six squares with the items named laid over them at those places:
    /// "shade" a translucent rectangle over the whole window, "opaque" and "small" ones that are not shades.
    /// </summary>
    [Theory]
    [InlineData("4:shade", 0, 4)]
    [InlineData("3:shade 5:shade", 0, 5)] // a panel over another: the topmost shade
    [InlineData("4:opaque", 0, -1)]
    [InlineData("4:small", 0, -1)]
    [InlineData("1:shade", 0, -1)] // most of the list over it: nothing to gain
    [InlineData("4:shade", 5, -1)] // among the world's sprites, under the letterbox bars
    public void A_shade_is_a_translucent_rectangle_over_the_whole_window_with_at_most_half_the_list_over_it(string laid, int canvasStart, int expected)
    {
        var list = List(A, B, C, A, B, C);
        foreach (var entry in laid.Split(' '))
        {
            var (at, kind) = (int.Parse(entry[..entry.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture), entry[(entry.IndexOf(':') + 1)..]);
            ref var item = ref list[at];
            item.Transform = Matrix3x2.Identity;
            item.Size = kind == "small" ? new Vector2(200, 150) : new Vector2(200, 200);
            item.Color = new Rgba(8, 10, 20, (byte)(kind == "opaque" ? 255 : 150));
        }
        list.CanvasStart = canvasStart;
        Assert.Equal(expected, Painter.ShadeStart(list));
    }

    [Fact]
    public void Equal_lists_change_nothing()
    {
        Assert.Equal(0, Painter.ChangedArea(List(A, B, C), List(A, B, C))!.Value.Area);
    }

    [Fact]
    public void A_moved_item_repaints_where_it_was_and_where_it_is_and_no_more()
    {
        var r = Painter.ChangedArea(List(A, (120, 100, ShapeKind.Rectangle), C), List(A, B, C))!.Value;
        Assert.True(Covers(r, 100, 100, 140, 120), r.ToString());
        // Not the untouched squares, save for the margin of a soft edge.
        Assert.True(r.X > 35 && r.Y > 35 && r.Y + r.Height < 130, r.ToString());
    }

    [Theory]
    [InlineData("gone")]
    [InlineData("came")]
    public void An_item_that_comes_or_goes_between_others_repaints_its_own_place(string way)
    {
        DrawList with = List(A, B, C), without = List(A, C);
        var r = (way == "gone" ? Painter.ChangedArea(without, with) : Painter.ChangedArea(with, without))!.Value;
        Assert.True(Covers(r, 100, 100, 120, 120), r.ToString());
        Assert.True(r.X > 35 && r.Y > 45, $"the items before and after it are repainted too: {r}");
    }

    [Fact]
    public void Items_left_alone_between_one_that_went_and_one_that_changed_stay_out_of_it()
    {
        // The first square goes, the third moves a little; the second, far off, is the same in both lists.
        var r = Painter.ChangedArea(List(B, (24, 24, ShapeKind.Rectangle)), List(A, B, (20, 20, ShapeKind.Rectangle)))!.Value;
        Assert.True(Covers(r, 10, 10, 44, 44), r.ToString());
        Assert.True(r.X + r.Width < 100 && r.Y + r.Height < 100, $"the square left alone is repainted: {r}");
    }

    [Fact]
    public void A_disc_repaints_the_soft_margin_past_its_box()
    {
        // A disc of the shapes texture reaches past its box (here by more than the margin every edge gets).
        var withDisc = List(A, (50, 50, ShapeKind.Circle));
        withDisc[1].Size = new Vector2(100, 100);
        var r = Painter.ChangedArea(List(A), withDisc)!.Value;
        float reach = 50 * ShapeAtlas.Reach;
        int lo = (int)MathF.Floor(100 - reach), hi = (int)MathF.Ceiling(100 + reach);
        Assert.True(lo < 48 && Covers(r, lo, lo, hi, hi), r.ToString());
    }

    [Theory]
    [InlineData("size")]
    [InlineData("view")]
    [InlineData("clear")]
    [InlineData("too big")]
    public void A_change_of_the_window_or_of_more_than_the_limit_repaints_it_whole(string what)
    {
        var now = List(A, B);
        double largest = double.PositiveInfinity;
        switch (what)
        {
            case "size": now.ScreenWidth = 300; break;
            case "view": now.View = new Vector4(10, 0, 180, 200); break;
            case "clear": now.ClearColor = new Rgba(1, 2, 3, 255); break;
            default:
                // Two squares moved far apart: their part is far more than the 1000 pixels allowed.
                now = List((10, 150, ShapeKind.Rectangle), (150, 10, ShapeKind.Rectangle));
                largest = 1000;
                Assert.NotNull(Painter.ChangedArea(now, List(A, B)));
                break;
        }
        Assert.Null(Painter.ChangedArea(now, List(A, B), largest));
    }

    [Theory]
    // A long list with most of it moved a pixel is painted whole, however small the part; with fewer moved, or a
    // short list all moved, the part is found.
    [InlineData(80, 41, true)]
    [InlineData(80, 40, false)]
    [InlineData(63, 63, false)]
    public void Most_of_a_long_list_changed_in_place_repaints_it_whole(int count, int moved, bool whole)
    {
        var before = new (int, int, ShapeKind)[count];
        var now = new (int, int, ShapeKind)[count];
        for (int i = 0; i < count; i++)
        {
            before[i] = (i % 8 * 22, i / 8 * 18, ShapeKind.Rectangle);
            now[i] = i < moved ? (i % 8 * 22 + 1, i / 8 * 18, ShapeKind.Rectangle) : before[i];
        }
        Assert.Equal(whole, Painter.ChangedArea(List(now), List(before)) is null);
    }

    private static PixelRect[] Parts(DrawList now, DrawList before, int room = Painter.MostParts, double largest = double.PositiveInfinity)
    {
        var parts = new PixelRect[room];
        int n = Painter.ChangedParts(now, before, parts, largest);
        return n < 0 ? null! : parts[..n];
    }

    [Fact]
    public void Changes_far_apart_are_separate_parts_and_touching_ones_one()
    {
        // A and C move a little (apart from each other), B stays: two small parts, neither reaching B.
        var parts = Parts(List((12, 12, ShapeKind.Rectangle), B, (164, 24, ShapeKind.Rectangle)), List(A, B, C));
        Assert.Equal(2, parts.Length);
        Assert.Contains(parts, r => Covers(r, 10, 10, 32, 32) && r.X + r.Width < 60);
        Assert.Contains(parts, r => Covers(r, 160, 20, 184, 44) && r.X > 120);
        Assert.DoesNotContain(parts, r => r.X < 120 && r.X + r.Width > 100 && r.Y < 120 && r.Y + r.Height > 100);

        // Two squares side by side that both move: their boxes touch, so they are painted as one part.
        var joined = Parts(List((42, 10, ShapeKind.Rectangle), (62, 10, ShapeKind.Rectangle)), List((40, 10, ShapeKind.Rectangle), (60, 10, ShapeKind.Rectangle)));
        Assert.Single(joined);
        Assert.True(Covers(joined[0], 40, 10, 82, 30), joined[0].ToString());
    }

    [Fact]
    public void More_changes_than_room_join_the_closest_parts_and_cover_every_change()
    {
        // Four squares each move by two pixels, three parts of room: the two nearest each other are joined.
        (int, int, ShapeKind) Sq(int x, int y) => (x, y, ShapeKind.Rectangle);
        var before = List(Sq(10, 10), Sq(50, 10), Sq(170, 10), Sq(10, 170));
        var now = List(Sq(12, 10), Sq(52, 10), Sq(172, 10), Sq(12, 170));
        var parts = Parts(now, before, room: 3);
        Assert.Equal(3, parts.Length);
        foreach (var (x, y) in new[] { (10, 10), (50, 10), (170, 10), (10, 170) })
            Assert.Contains(parts, r => Covers(r, x, y, x + 22, y + 20));
        Assert.Contains(parts, r => Covers(r, 10, 10, 72, 30) && r.X + r.Width < 100);

        // The parts' sum, not the box round them all, is held against the limit; past it, the frame is painted whole.
        Assert.NotNull(Parts(now, before, largest: 4 * 30 * 30));
        Assert.Null(Parts(now, before, largest: 2 * 30 * 30));
    }

    /// <summary>
    /// Each frame is compared with the one before using the boxes that frame kept of its items, and keeps its own
    /// for the next: the parts so found must be those found from the items alone, frame after frame, whatever came,
    /// went, moved or changed colour (a box handed to the wrong item would leave a change unpainted).
    /// </summary>
    [Fact]
    public void Boxes_kept_from_the_frame_before_find_the_parts_the_items_alone_find()
    {
        var random = new Random(7);
        var items = Enumerable.Range(0, 12).Select(k => (x: k * 15 % 180, y: k * 37 % 180, shape: k % 3 == 0 ? ShapeKind.Circle : ShapeKind.Rectangle)).ToList();
        var before = List([.. items]);
        Painter.MeasureAll(before);
        for (int frame = 0; frame < 200; frame++)
        {
            int at = random.Next(items.Count);
            switch (random.Next(4))
            {
                case 0: items[at] = (Math.Clamp(items[at].x + random.Next(-6, 7), 0, 180), items[at].y, items[at].shape); break;
                case 1 when items.Count > 4: items.RemoveAt(at); break;
                case 2 when items.Count < 30: items.Insert(at, (random.Next(180), random.Next(180), ShapeKind.Rectangle)); break;
                default: items[at] = (items[at].x, items[at].y, items[at].shape == ShapeKind.Circle ? ShapeKind.Rectangle : ShapeKind.Circle); break;
            }
            var now = List([.. items]);
            var withKept = Parts(now, before, room: 2);
            Assert.True(now.BoxesKnown, $"frame {frame}: the boxes were not kept");
            // The same two lists, copied, know no boxes: each is found from its item.
            var fresh = new DrawList();
            var old = new DrawList();
            fresh.CopyFrom(now, now.Count);
            old.CopyFrom(before, before.Count);
            Assert.Equal(Parts(fresh, old, room: 2), withKept);
            for (int i = 0; i < now.Count; i++) Assert.Equal(Painter.BoundsOf(now.Items[i]), now.KnownBoxes[i]);
            before = now;
        }
    }
}
