using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Game.Tests.LevelMenuTesting;

namespace Unbroken.Game.Tests;

public class SwipeHandlerTests
{
    private static SwipeHandler Handler => GameObject.Find("SwipeHandler")!.GetComponent<SwipeHandler>()!;

    [Theory]
    // frames per second, finger step (pixels, right and up positive), window width, page shift in pixels
    [InlineData(60, -30f, 0f, 540, -20f)]
    [InlineData(30, -30f, 0f, 540, -40f)]
    [InlineData(60, 30f, 0f, 540, 20f)]
    [InlineData(60, -30f, 0f, 1080, -20f)]
    [InlineData(60, 0f, 30f, 540, 0f)]
    [InlineData(60, -30f, 40f, 540, -33.333f)]
    [InlineData(60, 30f, -40f, 1080, 33.333f)]
    [InlineData(60, -8f, 0f, 540, 0f)]     // inside the dead zone: still a tap
    [InlineData(60, -12f, 0f, 540, -8f)]   // out of it: the whole way from the press counts
    [InlineData(60, -12f, 0f, 1080, 0f)]   // the dead zone grows with the window
    public void A_drag_step_moves_every_page_by_its_length_times_frame_time_times_40_in_the_finger_s_direction(
        int fps, float dx, float dy, int width, float shift)
    {
        using var g = Open(levelPassed: 259, width: width, height: width * 16 / 9);
        var menu = Menu;
        g.Host.StepSeconds = 1.0 / fps;
        var at = new Vector2(width / 2f, width * 16 / 9 * 0.5f);
        var before = menu.gContainer.Select(p => p.position.X).ToArray();

        g.Host.Down(at);
        g.Host.Move(at + new Vector2(dx, dy));

        var after = menu.gContainer.Select(p => p.position.X).ToArray();
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i] + shift, after[i], 2);
        Assert.Equal(shift != 0, menu.isMoving);
    }

    public static TheoryData<float, int, float, float> Gestures => new()
    {
        // horizontal travel in pixels, frames from press to lift at 60 per second, release force, signed length
        { -300f, 15, -7f, -1.75f },
        { 100f, 60, 0.5833f, 0.5833f },
        { 2000f, 3, 15f, 11.6667f },
        { -2000f, 3, -15f, -11.6667f },
        { 0f, 6, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_release_force_is_the_gesture_length_times_the_last_frame_time_over_its_duration_within_15(
        float travel, int frames, float force, float length)
    {
        using var g = Open(levelPassed: 259);
        var start = new Vector2(1000, 480);
        g.Host.Down(start);
        for (int i = 1; i < frames; i++) g.Host.Move(start + new Vector2(travel * i / frames, 0));
        g.Host.Up(start + new Vector2(travel, 0));

        Assert.Equal(length, Handler.length, 3);
        Assert.Equal(force, Handler.LastReleaseForce, 3);
    }

    [Fact]
    public void A_diagonal_gesture_counts_its_whole_length_with_the_sign_of_its_horizontal_part()
    {
        // Press and lift land on the same tile without a move between them; a locked one, which opens nothing.
        using var g = Open();
        g.Host.Down(300, 300);
        g.Host.Frames(14);
        g.Host.Up(360, 220);
        Assert.Equal(100f * 0.35f / 60f, Handler.length, 4);
        Assert.Equal(Handler.length / 0.25f, Handler.LastReleaseForce, 3);
    }

    [Fact]
    public void A_cancelled_touch_always_flicks_where_a_slow_lift_would_have_stayed()
    {
        foreach (bool cancel in new[] { false, true })
        {
            using var g = Open(levelPassed: 259);
            var menu = Menu;
            // A slow drag of the page by about a tenth of the screen to the left.
            g.Host.Down(400, 480);
            for (int i = 1; i <= 60; i++) g.Host.Move(400 - i * 1.35f, 480);
            Assert.InRange(PageX(menu, 0), 135f, 269f);
            if (cancel) g.Host.CancelTouch(); else g.Host.Up();
            Settle(g);

            Assert.Equal(cancel ? 15f : 0f, Handler.LastReleaseForce, 0.5f);
            Assert.Equal(cancel ? 1 : 0, menu.page);
        }
    }

    [Fact]
    public void Dragging_by_pointer_turns_to_page_two_and_back()
    {
        using var g = Open(levelPassed: 259);
        var menu = Menu;
        g.Host.Drag(new Vector2(450, 500), new Vector2(90, 500), 12);
        Settle(g);
        Assert.Equal(1, menu.page);
        g.Host.Drag(new Vector2(90, 500), new Vector2(450, 500), 12);
        Settle(g);
        Assert.Equal(0, menu.page);
        Assert.Equal(270f, PageX(menu, 0), 2);
        Assert.Equal(2, g.Audio.Plays("push"));
    }

    [Fact]
    public void With_swipes_switched_off_a_moving_finger_drags_nothing()
    {
        using var g = Open(levelPassed: 259);
        Handler.handleSwipes = false;
        g.Host.Down(300, 500);
        g.Host.Move(200, 500);
        Assert.Equal(270f, PageX(Menu, 0), 2);
        Assert.False(Menu.isMoving);
    }
}
