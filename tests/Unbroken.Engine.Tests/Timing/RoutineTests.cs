/*
 * Tests when coroutines resume and when they end. Runner's routines note the game time, real time
 * and frame number at each mark, and the tests start them, step the world on its fixed step and
 * compare the marks.
 */
using System.Collections;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<(string what, double game, double real, long frame)> Marks = new();

        /// <summary>
        /// Noting both clocks at once lets a test measure a game-clock wait in real time.
        /// </summary>
        public void Mark(string what) => Marks.Add((what, world.Clock.Time, world.Clock.RealTime, world.Clock.FrameCount));

        public IEnumerator GameSecond()
        {
            yield return new WaitForSeconds(1f);
            Mark("game");
        }

        public IEnumerator RealSecond()
        {
            yield return new WaitForSecondsRealtime(1f);
            Mark("real");
        }

        public IEnumerator EndOfFrame()
        {
            Mark("before");
            yield return WaitForEndOfFrame.Instance;
            Mark("end");
        }
    }

    [Fact]
    public void Game_clock_waits_stretch_under_time_scale_half_and_real_clock_waits_do_not()
    {
        using var t = new TestWorld();
        var r = new GameObject("r").AddComponent<Runner>();
        t.World.Clock.TimeScale = 0.5f;
        double real0 = t.World.Clock.RealTime;
        r.StartCoroutine(r.GameSecond());
        r.StartCoroutine(r.RealSecond());
        // 130 frames are about 2.17 s of real time, just enough for the slower wait: 1 game second
        // at half speed takes 2 real seconds.
        t.Host.Frames(130);

        var game = r.Marks.Single(m => m.what == "game");
        var real = r.Marks.Single(m => m.what == "real");
        Assert.Equal(2.0, game.real - real0, 6);
        Assert.Equal(1.0, real.real - real0, 6);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_in_the_same_frame_after_the_updates()
    {
        using var t = new TestWorld();
        var r = new GameObject("r").AddComponent<Runner>();
        t.Host.Step();
        r.StartCoroutine(r.EndOfFrame());
        // StartCoroutine runs the routine up to its first yield at once, so "before" is marked
        // without a step.
        Assert.Single(r.Marks);
        t.Host.Step();
        Assert.Equal(2, r.Marks.Count);
        // The first mark carries the number of the frame already finished. The next step is the
        // frame whose end resumes the routine, hence exactly one more.
        Assert.Equal(r.Marks[0].frame + 1, r.Marks[1].frame);
    }

    [Fact]
    public void A_routine_started_by_name_is_stopped_by_that_name_and_restarting_replaces_it()
    {
        using var t = new TestWorld();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine("wait", r.GameSecond());
        r.StopCoroutine("wait");
        r.StartCoroutine("wait", r.GameSecond());
        t.Host.Frames(70);
        // 70 frames are about 1.17 s, long enough for both routines to finish; a single mark shows
        // that the first was stopped.
        Assert.Single(r.Marks, m => m.what == "game");
    }

    [Fact]
    public void Routines_end_with_their_object()
    {
        using var t = new TestWorld();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.GameSecond());
        Engine.Object.Destroy(r.gameObject);
        t.Host.Frames(70);
        Assert.Empty(r.Marks);
        // No marks alone could mean a routine still waiting; the count shows it was removed.
        Assert.Equal(0, t.World.Routines.Count);
    }
}
