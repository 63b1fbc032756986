using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Game.Tests.LevelMenuTesting;

namespace Unbroken.Game.Tests;

/// <summary>The level pages under a mouse: the wheel turns them, a tile and a dot light under the resting pointer.</summary>
public class PointerHabitsTests
{
    private static void Wheel(GameTestHost g, float notches)
    {
        g.World.Input.TurnWheel(notches);
        g.Host.Step();
    }

    /// <summary>start page, the notches turned one frame after another (down negative), the page it ends on.</summary>
    public static TheoryData<int, float[], int> Turns => new()
    {
        { 0, [-1], 1 },
        { 3, [1], 2 },
        // Notches during a slide wait for its end: each one shows its page.
        { 0, [-1, -1, -1], 3 },
        // ... but a long spin turns only a few: the first at once, three more waiting.
        { 0, [-1, -1, -1, -1, -1, -1], 4 },
        // A turn back drops what still waited.
        { 0, [-1, -1, 1], 0 },
        // Not before the first page, nor past the last.
        { 0, [1], 0 },
        { 25, [-1, -1], 25 },
        // A touchpad's parts of a notch add up to one.
        { 0, [-0.5f, -0.5f], 1 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_wheel_turns_one_page_a_notch_after_the_slide_ends(int start, float[] notches, int end)
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        if (start != 0) GoTo(g, menu, start);
        foreach (var n in notches) Wheel(g, n);
        g.Host.Seconds(2);
        Assert.Equal(end, menu.page);
        Assert.Equal(new[] { end }, OpaqueDots(menu));
        Assert.Equal(g.World.Input.ScreenWidth / 2f, PageX(menu, end), 2);
    }

    [Fact]
    public void The_wheel_does_nothing_while_the_pointer_drags_the_pages()
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        g.Host.Down(100, 500);
        Wheel(g, -1);
        g.Host.Up(100, 500);
        g.Host.Seconds(1);
        Assert.Equal(0, menu.page);
    }

    [Fact]
    public void An_open_tile_and_a_page_dot_light_under_the_resting_pointer_and_a_locked_tile_does_not()
    {
        using var g = Open(levelPassed: 3);
        var menu = Menu;
        var page = Buttons(menu.gContainer[0]);
        var open = page[1];
        var locked = page[6];
        var face = Part(open, "face");
        var idle = face.color;

        void Rest(Vector2 p)
        {
            g.World.Input.SetPointer(p, false);
            g.Host.Step();
        }

        Rest(ScreenOf(g, open));
        Assert.True(open.GetComponent<Button>()!.IsHovered);
        Assert.NotEqual(idle, face.color);
        Assert.Equal(PointerShape.Hand, g.World.Pointer.Shape);

        var lockedFace = Part(locked, "face").color;
        Rest(ScreenOf(g, locked));
        Assert.Equal(idle, face.color);
        Assert.Equal(lockedFace, Part(locked, "face").color);
        Assert.Null(g.World.Pointer.HoveredControl);
        Assert.Equal(PointerShape.Arrow, g.World.Pointer.Shape);

        // A dot lights up under the pointer, short of the current page's; off it, it dims again.
        var dot = menu.pageDots[2];
        Rest(ScreenOf(g, dot.FindChild("hit")!));
        float hovered = dot.GetComponent<Image>()!.color.a;
        Assert.InRange(hovered, 0.6f, 0.99f);
        Assert.Equal(new[] { 0 }, OpaqueDots(menu));
        Rest(new Vector2(5, 5));
        Assert.Equal(0.5f, dot.GetComponent<Image>()!.color.a, 3);
    }
}
