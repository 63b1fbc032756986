/*
 * Tests tweens on values, colours and positions: their easing, exact end, clock, replacement and
 * end with their target. Each test starts a tween through World.Tweens, runs a number of fixed
 * 1/60 s frames and checks what the callbacks or the object's position then show.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void A_value_tween_follows_the_exponential_ease_out_and_completes_exactly_at_its_duration()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        var seen = new List<(double time, float value)>();
        int completions = 0;
        double completedAt = -1;
        // Times are taken relative to this, so the checks do not depend on where the clock stands
        // after booting.
        double start = t.World.Clock.Time;
        t.World.Tweens.TweenValue(go, 10f, 20f, 0.5f, v => seen.Add((t.World.Clock.Time - start, v)),
            () => { completions++; completedAt = t.World.Clock.Time - start; });

        t.Host.Frames(60);

        Assert.Equal(1, completions);
        Assert.Equal(0.5, completedAt, 6);
        Assert.Equal(20f, seen[^1].value);
        // 0.5 s is 30 frames, one value for each; the 30 frames after that must add neither a
        // value nor a second completion.
        Assert.Equal(30, seen.Count);
        foreach (var (time, value) in seen[..^1])
        {
            // Ease-out of 1 - 2^(-10t): halfway, 1 - 1/32 gives about 19.69. At t = 1 the formula
            // reaches only about 19.99, so the last value is left out here and checked above to be
            // exactly 20.
            float expected = 10f + 10f * (1f - MathF.Pow(2f, -10f * (float)(time / 0.5)));
            Assert.Equal(expected, value, 3);
        }
        Assert.True(seen[1].value - seen[0].value > seen[20].value - seen[19].value, "the ease slows down towards the end");
    }

    [Fact]
    public void A_colour_tween_ends_on_the_target_colour()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        Color last = default;
        t.World.Tweens.TweenValue(go, Color.white, new Color(0.2f, 0.6f, 0.8f, 1f), 0.3f, c => last = c);
        // 18 frames are exactly 0.3 s, so the target must be reached on the last of them, with no
        // frame to spare.
        t.Host.Frames(18);
        Assert.Equal(new Color(0.2f, 0.6f, 0.8f, 1f), last);
    }

    [Fact]
    public void Moves_along_one_axis_in_local_or_world_space_and_a_new_move_replaces_a_running_one()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        parent.localPosition = new Vector3(100, 0, 0);
        var go = new GameObject("x", parent);
        go.localPosition = new Vector3(0, 5, 0);
        int firstDone = 0, secondDone = 0;
        t.World.Tweens.TweenMove(go, Axis.X, 50, 1f, local: true, onComplete: () => firstDone++);
        t.Host.Frames(10);
        // Starts 10 frames into a 60-frame move on the same object and axis. The replaced move
        // must not report completion, and 30 frames are ample for the new one's 18.
        t.World.Tweens.TweenMove(go, Axis.X, -20, 0.3f, local: true, onComplete: () => secondDone++);
        t.Host.Frames(30);
        Assert.Equal(new Vector3(-20, 5, 0), go.localPosition);
        Assert.Equal((0, 1), (firstDone, secondDone));

        t.World.Tweens.TweenMove(go, Axis.Y, 0, 0.3f, local: false);
        t.Host.Frames(30);
        Assert.Equal(0, go.position.Y, 4);
        // The parent stands at X 100 and the object at local X -20, which makes 80 in world space;
        // a move along Y leaves that alone.
        Assert.Equal(80, go.position.X, 4);
    }

    [Fact]
    public void A_tween_on_the_real_clock_ignores_the_time_scale_and_one_on_the_game_clock_waits()
    {
        using var t = new TestWorld();
        t.World.Clock.TimeScale = 0f;
        var a = new GameObject("a");
        var b = new GameObject("b");
        bool realDone = false, gameDone = false;
        t.World.Tweens.TweenMove(a, Axis.X, 1, 1f, onComplete: () => realDone = true, ignoreTimeScale: true);
        t.World.Tweens.TweenMove(b, Axis.X, 1, 1f, onComplete: () => gameDone = true);
        // One frame more than the 60 that a second takes. With the time scale at 0 the game clock
        // stands still, so b does not even begin to move.
        t.Host.Frames(61);
        Assert.True(realDone);
        Assert.False(gameDone);
        Assert.Equal(0f, b.localPosition.X);
    }

    [Fact]
    public void A_tween_dies_with_its_target()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        int steps = 0;
        // Being cut short must not count as completing, so the completion callback fails the test.
        t.World.Tweens.TweenValue(go, 0f, 1f, 1f, _ => steps++, () => Assert.Fail("completed"));
        t.Host.Frames(5);
        Engine.Object.Destroy(go);
        // Taken after Destroy, so the 70 frames below, more than the tween had left, must not add
        // a single step.
        int before = steps;
        t.Host.Frames(70);
        Assert.Equal(before, steps);
        Assert.Equal(0, t.World.Tweens.Count);
    }
}
