using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>The dots behind the board: at rest on a board left alone, drifting again at the next input, none with reduced motion.</summary>
public class AmbientParticlesTests
{
    private static GameObject Particles(PuzzleGame p) => p.Host.Find("particle");

    /// <summary>
    /// Copies the positions into an array at once, because a lazy query would read the moved dots
    /// later and compare them with themselves.
    /// </summary>
    private static Vector3[] Dots(PuzzleGame p) => Particles(p).Children.Select(d => d.localPosition).ToArray();

    /// <summary>
    /// Pairs the dots by child order; one dot moving more than 1e-6 is enough.
    /// </summary>
    private static bool Moved(Vector3[] a, Vector3[] b) => a.Zip(b).Any(x => Vector3.Distance(x.First, x.Second) > 1e-6f);

    [Fact]
    public void The_dots_come_to_rest_on_a_board_left_alone_and_go_on_from_where_they_stopped_at_the_next_input()
    {
        using var p = new PuzzleGame();
        var dots = Particles(p).GetComponent<AmbientParticles>()!;
        var start = Dots(p);
        p.Host.Seconds(0.5);
        Assert.True(Moved(start, Dots(p)));
        Assert.False(dots.AtRest);

        // Rest needs the full idle time and then the easing out, so both are waited for.
        p.Host.Seconds(InputState.RestSeconds + AmbientParticles.EaseSeconds);
        Assert.True(dots.AtRest);
        var rest = Dots(p);
        p.Host.Seconds(5);
        Assert.False(Moved(rest, Dots(p)));

        // A move of the pointer (no press) wakes them; they set off gently, with no jump.
        p.Host.World.Input.MovePointer(new Vector2(10, 10));
        p.Host.Step();
        var first = Dots(p);
        // A single step may shift a dot by less than 0.01, which shows that it resumes from its
        // resting place.
        Assert.All(rest.Zip(first), x => Assert.True(Vector3.Distance(x.First, x.Second) < 0.01f));
        p.Host.Seconds(0.5);
        Assert.True(Moved(first, Dots(p)));
        Assert.False(dots.AtRest);
    }

    [Fact]
    public void The_dots_move_ten_times_a_second_however_many_frames_come_and_keep_their_pace()
    {
        using var p = new PuzzleGame();
        p.Host.Seconds(0.5);
        var before = Dots(p);
        int steps = 0;
        var last = before;
        for (int i = 0; i < 60; i++)
        {
            p.Host.Step();
            var now = Dots(p);
            if (Moved(last, now)) steps++;
            last = now;
        }
        Assert.InRange(steps, AmbientParticles.FramesPerSecond - 1, AmbientParticles.FramesPerSecond + 1);
        // A second of drifting carries them as far as before, a few hundredths of a unit upward at least.
        Assert.All(before.Zip(last), x => Assert.True(x.Second.Y > x.First.Y + 0.05f || x.Second.Y < x.First.Y - 5f, $"{x.First} -> {x.Second}"));
    }

    [Fact]
    public void The_focus_coming_back_wakes_the_dots()
    {
        using var p = new PuzzleGame();
        var dots = Particles(p).GetComponent<AmbientParticles>()!;
        p.Host.World.Input.SetFocus(false);
        // The extra 0.2 seconds keeps the check clear of the exact moment at which rest begins.
        p.Host.Seconds(InputState.RestSeconds + AmbientParticles.EaseSeconds + 0.2);
        Assert.True(dots.AtRest);
        p.Host.World.Input.SetFocus(true);
        p.Host.Seconds(0.3);
        Assert.False(dots.AtRest);
    }

    [Fact]
    public void Reduced_motion_shows_no_dots_from_the_moment_it_is_turned_on_until_it_is_turned_off()
    {
        using var p = new PuzzleGame();
        bool AnyShown() => Particles(p).Children.Any(d => d.activeInHierarchy);
        Assert.True(AnyShown());

        GameOptions.SetReducedMotion(true);
        Assert.False(AnyShown());
        p.Host.Seconds(0.5);
        Assert.False(AnyShown());
        // A board opened with the option on has none either.
        p.Reload();
        Assert.False(AnyShown());

        GameOptions.SetReducedMotion(false);
        Assert.True(AnyShown());
        var shown = Dots(p);
        p.Host.Seconds(0.5);
        Assert.True(Moved(shown, Dots(p)));
    }
}
