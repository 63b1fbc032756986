/*
 * Builds small scenes in code, collects them into a DrawList and checks what the list holds: paint
 * order, what is left out, colours, places, and whether two lists compare equal. A scene is made
 * in the callback given to SmallWorld, stepped once, and only then collected. Where order matters,
 * things carry a number in their red channel and the list is read back as numbers. The tests on
 * change, allocation and prefetching keep one collector across calls, because they check what it
 * carries over; the others take a fresh one each time.
 */
using System.Numerics;
using Unbroken.Desktop.Rendering;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using static Unbroken.Desktop.Tests.Support.SmallWorld;

namespace Unbroken.Desktop.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they do not disturb each other's
/// measurements.
/// </summary>
[Collection(AllocationCollection.Name)]
public class SceneCollectorTests
{
    /// <summary>A colour whose red channel names the thing painted, so the paint order reads as a list of numbers.</summary>
    private static Color Tag(int n) => Color.Rgb(n, 0, 0);

    /// <summary>
    /// Reads the red channel alone, so a tag must lie within 0 to 255 and the other channels are
    /// free for the test to use.
    /// </summary>
    private static int[] Order(DrawList list)
    {
        var tags = new int[list.Count];
        for (int i = 0; i < list.Count; i++) tags[i] = list[i].Color.R;
        return tags;
    }

    /// <summary>
    /// The collector and list are new on each call, so nothing from an earlier frame can colour the
    /// result.
    /// </summary>
    private static DrawList Collect(SmallWorld w)
    {
        var list = new DrawList();
        new SceneCollector().Collect(w.World, list);
        return list;
    }

