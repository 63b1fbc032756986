/*
 * Checks the fades with which a ScreenController opens its scene and leaves for another one.
 * FadingScreen starts fadeOut as soon as it starts, and Screen() registers three scenes built
 * alike and opens "Here". The tests advance the host by seconds and read the mask's alpha and the
 * active scene's name. A request to leave counts only after the opening fade has ended, so tests
 * that want to leave first let 1.1 seconds pass.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>A screen controller that opens with its fade; the clock it follows is chosen by the test.</summary>
public sealed class FadingScreen : ScreenController
{
    public bool RealClock { get; set; }
    protected override bool fadeIgnoresTimeScale => RealClock;
    public override void Start() => fadeOut();
}

public class FadeTests
{
    private static GameTestHost Screen(bool realClock = false)
    {
        var g = new GameTestHost();
        foreach (var name in new[] { "Here", "First", "Second" })
        {
            var scene = name;
            g.World.Scenes.Register(scene, _ =>
            {
                var canvas = Ui.Canvas("Canvas");
                Ui.Background(canvas);
                var c = canvas.AddComponent<FadingScreen>();
                c.mask = Ui.Mask(canvas);
                c.RealClock = realClock;
            });
        }
        g.Open("Here");
        return g;
    }

    /// <summary>
    /// Looked up at each use because every scene builds a controller of its own; after a change of
    /// scene this returns the new one.
    /// </summary>
    private static FadingScreen Controller => GameObject.Find("Canvas")!.GetComponent<FadingScreen>()!;

    [Fact]
    public void The_opening_fade_brightens_from_black_in_one_second_and_then_hides_the_mask()
    {
        using var g = Screen();
        var mask = Controller.mask!;
        Assert.True(Controller.IsFading);
        Assert.Equal(1f, mask.color.a);
        g.Host.Seconds(0.5);
        // A linear fade would stand at 0.5 by now; the range expects most of the brightening to be
        // done in the first half.
        Assert.InRange(mask.color.a, 0.01f, 0.2f);
        // Brings the total to 1.05 seconds, just past the end of the fade.
        g.Host.Seconds(0.55);
        Assert.False(mask.gameObject.activeSelfFlag);
        Assert.Equal(new Color(0, 0, 0, 0), mask.color);
    }

    [Fact]
    public void A_request_to_leave_during_the_opening_fade_is_dropped()
    {
        using var g = Screen();
        g.Host.Seconds(0.5);
        Controller.fadeIn("First");
        g.Host.Seconds(2);
        Assert.Equal("Here", g.World.Scenes.ActiveName);
    }

    [Fact]
    public void Two_requests_to_leave_start_one_fade_and_load_the_first_scene_after_one_second()
    {
        using var g = Screen();
        g.Host.Seconds(1.1);
        int loads = g.World.Scenes.LoadCount;
        var mask = Controller.mask!;

        Controller.fadeIn("First");
        Assert.Equal(0f, mask.color.a);
        // The fade to "First" is already running, so this request must be dropped and not replace
        // the target.
        Controller.fadeIn("Second");
        g.Host.Seconds(0.5);
        Assert.InRange(mask.color.a, 0.8f, 0.99f);
        Assert.Equal("Here", g.World.Scenes.ActiveName);

        g.Host.Seconds(0.55);
        Assert.Equal("First", g.World.Scenes.ActiveName);
        Assert.Equal(loads + 1, g.World.Scenes.LoadCount);
        // Two more seconds would be enough for a queued request to reach "Second".
        g.Host.Seconds(2);
        Assert.Equal("First", g.World.Scenes.ActiveName);
    }

    [Theory]
    [InlineData(false, "Here")]
    [InlineData(true, "First")]
    public void A_screen_on_the_real_clock_leaves_while_the_game_clock_stands_still(bool realClock, string after)
    {
        using var g = Screen(realClock);
        g.Host.Seconds(1.1);
        // The clock stops only after the opening fade is over, so just the leaving fade is put to
        // the test.
        Time.timeScale = 0f;
        Controller.fadeIn("First");
        g.Host.Seconds(1.1);
        Assert.Equal(after, g.World.Scenes.ActiveName);
    }
}
