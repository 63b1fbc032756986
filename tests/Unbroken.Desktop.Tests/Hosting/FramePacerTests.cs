using Unbroken.Desktop.Hosting;

namespace Unbroken.Desktop.Tests.Hosting;

/// <summary>
/// The pacer against simulated displays, on a clock that moves only when the simulation says so: a frame's work,
/// a swap that waits for the display's refresh (or returns at once), a sleep that oversleeps a little. What counts
/// for the player: frames keep to the refresh, and the input is read often enough, between and around frames, that
/// a click of 5 ms always has a read between its press and its release.
/// </summary>
public class FramePacerTests
{
    /// <summary>Microseconds; a sleep oversleeps by 80 µs, as a system timer does.</summary>
    private sealed class SimulatedClock : IPacerClock
    {
        public long Now { get; set; }
        public long Frequency => 1_000_000;
        public void Sleep(int milliseconds) => Now += milliseconds * 1000L + 80;
    }

    private sealed record Run(int Frames, int Misses, double LongestBlindMs, double SecondsTaken, bool Sleeping, double BudgetMs);

    /// <summary>
    /// Runs frames as the window does: a read of the input, the frame's work, the swap (waiting for the refresh after
    /// it when <paramref name="holds"/>), a read of what the swap's poll left, then the pacer. Measured over the frames
    /// after the first <paramref name="warmUp"/>.
    /// </summary>
    private static Run Simulate(bool holds, double workMs, int frames = 900, int warmUp = 300, double refresh = 60)
    {
        var clock = new SimulatedClock { Now = 1_000_000 };
        long period = (long)Math.Round(1_000_000 / refresh);
        long lastRead = clock.Now, longestBlind = 0;
        bool measuring = false;
        void Read()
        {
            if (measuring) longestBlind = Math.Max(longestBlind, clock.Now - lastRead);
            lastRead = clock.Now;
        }
        var pacer = new FramePacer(refresh, Read, clock);
        long start = 0, lastEnd = 0;
        int misses = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == warmUp)
            {
                measuring = true;
                start = clock.Now;
                lastRead = clock.Now;
            }
            Read();
            clock.Now += (long)(workMs * 1000);
            clock.Now = holds ? (clock.Now / period + 1) * period : clock.Now + 200;
            Read();
            if (measuring && clock.Now - lastEnd > period * 3 / 2) misses++;
            lastEnd = clock.Now;
            pacer.EndFrame(swapped: true);
        }
        return new Run(frames - warmUp, misses, longestBlind / 1000.0, (clock.Now - start) / 1e6, pacer.Sleeping, pacer.Budget * 1000);
    }

    [Theory]
    // A quick frame on a display that holds the frames: every refresh gets one, and the input is never left unread
    // for as long as a 5 ms click.
    [InlineData(1.0, 60.0, 4.6)]
    [InlineData(0.3, 144.0, 4.6)]
    // A slow frame: it misses a few refreshes at first, is given more time, and then keeps to the refresh.
    [InlineData(5.5, 60.0, 7.1)]
    public void On_a_display_that_holds_the_frames_every_refresh_gets_one_and_the_input_waits_little(double workMs, double refresh, double blindMs)
    {
        var r = Simulate(holds: true, workMs, refresh: refresh);
        Assert.False(r.Sleeping);
        Assert.Equal(0, r.Misses);
        Assert.Equal(r.Frames / refresh, r.SecondsTaken, 0.05);
        Assert.True(r.LongestBlindMs <= blindMs, $"input unread for {r.LongestBlindMs} ms (budget {r.BudgetMs} ms)");
    }

    [Fact]
    public void Where_the_swap_returns_at_once_frames_are_slept_to_sixty_a_second_and_the_input_read_each_millisecond()
    {
        var r = Simulate(holds: false, workMs: 1.0);
        Assert.True(r.Sleeping);
        Assert.Equal(r.Frames / 60.0, r.SecondsTaken, 0.05);
        Assert.True(r.LongestBlindMs <= 1.5, $"input unread for {r.LongestBlindMs} ms");
    }
}