    /// <summary>
    /// The objects are made out of paint order on purpose: the sprite of order 5 comes first and
    /// the overlay canvas before the one beneath it. Sorted, the world gives -1, 0, 0, 4, 5 as tags
    /// 1 to 5, then the canvas of order 0 gives 10, 11, 12 and the canvas of order 10 gives 30.
    /// </summary>
    [Fact]
    public void World_sprites_by_sorting_order_then_scene_order_then_canvases_by_sorting_order_each_in_sibling_order()
    {
        using var w = new SmallWorld(_ =>
        {
            Camera();
            Dot("front", new Vector2(0, 0), order: 5).color = Tag(5);
            Dot("middleFirst", Vector2.Zero, order: 0).color = Tag(2);
            var parent = new GameObject("group");
            Dot("middleChild", Vector2.Zero, order: 0, parent).color = Tag(3);
            Dot("back", Vector2.Zero, order: -1).color = Tag(1);

            // A canvas in the world is painted among the sprites, by its own order.
            var label = new GameObject("labelHolder");
            label.localScale = new Vector3(0.01f, 0.01f, 1);
            var wc = label.AddComponent<Canvas>();
            wc.worldSpace = true;
            wc.sortingOrder = 4;
            Box(label, "badge", Vector2.Zero, new Vector2(30, 30), Tag(4));

            var top = Canvas("overlay", order: 10);
            // The veil covers the whole window but is half transparent. An opaque one would become
            // the clear colour and take the eight entries under it out of the list.
            Box(top, "veil", new Vector2(270, 480), new Vector2(540, 960), Color.Rgb(30, 0, 0, 128));
            var bottom = Canvas("screen", order: 0);
            var panel = Box(bottom, "panel", new Vector2(270, 480), new Vector2(300, 300), Tag(10));
            Box(panel.gameObject, "panelChild", Vector2.Zero, new Vector2(50, 50), Tag(11));
            Box(bottom, "after", new Vector2(100, 100), new Vector2(50, 50), Tag(12));
        });
        w.Step();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 10, 11, 12, 30 }, Order(Collect(w)));
    }

    [Fact]
    public void Inactive_objects_disabled_parts_clear_paint_and_what_lies_outside_the_window_are_left_out()
    {
        using var w = new SmallWorld(_ =>
        {
            Camera();
            Dot("shown", Vector2.Zero).color = Tag(1);
            Dot("disabled", Vector2.Zero).enabled = false;
            Dot("clear", Vector2.Zero).color = Color.clear;
            Dot("noSprite", Vector2.Zero).sprite = null;
            Dot("farAway", new Vector2(100, 0)).color = Tag(96);
            Dot("justInside", new Vector2(4.6f, 0)).color = Tag(7);
            var hidden = new GameObject("hiddenParent");
            Dot("underHidden", Vector2.Zero, 0, hidden).color = Tag(99);
            hidden.SetActive(false);

            var canvas = Canvas("screen");
            Box(canvas, "box", new Vector2(100, 100), new Vector2(10, 10), Tag(2));
            // Positions are centres: 640 with a width of 100 spans 590 to 690, wholly past the
            // right edge at 540.
            Box(canvas, "nextPage", new Vector2(100 + 540, 100), new Vector2(100, 10), Tag(95));
            Box(canvas, "offImage", new Vector2(100, 100), new Vector2(10, 10), Tag(98)).enabled = false;
            var labelled = Box(canvas, "labelled", new Vector2(100, 100), new Vector2(10, 10), Tag(3));
            // An image and a text on one object make two entries, the image first, hence 3 and
            // then 4.
            var text = labelled.gameObject.AddComponent<Text>();
            text.text = "hi";
            text.color = Tag(4);
            // The empty text here and the disabled one below add no entry, but their images still
            // do, as 5 and 6.
            var silent = Box(canvas, "silent", new Vector2(1, 1), new Vector2(1, 1), Tag(5)).gameObject.AddComponent<Text>();
            silent.text = "";
            var offText = Box(canvas, "offText", new Vector2(1, 1), new Vector2(1, 1), Tag(6)).gameObject.AddComponent<Text>();
            offText.text = "x";
            offText.enabled = false;

            // A page off the screen that holds its children: none of them is drawn, even one placed back on the screen.
            var page = Box(canvas, "offPage", new Vector2(100 + 1080, 300), new Vector2(300, 100), Tag(94));
            // The child's own place is 1180 - 1080 = 100, on the screen. It is left out only
            // because holdsChildren lets the whole branch go with its parent.
            page.GetComponent<RectTransform>()!.holdsChildren = true;
            Box(page.gameObject, "insidePage", new Vector2(-1080, 0), new Vector2(10, 10), Tag(93));
            // Without that promise, a child of a rectangle off the screen is drawn where it is.
            var loose = Box(canvas, "offLoose", new Vector2(100 + 1080, 400), new Vector2(300, 100), Tag(92));
            // The same sum puts this child at x 100 as well, and here it must appear: tag 8 is in
            // the list and its parent's 92 is not.
            Box(loose.gameObject, "backOnScreen", new Vector2(-1080, 0), new Vector2(10, 10), Tag(8));

            var offCanvas = Canvas("offCanvas");
            Box(offCanvas, "neverSeen", Vector2.Zero, Vector2.One * 10, Tag(97));
            offCanvas.GetComponent<Canvas>()!.enabled = false;
        });
        w.Step();
        var list = Collect(w);
        Assert.Equal(new[] { 1, 7, 2, 3, 4, 5, 6, 8 }, Order(list));
        // Index 4 is the entry tagged 4, the text that follows its image.
        Assert.Equal(DrawKind.Text, list[4].Kind);
        Assert.Equal("hi", list[4].Text);
    }

    /// <summary>
    /// The first row meets every condition and each other row breaks one: alpha just short of
    /// opaque, a rotation, or a window wider than the view. At 800 by 960 the scale stays 1, so the
    /// view is 540 wide and leaves 130 uncovered on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 255, 0f, true)]
    [InlineData(540, 960, 254, 0f, false)]
    [InlineData(540, 960, 255, 10f, false)]
    [InlineData(800, 960, 255, 0f, false)]
    public void An_opaque_cover_of_the_whole_window_becomes_the_clear_colour_and_hides_what_is_under_it(int width, int height, int alpha, float rotation, bool hides)
    {
        using var w = new SmallWorld(_ =>
        {
            Camera();
            Dot("under", Vector2.Zero).color = Tag(1);
            var canvas = Canvas("screen");
            var bg = Box(canvas, "background", new Vector2(270, 480), new Vector2(540, 960), Color.Rgb(2, 9, 9, alpha));
            bg.gameObject.localRotation = rotation;
            Box(canvas, "above", new Vector2(100, 100), new Vector2(10, 10), Tag(3));
        }, width, height);
        w.Step();
        var list = Collect(w);
        if (hides)
        {
            // The cover itself leaves the list along with what was under it, since clearing to its
            // colour already paints it.
            Assert.Equal(new[] { 3 }, Order(list));
            Assert.Equal(new Rgba(2, 9, 9, 255), list.ClearColor);
        }
        else
        {
            // A wider window keeps its bars in the backdrop colour: the background is painted on the view alone.
            Assert.Equal(new[] { 1, 2, 3 }, Order(list));
        }
    }

    [Fact]
    public void A_control_shows_whether_it_is_held_or_out_of_use()
    {
        Button? button = null;
        using var w = new SmallWorld(_ =>
        {
            var canvas = Canvas("screen");
            var img = Box(canvas, "btn", new Vector2(270, 480), new Vector2(200, 100), new Color(1, 0.5f, 1, 1));
            button = img.gameObject.AddComponent<Button>();
        });
        w.Step();
        Assert.Equal(new Rgba(255, 128, 255, 255), Collect(w)[0].Color);

        // The press reaches the button in the next step, so the step must come before the check.
        w.World.Input.SetPointer(new Vector2(270, 480), true);
        w.Step();
        Assert.True(button!.IsPressed);
        // Holding multiplies red, green and blue by 0.85 and leaves alpha alone: 0.5 becomes
        // 0.425.
        Assert.Equal(Rgba.From(new Color(0.85f, 0.425f, 0.85f, 1)), Collect(w)[0].Color);

        // The pointer is still down, yet the colour is back at full strength with alpha 0.4, so
        // being out of use wins over being held. No step is needed, as collecting reads the
        // control's state at that moment.
        button.interactable = false;
        Assert.Equal(Rgba.From(new Color(1, 0.5f, 1, 0.4f)), Collect(w)[0].Color);
    }

    /// <summary>
    /// The sizes cover scale 1, scale 2, bars at the sides (1280 by 960), bars above and below (540
    /// by 1400), and a fractional scale of 333 / 540, about 0.617.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 960)]
    [InlineData(540, 1400)]
    [InlineData(333, 777)]
    public void Things_are_painted_where_the_pointer_finds_them_in_any_window(int width, int height)
    {
        using var w = new SmallWorld(_ =>
        {
            var cam = Camera();
            // The camera is moved off the origin and the node scaled, so a transform that ignores
            // either puts the centre in the wrong place.
            cam.gameObject.localPosition = new Vector3(0.5f, -1f, -10);
            var node = Dot("node", new Vector2(1, 2));
            node.gameObject.localScale = new Vector3(2, 2, 1);
            var canvas = Canvas("screen");
            Box(canvas, "box", new Vector2(100, 200), new Vector2(80, 40), Tag(7));
        }, width, height);
        w.Step();
        var list = Collect(w);
        Assert.Equal(2, list.Count);
        Assert.Equal((width, height), (list.ScreenWidth, list.ScreenHeight));

        foreach (var (i, name) in new[] { (0, "node"), (1, "box") })
        {
            ref var item = ref list[i];
            var centre = Vector2.Transform(item.Min + item.Size / 2, item.Transform);
            var picked = w.World.ScreenPositionOf(w.Find(name))!.Value;
            Assert.Equal(picked.X, centre.X, 2);
            // Pointer positions count up from the bottom of the window and the list counts down
            // from the top, so y is turned over: 200 in a window 960 high matches 760.
            Assert.Equal(height - picked.Y, centre.Y, 2);
        }

        // The view is the reference size scaled to fit and centred; the rest are bars.
        var view = w.World.View;
        Assert.Equal(new Vector4(view.X, height - view.Y - view.Height, view.Width, view.Height), list.View);
        Assert.Equal(Math.Min(width / 540f, height / 960f), view.Scale, 4);
    }

    [Fact]
    public void An_unchanged_scene_makes_the_same_list_and_any_visible_change_a_different_one()
    {
        Text? label = null;
        Image? box = null;
        using var w = new SmallWorld(_ =>
        {
            var canvas = Canvas("screen");
            box = Box(canvas, "box", new Vector2(100, 200), new Vector2(80, 40), Tag(7));
            label = box.gameObject.AddComponent<Text>();
            label.text = "120";
        });
        w.Step();
        var collector = new SceneCollector();
        var a = new DrawList();
        var b = new DrawList();
        collector.Collect(w.World, a);
        // Makes a separate string object with the same characters, so the lists are equal only if
        // text is compared by content and not by reference.
        label!.text = new string("120".ToCharArray());
        w.Step();
        collector.Collect(w.World, b);
        Assert.True(a.SameAs(b));

        label.text = "119";
        collector.Collect(w.World, b);
        Assert.False(a.SameAs(b));

        // Each change is undone before the next, so every comparison with the first list differs
        // in one thing alone.
        label.text = "120";
        box!.gameObject.localPosition += new Vector3(0.5f, 0, 0);
        collector.Collect(w.World, b);
        Assert.False(a.SameAs(b));

        box.gameObject.localPosition -= new Vector3(0.5f, 0, 0);
        // At 600 by 960 the scale is still 1, so the change is in the window's width and the bars
        // of 30 it leaves on each side.
        w.World.SetScreenSize(600, 960);
        collector.Collect(w.World, b);
        Assert.False(a.SameAs(b));
    }

    [Fact]
    public void Collecting_a_busy_scene_allocates_nothing_once_warm()
    {
        using var w = new SmallWorld(_ =>
        {
            Camera();
            // A grid of ten columns and twelve rows (i / 10 is whole division), x from -4 to 3.2
            // and y from -7 to 6.2. It stays in sight, so the count at the end includes every dot.
            for (int i = 0; i < 120; i++) Dot("n" + i, new Vector2(i % 10 * 0.8f - 4, i / 10 * 1.2f - 7), order: i % 3);
            for (int c = 0; c < 3; c++)
            {
                var canvas = Canvas("c" + c, order: 3 - c);
                for (int i = 0; i < 40; i++)
                {
                    var b = Box(canvas, "b" + i, new Vector2(i * 10, 100), new Vector2(20, 20), Tag(i), ShapeKind.RoundedPanel);
                    b.gameObject.AddComponent<Button>();
                    b.gameObject.AddComponent<Text>().text = "label " + i;
                }
            }
        });
        w.Step();
        var collector = new SceneCollector();
        var a = new DrawList();
        var b = new DrawList();
        // Warms up both lists and the collector, so that buffers which grow to the scene's size
        // have done so before measuring starts.
        for (int i = 0; i < 5; i++) collector.Collect(w.World, i % 2 == 0 ? a : b);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            collector.Collect(w.World, i % 2 == 0 ? a : b);
            Assert.True(a.SameAs(b) || i == 0);
        }
        // The counter covers this thread only, and the whole loop, the comparisons included, must
        // leave it unmoved.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 120 dots give one entry each and the 3 * 40 boxes two, image and text, which makes
        // 360; the buttons add none.
        Assert.Equal(120 + 3 * 40 * 2, a.Count);
    }

    [Fact]
    public void The_places_noted_for_the_next_frame_cover_the_scene_hold_nothing_alive_and_are_harmless_to_fetch_once_gone()
    {
        var collector = new SceneCollector();
        var gone = CollectAndDrop(collector);
        // Each object, its two lists, their items and its components, a sprite each and the label's text.
        Assert.True(collector.Prefetch.Count >= 2 + 20 * 5 + 4, $"{collector.Prefetch.Count} places noted");
        // Collects up to three times and stops as soon as the object is gone, since one pass need
        // not be enough.
        for (int i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The collector is used again below and so is still alive here: a strong reference kept in
        // its noted places would hold the dot and fail this.
        Assert.False(gone.IsAlive);
        // What the places held is gone (and the heap may have moved): asking for them again is only a wasted hint.
        collector.Prefetch.Fetch();
    }

    /// <summary>Collects a scene of twenty dots and a labelled box, ends it, and hands back a weak hold on one of its dots.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CollectAndDrop(SceneCollector collector)
    {
        SpriteRenderer? dot = null;
        using (var w = new SmallWorld(_ =>
        {
            Camera();
            for (int i = 0; i < 20; i++) dot = Dot("n" + i, new Vector2(i * 0.2f, 0));
            Box(Canvas("screen"), "box", new Vector2(100, 100), new Vector2(50, 50), Tag(1)).gameObject.AddComponent<Text>().text = "label";
        }))
        {
            w.Step();
            collector.Collect(w.World, new DrawList());
            // Fetches once while the scene still exists, the ordinary case, before the caller does
            // so after its end.
            collector.Prefetch.Fetch();
        }
        var weak = new WeakReference(dot!.gameObject);
        // The lambda captures this variable, so it lives in a closure object and not just on the
        // stack; clearing it leaves the weak reference as the only one handed on.
        dot = null;
        return weak;
    }
}
