/*
 * Feeds FrameMeter made-up frames and checks the figures of each stretch it closes. Begin opens a
 * named stretch, Add books one frame's bytes, update ticks and draw ticks to it, and End or the
 * next Begin closes it into Done.
 */
using System.Diagnostics;
using Unbroken.Desktop.Hosting;

namespace Unbroken.Desktop.Tests.Hosting;

public class FrameMeterTests
{
    /// <summary>
    /// Turns milliseconds into Stopwatch ticks, whose length depends on the machine. The cast drops
    /// the fraction, so times are compared to three decimals, not exactly.
    /// </summary>
    private static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void Stretches_add_up_only_their_own_frames_and_a_new_one_closes_the_open_one()
    {
        var m = new FrameMeter();
        m.Add(999, Ticks(9), Ticks(9));             // before any stretch: not counted
        m.Begin("menu idle");
        m.Add(0, Ticks(1), Ticks(2));
        m.Add(30, Ticks(3), Ticks(4));
        m.Begin("page slide");                      // closes "menu idle"
        m.Add(0, Ticks(0.5), Ticks(0.5));
        Assert.Equal("page slide", m.End()!.Name);
        m.Add(999, Ticks(9), Ticks(9));             // after the end: not counted
        Assert.Null(m.End());

        var idle = m.Done[0];
        // Two frames carried 0 and 30 bytes, hence 15 per frame. The times are means: update (1 +
        // 3) / 2 = 2, draw (2 + 4) / 2 = 3; the slowest frame is 3 + 4 = 7.
        Assert.Equal(("menu idle", 2L, 30L, 15.0), (idle.Name, idle.Frames, idle.Bytes, idle.BytesPerFrame));
        Assert.Equal(2.0, idle.UpdateMs, 3);
        Assert.Equal(3.0, idle.DrawMs, 3);
        Assert.Equal(5.0, idle.WorkMs, 3);
        Assert.Equal(7.0, idle.SlowestMs, 3);
        Assert.Equal(1.0, m.Done[1].WorkMs, 3);
        Assert.Equal(2, m.Done.Count);
    }

    [Fact]
    public void A_stretch_without_frames_reports_zeros_and_the_line_reads_in_invariant_numbers()
    {
        var m = new FrameMeter();
        m.Begin("empty");
        var f = m.End()!;
        Assert.Equal((0L, 0.0, 0.0), (f.Frames, f.BytesPerFrame, f.WorkMs));
        Assert.Equal("measure empty: 0 frames, 0 bytes allocated per frame, frame work 0.000 ms (update 0.000, draw 0.000), slowest 0.000 ms", f.ToString());
    }

    [Fact]
    public void The_rate_counts_the_time_between_the_first_and_the_last_frame_of_the_stretch()
    {
        var m = new FrameMeter();
        m.Begin("drag");
        // 61 frames a sixtieth of a second apart: one second, 60 frames a second.
        for (int i = 0; i <= 60; i++) m.Add(0, Ticks(0.1), Ticks(0.1), at: Ticks(1000 + i * 1000.0 / 60));
        var f = m.End()!;
        Assert.Equal(60.0, f.FramesPerSecond, 3);
        Assert.EndsWith(", slowest 0.200 ms, 60.0 frames a second", f.ToString());
        // One frame spans no time, so the rate must come out as 0, not as a division by zero.
        m.Begin("one");
        m.Add(0, 0, 0, at: Ticks(5));
        Assert.Equal(0.0, m.End()!.FramesPerSecond);
    }
}
