using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Game.Tests.LevelMenuTesting;

namespace Unbroken.Game.Tests;

[Collection(AllocationCollection.Name)]
public class PageNavigationTests
{
    private static readonly (int w, int h)[] windows = [(540, 960), (1080, 1920), (1280, 960)];

    /// <summary>The last page, however many the window's grid makes (a landscape window holds more levels a page).</summary>
    private const int Last = -1;

    /// <summary>start page, drag as a share of the screen width (right positive), release force, page it ends on.</summary>
    private static readonly (int start, float drag, float force, int end)[] releases =
    [
        (0, -0.20f, 0.5f, 0),   // slow, left by less than a quarter: back
        (0, -0.30f, 0.5f, 1),   // slow, left by more than a quarter: next
        (Last, -0.30f, 0.5f, Last), // ... but not past the last page
        (1, 0.45f, 0.5f, 1),    // slow, right by almost half a screen: still back
        (1, 0.55f, 0.5f, 0),    // slow, reference point past the right edge: previous
        (0, 0.55f, 0.5f, 0),    // ... but not before the first page
        (0, -0.05f, 15f, 1),    // flick left of the middle: next
        (3, 0.05f, -15f, 2),    // flick right of the middle: previous
        (3, -0.05f, -15f, 4),   // the force's sign decides nothing
        (0, 0.05f, 15f, 0),     // flick towards before the first page: back
        (Last, -0.05f, 15f, Last), // flick towards after the last page: back
        (2, 0f, 15f, 2),        // flick exactly at the middle: back
        (0, 0f, 0f, 0),         // a tap: back
    ];

    public static TheoryData<int, int, int, float, float, int> Releases()
    {
        var data = new TheoryData<int, int, int, float, float, int>();
        foreach (var (w, h) in windows)
            foreach (var r in releases)
                data.Add(w, h, r.start, r.drag, r.force, r.end);
        return data;
    }

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_slides_by_where_the_page_stands_in_window_pixels(int width, int height, int start, float drag, float force, int end)
    {
        using var g = Open(levelPassed: 259, width: width, height: height);
        var menu = Menu;
        if (start == Last) start = menu.pages;
        if (end == Last) end = menu.pages;
        if (start != 0) GoTo(g, menu, start);
        Assert.Equal(width / 2f, PageX(menu, start), 2);

        float before = PageX(menu, start);
        menu.move(drag * width);
        Assert.Equal(before + drag * width, PageX(menu, start), 2);
        menu.swipePage(force);
        Assert.False(menu.canmove);
        Settle(g);

        Assert.Equal(end, menu.page);
        Assert.True(menu.canmove);
        Assert.False(menu.isMoving);
        Assert.Equal(width / 2f, PageX(menu, end), 2);
        Assert.Equal(new[] { end }, OpaqueDots(menu));
    }

    [Fact]
    public void Only_page_turns_by_GoRight_and_GoLeft_push_and_each_slide_leaves_one_opaque_dot()
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        int Pushes() => g.Audio.Plays("push");

        menu.GoLeft();
        Assert.Equal((0, 0, true), (menu.page, Pushes(), menu.canmove));

        menu.GoRight();
        Assert.Equal((1, 1), (menu.page, Pushes()));
        Assert.Equal(new[] { 0 }, OpaqueDots(menu)); // the dots change when the slide is over
        Settle(g);
        Assert.Equal(new[] { 1 }, OpaqueDots(menu));

        menu.returnPage();
        Settle(g);
        Assert.Equal((1, 1), (menu.page, Pushes()));

        g.Host.Tap(ScreenOf(g, menu.pageDots[25]));
        Assert.Equal(25, menu.page);
        Settle(g);
        Assert.Equal(new[] { 25 }, OpaqueDots(menu));
        Assert.Equal(1, Pushes());
        Assert.Equal(0, g.Audio.Plays("click"));

        menu.GoRight();
        Assert.Equal((25, 1, true), (menu.page, Pushes(), menu.canmove));

