/*
 * Runs GameSession's loop against StillWindow, which records every wait the loop asks for, and
 * checks when it waits and what ends it. Quiet supplies a world whose known next need is a
 * two-second routine, and its Watcher logs the focus and step of each frame. StopAfter acts from
 * inside a frame, to ask for a stop or a quit at a chosen count; otherwise the Frames option ends
 * the run.
 */
using System.Collections;
using Unbroken.Desktop.Automation;
using Unbroken.Desktop.Hosting;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;

namespace Unbroken.Desktop.Tests.Hosting;

/// <summary>The loop waiting for input while the world is quiet, with a window that pretends.</summary>
public class GameSessionIdleTests
{
    /// <summary>A window whose picture never changes; its waits end at once, the time they were asked for noted.</summary>
    private sealed class StillWindow(Func<int, bool> inputAfterWait) : IFrameHost
    {
        public readonly List<double> Waits = new();
        public readonly List<double> Meanwhiles = new();
        public int Interrupts;
        public bool Focused = true;
        public bool HasWindow => true;
        public int Width => 540;
        public int Height => 960;
        public bool CloseRequested => false;
        public long PaintedFrames => 0;
        public long PartlyPaintedFrames => 0;
        public long LastBuildTicks => 0;
        public bool PictureChanged => false;
        public FrameInput ReadInput() => new(default, false) { Unfocused = !Focused };
        public void Present(World world) { }
        public bool Capture(World world, string path) => false;
        public bool CaptureShown(World world, string path) => false;

        /// <summary>
        /// Stands in for a wait in four steps: it notes the request, calls the loop's meanwhile
        /// work once, lets 30 ms of real time pass, and answers from the number of waits so far,
        /// starting at 1. True means that input ended the wait.
        /// </summary>
        public bool WaitForInput(double seconds, double meanwhileEvery, Func<bool> meanwhile)
        {
            Waits.Add(seconds);
            Meanwhiles.Add(meanwhileEvery);
            Assert.True(meanwhile());
            Thread.Sleep(30);
            return inputAfterWait(Waits.Count);
        }

        public void Interrupt() => Interrupts++;

        public void Dispose() { }
    }

    /// <summary>Notes the focus and step of every frame; a routine waits two seconds on the game clock.</summary>
    private sealed class Watcher : Component
    {
        public readonly List<(bool focus, float step)> Frames = new();
        public override void Update() => Frames.Add((Input.hasFocus, Time.unscaledDeltaTime));

        public IEnumerator Later()
        {
            yield return new WaitForSeconds(2);
        }
    }

    /// <summary>
    /// The routine starts only after the world has been stepped, so nearly all of its two seconds
    /// are still ahead when a session begins. The caller must dispose the world.
    /// </summary>
    private static (SmallWorld world, Watcher watcher) Quiet()
    {
        var small = new SmallWorld(_ => { });
        var w = new GameObject("watcher").AddComponent<Watcher>();
        small.Step(2);
        w.StartCoroutine(w.Later());
        return (small, w);
    }

    [Fact]
    public void A_quiet_world_is_waited_for_until_its_next_need_and_the_wait_is_made_up_before_the_input_it_ended_with()
    {
        var (small, watcher) = Quiet();
        using var _ = small;
        // Declared before it is assigned because the callback refers to the window itself; the
        // callback runs only within Run, when the variable is set.
        StillWindow? window = null;
        // The second wait ends with the focus back: the frame that makes up the wait still sees the window without it.
        window = new StillWindow(n =>
        {
            if (n == 2) window!.Focused = true;
            return n == 2;
        }) { Focused = false };
        var session = new GameSession(small.World, window, new Options(), null, null);
        int frames = 0;
        // Update runs once a frame, so the stop is asked for during the third frame of the
        // session.
        small.World.Scenes.Active.Roots[0].AddComponent<StopAfter>().Then = () => { if (++frames == 3) session.RequestStop(); };
        Assert.Equal(SessionEnd.Stopped, session.Run());

        // The routine needs the world after two seconds; the time already gone makes the first
        // wait a little shorter.
        Assert.InRange(window.Waits[0], 1.5, 2.0);
        // With no sound streaming, nothing needs the wait to wake before its end; the stop ends it at once.
        Assert.All(window.Meanwhiles, m => Assert.Equal(double.PositiveInfinity, m));
        Assert.Equal(1, window.Interrupts);
        Assert.Equal(1, session.IdleFrames);
        // Counted from the end, so frames logged before the session do not matter. The last frame
        // but one makes up the wait: its step exceeds 20 ms because a wait sleeps 30 ms, and it
        // must still lack the focus that came back with the input.
        var made = watcher.Frames[^2];
        Assert.False(made.focus);
        Assert.True(made.step > 0.02);
        Assert.True(watcher.Frames[^1].focus);
    }

    [Theory]
    [InlineData("--fixed-step")]
    [InlineData("--frames")]
    public void Runs_that_count_frames_or_fix_the_step_never_wait(string option)
    {
        var (small, _) = Quiet();
        using var __ = small;
        var window = new StillWindow(_ => false);
        // Both cases set 20 frames, which lets Run end by itself with FramesDone.
        var options = option == "--fixed-step" ? new Options { FixedStep = true, Frames = 20 } : new Options { Frames = 20 };
        var session = new GameSession(small.World, window, options, null, null);
        Assert.Equal(SessionEnd.FramesDone, session.Run());
        Assert.Empty(window.Waits);
    }

    private sealed class StopAfter : Component
    {
        /// <summary>
        /// Set after AddComponent returns, so an Update without it does nothing.
        /// </summary>
        public Action? Then;
        public override void Update() => Then?.Invoke();
    }

    [Fact]
    public void A_quit_the_game_asks_for_ends_the_loop_after_its_frame()
    {
        var (small, _) = Quiet();
        using var __ = small;
        var window = new StillWindow(_ => false);
        var session = new GameSession(small.World, window, new Options(), null, null);
        int frames = 0;
        small.World.Scenes.Active.Roots[0].AddComponent<StopAfter>().Then = () => { if (++frames == 2) small.World.RequestQuit(); };
        Assert.Equal(SessionEnd.Quit, session.Run());
        // A count of 2 shows that the frame asking to quit was the last to run.
        Assert.Equal(2, frames);
    }
}
