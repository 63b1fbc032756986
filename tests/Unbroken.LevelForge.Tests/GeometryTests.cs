/*
 * Checks the plane geometry that the figure rules rest on, with segments simple enough to work out
 * by hand, and the sine and cosine that take their angle in turns.
 */
using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Tests;

public class GeometryTests
{
    [Fact]
    public void Distance_to_a_segment_uses_the_nearest_end_beyond_it()
    {
        Assert.Equal(5, Geometry.PointSegment(new Vec(5, 5), new Vec(0, 0), new Vec(10, 0)), 9);
        // The nearest spot is the end (10,0), 3 along and 4 down, so the distance is 5.
        Assert.Equal(5, Geometry.PointSegment(new Vec(13, 4), new Vec(0, 0), new Vec(10, 0)), 9);
    }

    [Fact]
    public void Proper_crossings_exclude_touching_ends_and_parallels()
    {
        Assert.NotNull(Geometry.ProperCrossing(new Vec(0, 0), new Vec(10, 10), new Vec(0, 10), new Vec(10, 0)));
        Assert.Null(Geometry.ProperCrossing(new Vec(0, 0), new Vec(10, 10), new Vec(10, 10), new Vec(20, 0)));
        Assert.Null(Geometry.ProperCrossing(new Vec(0, 0), new Vec(10, 0), new Vec(0, 5), new Vec(10, 5)));
    }

    [Fact]
    public void Overlap_needs_a_shared_stretch_of_one_line()
    {
        Assert.True(Geometry.Overlap(new Vec(0, 0), new Vec(10, 0), new Vec(5, 0), new Vec(20, 0)));
        // Both lie on one line but share only the point (10,0), which is no stretch.
        Assert.False(Geometry.Overlap(new Vec(0, 0), new Vec(10, 0), new Vec(10, 0), new Vec(20, 0)));
        Assert.False(Geometry.Overlap(new Vec(0, 0), new Vec(10, 0), new Vec(0, 5), new Vec(10, 5)));
    }

    [Fact]
    public void Overlapping_links_break_the_rules()
    {
        Vec[] pts = [new(0, 0), new(200, 0), new(400, 0), new(200, 300)];
        // Link 0-2 runs from x = 0 to 400 and link 1-2 from 200 to 400, so they share half of the
        // longer one.
        Link[] links = [new(0, 2), new(1, 2), new(0, 3), new(3, 1)];
        Assert.Contains(FigureRules.Check(pts, links, true), e => e.Contains("overlap"));
    }

    [Fact]
    public void Turning_by_turns_matches_the_library_sine_and_cosine()
    {
        for (var k = -20; k <= 20; k++)
        {
            // The range is about one and a half turns each way, covering negative angles and those
            // past a full turn.
            var t = k / 13.0;
            Assert.Equal(Math.Cos(t * 2 * Math.PI), DetMath.CosTurns(t), 12);
            Assert.Equal(Math.Sin(t * 2 * Math.PI), DetMath.SinTurns(t), 12);
        }
    }
}