        menu.GoLeft();
        Settle(g);
        Assert.Equal((24, 2), (menu.page, Pushes()));
        Assert.Equal(new[] { 24 }, OpaqueDots(menu));
        Assert.Equal(270f, PageX(menu, 24), 2);
    }

    [Fact]
    public void While_a_slide_runs_turns_and_drags_do_nothing_but_a_dot_retargets_it_at_once()
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        menu.GoRight();
        g.Host.Frames(3);
        var placed = menu.gContainer.Select(p => p.localPosition.X).ToArray();

        menu.GoRight();
        menu.GoLeft();
        menu.move(-120f);
        Assert.Equal(1, menu.page);
        Assert.False(menu.isMoving);
        Assert.Equal(placed, menu.gContainer.Select(p => p.localPosition.X));

        menu.clickDot(menu.pageDots[7].FindChild("hit")!);
        Assert.Equal(7, menu.page);
        Settle(g);
        Assert.Equal(270f, PageX(menu, 7), 2);
        Assert.Equal(new[] { 7 }, OpaqueDots(menu));
        Assert.True(menu.canmove);
        Assert.Equal(1, g.Audio.Plays("push"));
    }

    [Fact]
    public void A_slide_takes_a_third_of_a_second_of_real_time_and_absorbs_the_drags_before_it()
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        Time.timeScale = 0.1f;
        menu.move(-40f);
        menu.move(-60f);
        menu.GoRight();
        g.Host.Seconds(0.25);
        Assert.False(menu.canmove);
        g.Host.Seconds(0.07);
        Assert.True(menu.canmove);
        Assert.Equal(270f, PageX(menu, 1), 2);
        Assert.Equal(-270f, PageX(menu, 0), 2);
    }

    public static TheoryData<int, float, float, bool> Wobbles => new()
    {
        // window width, how far the finger wanders on the tile (window pixels, sideways and down), whether the level opens
        { 540, 0f, 0f, true },
        { 540, 2f, 1f, true },
        { 540, -7f, 6f, true },
        { 540, 15f, 0f, false },
        { 540, -4f, -12f, false },
        { 1080, 15f, 0f, true },  // 7.5 pixels at the reference size
        { 1080, 30f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Wobbles))]
    public void A_press_that_wanders_less_than_the_dead_zone_opens_its_level_and_more_is_a_page_drag(int width, float dx, float dy, bool opens)
    {
        using var g = Open(levelPassed: 12, width: width, height: width * 16 / 9);
        var menu = Menu;
        var level2 = ScreenOf(g, g.Host.Find("level2"));
        int before = GameData.getInstance().cLevel;

        // Out to the farthest point and half way back, as a wobbling finger does.
        g.Host.Down(level2);
        for (int i = 1; i <= 3; i++) g.Host.Move(level2 + new Vector2(dx, -dy) * i / 3);
        g.Host.Move(level2 + new Vector2(dx, -dy) / 2);
        Assert.Equal(!opens && dx != 0, menu.isMoving);
        g.Host.Up(level2 + new Vector2(dx, -dy) / 2);

        Assert.False(menu.isMoving); // cleared at the end of the release frame
        Assert.Equal(1, g.Audio.Plays("click"));
        Assert.Equal(opens, Fading);
        Assert.Equal(opens ? 1 : before, GameData.getInstance().cLevel);
        Settle(g);
        Assert.Equal(0, menu.page);
        Assert.Equal(width / 2f, PageX(menu, 0), 2);
    }

    [Fact]
    public void A_quick_wobble_inside_the_dead_zone_is_no_flick_even_off_the_tiles()
    {
        // 8 pixels in one frame would be a force near 3, a flick; from a page dragged just left of the middle
        // a flick turns the page, and a tap must not.
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        menu.move(-5f);
        var at = new Vector2(270, 880); // above the tiles, below the title
        g.Host.Down(at);
        g.Host.Move(at + new Vector2(8, 0));
        g.Host.Up(at + new Vector2(8, 0));
        Settle(g);
        Assert.Equal(0f, GameObject.Find("SwipeHandler")!.GetComponent<SwipeHandler>()!.LastReleaseForce);
        Assert.Equal(0, menu.page);
    }

    [Fact]
    public void The_page_keys_turn_the_pages_with_the_push_and_go_on_from_a_running_slide()
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        int Pushes() => g.Audio.Plays("push");

        g.Host.Key(KeyCode.PageUp);
        Assert.Equal((0, 0, true), (menu.page, Pushes(), menu.canmove));

        g.Host.Key(KeyCode.PageDown);
        Assert.Equal((1, 1, false), (menu.page, Pushes(), menu.canmove));
        g.Host.Key(KeyCode.PageDown);
        Assert.Equal((2, 2), (menu.page, Pushes()));
        Settle(g);
        Assert.Equal(270f, PageX(menu, 2), 2);
        Assert.Equal(new[] { 2 }, OpaqueDots(menu));

        g.Host.Key(KeyCode.PageUp);
        Settle(g);
        Assert.Equal((1, 3), (menu.page, Pushes()));
        Assert.Equal(270f, PageX(menu, 1), 2);

        GoTo(g, menu, 25);
        g.Host.Key(KeyCode.PageDown);
        Assert.Equal((25, 3, true), (menu.page, Pushes(), menu.canmove));
    }

    [Fact]
    public void Sliding_and_dragging_allocate_nothing_per_frame()
    {
        using var g = Open(levelPassed: 259, direct: true);
        var menu = Menu;
        menu.GoRight();
        g.Host.Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Frames(10);
        long slide = GC.GetAllocatedBytesForCurrentThread() - before;
        Settle(g);

        var at = new Vector2(200, 500);
        g.Host.Down(at);
        for (int i = 1; i <= 3; i++) g.Host.Move(at + new Vector2(-2 * i, 0));
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 4; i <= 13; i++) g.Host.Move(at + new Vector2(-2 * i, 0));
        long drag = GC.GetAllocatedBytesForCurrentThread() - before;
        g.Host.Up();

        Assert.Equal((0L, 0L), (slide, drag));
    }

    /// <summary>
    /// A whole swipe, from the press through the release (the click of the tile it ends on), the page turn and the
    /// slide to its end, allocates nothing once both pages have been shown. (The sounds' players are reused: see the
    /// sound pool's tests.)
    /// </summary>
    [Fact]
    public void A_whole_swipe_and_its_slide_allocate_nothing_once_warm()
    {
        using var g = Open(levelPassed: 259, direct: true);
        var menu = Menu;
        void Swipe(float dx)
        {
            var at = new Vector2(dx < 0 ? 450 : 90, 480);
            g.Host.Down(at);
            for (int i = 1; i <= 12; i++) g.Host.Move(at + new Vector2(dx * i / 12, 0));
            g.Host.Up();
            g.Host.Seconds(0.9);
        }
        Swipe(-330);
        Swipe(330);
        Swipe(-330);
        Assert.Equal(1, menu.page);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Swipe(330);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0, 0L), (menu.page, bytes));
    }
}
