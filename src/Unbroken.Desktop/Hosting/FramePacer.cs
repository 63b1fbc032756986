using System.Diagnostics;
using Unbroken.Engine;
using Debug = Unbroken.Engine.Debug;

namespace Unbroken.Desktop.Hosting;

/// <summary>
/// Keeps the window at the display's refresh. A painted frame waits for the display's vertical sync in the swap;
/// where that does not hold (the swap returns at once, as on a virtual display), frames are paced by sleeping to
/// 60 a second. A frame that was not painted (nothing changed) always sleeps to its turn. The sleep is cut into
/// steps of a millisecond with a poll of the input between them, so that a press and its release, however quick,
/// are read as two changes and not lost between two frames.
/// </summary>
public sealed class FramePacer
{
    public const double FallbackRate = 60;

    private readonly double displayPeriod;
    private long lastEnd;
    private double nextTurn;
    private int quickSwaps;
    private bool lastSwapped;

    /// <summary>Reads the input; called about once a millisecond while a frame waits for its turn.</summary>
    private readonly Action? poll;

    public FramePacer(double refreshRate, Action? poll = null)
    {
        this.poll = poll;
        displayPeriod = 1.0 / (refreshRate is > 20 and < 500 ? refreshRate : FallbackRate);
        lastEnd = Stopwatch.GetTimestamp();
        nextTurn = Seconds(lastEnd);
    }

    /// <summary>True once painted frames were seen to outrun the display: vertical sync does not hold here.</summary>
    public bool Sleeping { get; private set; }

    private double Period => Sleeping ? 1.0 / FallbackRate : displayPeriod;

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>Called after a frame: <paramref name="swapped"/> when it was painted and presented.</summary>
    public void EndFrame(bool swapped)
    {
        long now = Stopwatch.GetTimestamp();
        double since = Seconds(now - lastEnd);
        // Only a swap right after a swap tells: after a quiet spell the display's queue is empty and any swap is quick.
        if (swapped && lastSwapped && !Sleeping)
        {
            quickSwaps = since < displayPeriod * 0.7 ? quickSwaps + 1 : Math.Max(0, quickSwaps - 2);
            if (quickSwaps >= 30)
            {
                Sleeping = true;
                Debug.Log("window: the display does not hold frames to its refresh; pacing at 60 frames a second");
            }
        }

        double t = Seconds(now);
        if (Sleeping || !swapped)
        {
            nextTurn += Period;
            // Far behind (a stall, a slow frame): start the cadence again from now instead of hurrying.
            if (nextTurn < t - Period) nextTurn = t;
            now = WaitUntil(nextTurn, now);
        }
        else nextTurn = t;
        lastEnd = now;
        lastSwapped = swapped;
    }

    /// <summary>Sleeps to the turn (within half a millisecond), polling before each millisecond of it; the time after.</summary>
    private long WaitUntil(double turn, long now)
    {
        if (poll is null)
        {
            double wait = turn - Seconds(now);
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000 - 0.3)));
            return Stopwatch.GetTimestamp();
        }
        while (turn - Seconds(now) > 0.0005)
        {
            poll();
            now = Stopwatch.GetTimestamp();
            if (turn - Seconds(now) <= 0.0005) break;
            Thread.Sleep(1);
            now = Stopwatch.GetTimestamp();
        }
        return now;
    }
}
