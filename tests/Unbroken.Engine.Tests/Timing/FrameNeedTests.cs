/*
 * Checks how many seconds a world says it can go without a frame, and that a few long steps over a
 * quiet spell end where single frames would. Zero means the next frame is needed, infinity that
 * nothing will change by itself. Waiter is the tool for it: its routine yields what the test put
 * in Yield and counts its wakings, and its Update asks for a frame while Ask is set.
 */
using System.Collections;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>How long a world says it can go without a frame, and that skipped frames made up in one frame change nothing.</summary>
public class FrameNeedTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Read again on each round of the loop; null makes the routine wait for just the next
        /// frame.
        /// </summary>
        public object? Yield;
        /// <summary>
        /// Asked for again in each Update, so the request stands until the test sets this back to
        /// null.
        /// </summary>
        public double? Ask;
        /// <summary>
        /// Goes up only after a wait is over, so starting the routine does not count.
        /// </summary>
        public int Resumed;

        public IEnumerator Loop()
        {
            while (true)
            {
                yield return Yield;
                Resumed++;
            }
        }

        public override void Update()
        {
            if (Ask is { } s) world.RequestFrame(s);
        }
    }

    // Each case is looked at one frame after it was set up.
    private const double Frame = HeadlessHost.FixedStep;

    /// <summary>
    /// Expected values are in real seconds: 2 s of game time at half speed take 2 / 0.5 = 4, while
    /// a real clock wait is not stretched. One frame has passed since the set-up, so it comes off
    /// the waits. It does not come off an ask, which Update made anew in that very frame.
    /// </summary>
    public static TheoryData<string, double> Cases => new()
    {
        { "nothing", double.PositiveInfinity },
        { "a game clock wait of 2 s", 2 - Frame },
        { "a game clock wait of 2 s at half speed", 4 - Frame },
        { "a game clock wait with the clock stopped", double.PositiveInfinity },
        { "a real clock wait of 0.5 s at half speed", 0.5 - Frame },
        { "a routine on every frame", 0 },
        { "a frame wait needed in 3 s", 3 - Frame },
        { "a frame wait needed by nothing", double.PositiveInfinity },
        { "an ask in 0.1 s", 0.1 },
        { "an ask beside a wait of 2 s", 0.1 },
        { "a tween", 0 },
        { "a tween of a hidden object", double.PositiveInfinity },
        { "the pointer held", 0 },
        { "a key", 0 },
        { "a routine of a disabled component", double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_world_needs_a_frame_when_something_may_change_by_itself(string what, double expected)
    {
        using var t = new TestWorld();
        t.Host.Step();
        var w = new GameObject("w").AddComponent<Waiter>();
        t.Host.Step();
        void Start(object? yield)
        {
            w.Yield = yield;
            w.StartCoroutine(w.Loop());
        }
        // "nothing" has no case here and leaves the Waiter idle.
        switch (what)
        {
            case "a game clock wait of 2 s": Start(new WaitForSeconds(2)); break;
            case "a game clock wait of 2 s at half speed": t.World.Clock.TimeScale = 0.5f; Start(new WaitForSeconds(2)); break;
            case "a game clock wait with the clock stopped": t.World.Clock.TimeScale = 0; Start(new WaitForSeconds(2)); break;
            case "a real clock wait of 0.5 s at half speed": t.World.Clock.TimeScale = 0.5f; Start(new WaitForSecondsRealtime(0.5f)); break;
            case "a routine on every frame": Start(null); break;
            case "a frame wait needed in 3 s": Start(new WaitForFrame { NeededBy = t.World.Clock.Time + 3 }); break;
            case "a frame wait needed by nothing": Start(new WaitForFrame()); break;
            case "an ask in 0.1 s": w.Ask = 0.1; break;
            case "an ask beside a wait of 2 s": w.Ask = 0.1; Start(new WaitForSeconds(2)); break;
            case "a tween": t.World.Tweens.TweenValue(w.gameObject, 0, 1, 5, _ => { }); break;
            case "a tween of a hidden object":
                var hidden = new GameObject("hidden");
                t.World.Tweens.TweenValue(hidden, 0, 1, 5, _ => { });
                // Hidden after the tween has begun, so a tween already under way must stop needing
                // frames.
                hidden.SetActive(false);
                break;
            case "the pointer held": t.World.Input.SetPointer(new Vector2(5, 5), true); break;
            case "a key": t.World.Input.PressKey(KeyCode.U); break;
            case "a routine of a disabled component": Start(null); w.enabled = false; break;
        }
        t.Host.Step();
        Assert.Equal(expected, t.World.SecondsUntilNeeded(), 5);
    }

    [Fact]
    public void An_ask_holds_for_one_frame_and_a_frame_wait_is_resumed_on_every_frame_that_runs()
    {
        using var t = new TestWorld();
        var w = new GameObject("w").AddComponent<Waiter>();
        w.Ask = 0.25;
        w.Yield = new WaitForFrame();
        w.StartCoroutine(w.Loop());
        t.Host.Frames(3);
        Assert.True(t.World.FrameRequested);
        Assert.Equal(0.25, t.World.SecondsUntilNeeded(), 5);
        // Nothing needs this wait, yet it wakes in each of the three frames that run anyway.
        Assert.Equal(3, w.Resumed);

        w.Ask = null;
        // No Update renews the ask in this frame, so it lapses, while the routine is resumed a
        // fourth time.
        t.Host.Step();
        Assert.False(t.World.FrameRequested);
        Assert.Equal(double.PositiveInfinity, t.World.SecondsUntilNeeded());
        Assert.Equal(4, w.Resumed);
    }

    [Fact]
    public void A_quiet_spell_made_up_in_one_frame_wakes_a_wait_as_the_frames_would_have()
    {
        // Two worlds with a routine that counts whole seconds: one runs every frame for 3.5 s, the other runs to
        // its quiet state, then one frame of the rest.
        using var every = new TestWorld();
        using var once = new TestWorld();
        Waiter Counting(TestWorld t)
        {
            // Two worlds are alive in this test, and a new GameObject goes into the current one.
            t.World.MakeCurrent();
            var w = new GameObject("w").AddComponent<Waiter>();
            w.Yield = new WaitForSeconds(1);
            w.StartCoroutine(w.Loop());
            return w;
        }
        var a = Counting(every);
        // 210 frames make the 3.5 s, at 60 frames to the second.
        every.Host.Frames(210);

        var b = Counting(once);
        once.Host.Step();
        double due = once.World.SecondsUntilNeeded();
        Assert.Equal(1 - HeadlessHost.FixedStep, due, 5);
        // Woken at its time, then quiet again until the next second.
        once.World.Step(due);
        Assert.Equal(1, b.Resumed);
        // Two more steps, each just long enough to reach the next whole second.
        once.World.Step(once.World.SecondsUntilNeeded());
        once.World.Step(once.World.SecondsUntilNeeded());
        // The remainder is measured from the real clock, so both worlds end at 3.5 s however the
        // steps before it were rounded.
        once.World.Step(3.5 - once.World.Clock.RealTime);

        Assert.Equal(a.Resumed, b.Resumed);
        // Compared to six places, as one clock is the sum of 210 small steps and the other of five
        // uneven ones.
        Assert.Equal(every.World.Clock.Time, once.World.Clock.Time, 6);
    }
}
