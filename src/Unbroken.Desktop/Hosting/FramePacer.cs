using System.Diagnostics;
using Unbroken.Engine;
using Debug = Unbroken.Engine.Debug;

namespace Unbroken.Desktop.Hosting;

/// <summary>The time and the sleeping of the frame pacer (the system's, or a test's).</summary>
internal interface IPacerClock
{
    /// <summary>Now, in ticks of <see cref="Frequency"/> a second.</summary>
    long Now { get; }
    long Frequency { get; }
    void Sleep(int milliseconds);
}

internal sealed class SystemPacerClock : IPacerClock
{
    public static readonly SystemPacerClock Instance = new();
    public long Now => Stopwatch.GetTimestamp();
    public long Frequency => Stopwatch.Frequency;
    public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);
}

/// <summary>
/// Keeps the window at the display's refresh. A painted frame waits for the display's vertical sync in the swap;
/// where that does not hold (the swap returns at once, as on a virtual display), frames are paced by sleeping to
/// 60 a second. A frame that was not painted (nothing changed) always sleeps to its turn.
/// <para>
/// Every wait is cut into steps of a millisecond with a poll of the input between them, so that a press and its
/// release, however quick, are read as two changes and not lost between two frames. On a display that holds the
/// frames to its refresh, the wait in the swap is mostly moved before the frame: after a swap the pacer polls
/// until a few milliseconds before the next refresh, then lets the frame be built and swapped in what is left.
/// The time left grows whenever a frame misses its refresh. Such a frame still tells whether the display holds
/// the frames: if it does not, the frame ends that much before the refresh.
/// </para>
/// </summary>
public sealed class FramePacer
{
    public const double FallbackRate = 60;
    /// <summary>Time first left to build and swap a frame after the wait for input (seconds).</summary>
    internal const double FirstBudget = 0.004;
    /// <summary>How much more time a frame is given each time one misses the refresh.</summary>
    internal const double BudgetStep = 0.0015;
    /// <summary>Painted frames, at the start, that begin at once (while the display is found to hold them or not).</summary>
    internal const int ProbeFrames = 60;

    private readonly IPacerClock clock;
    private readonly Action? poll;
    private readonly double displayPeriod;
    private long lastEnd;
    private double nextTurn;
    private int quickSwaps;
    private bool lastSwapped;
    /// <summary>The frame now ending began after a wait for input (so its spacing says nothing of the display).</summary>
    private bool waitedBefore;
    private long heldFrames;

    /// <param name="poll">Reads the input; called about once a millisecond while a frame waits.</param>
    public FramePacer(double refreshRate, Action? poll = null) : this(refreshRate, poll, SystemPacerClock.Instance) { }

    internal FramePacer(double refreshRate, Action? poll, IPacerClock clock)
    {
        this.clock = clock;
        this.poll = poll;
        displayPeriod = 1.0 / (refreshRate is > 20 and < 500 ? refreshRate : FallbackRate);
        lastEnd = clock.Now;
        nextTurn = Seconds(lastEnd);
    }

    /// <summary>True once painted frames were seen to outrun the display: vertical sync does not hold here.</summary>
    public bool Sleeping { get; private set; }

    /// <summary>The time a frame is left, after the wait for input, to be built and reach the display's refresh.</summary>
    internal double Budget { get; private set; } = FirstBudget;

    private double Period => Sleeping ? 1.0 / FallbackRate : displayPeriod;

    private double Seconds(long ticks) => ticks / (double)clock.Frequency;

    /// <summary>
    /// Called after a frame: <paramref name="swapped"/> when it was painted and presented; without
    /// <paramref name="pollOften"/> the wait is one sleep, with no polls.
    /// </summary>
    public void EndFrame(bool swapped, bool pollOften = true)
    {
        long now = clock.Now;
        double since = Seconds(now - lastEnd);
        bool waited = waitedBefore;
        waitedBefore = false;
        // Only a swap right after a swap tells: after a quiet spell the display's queue is empty and any swap is quick.
        if (swapped && lastSwapped && !Sleeping)
        {
            // A frame that began at once comes quick without vertical sync; one that waited, before the refresh.
            bool quick = since < (waited ? displayPeriod - Budget / 4 : displayPeriod * 0.7);
            quickSwaps = quick ? quickSwaps + 1 : Math.Max(0, quickSwaps - 2);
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
            now = WaitUntil(nextTurn, now, pollOften);
            lastEnd = now;
            lastSwapped = swapped;
            return;
        }

        nextTurn = t;
        // A frame that began after the wait and reached the refresh after next: it was left too little time.
        // (A longer stall, a scene being built, says nothing about that.)
        if (waited && lastSwapped && since > displayPeriod * 1.4 && since < displayPeriod * 2.6)
            Budget = Math.Min(Budget + BudgetStep, displayPeriod);
        lastEnd = now;
        lastSwapped = true;
        heldFrames++;
        if (poll is null || heldFrames <= ProbeFrames || Budget > displayPeriod * 0.8) return;
        WaitUntil(t + displayPeriod - Budget, now, true);
        waitedBefore = true;
    }

    /// <summary>Sleeps to the turn (within half a millisecond), polling before each millisecond of it; the time after.</summary>
    private long WaitUntil(double turn, long now, bool polling)
    {
        if (poll is null || !polling)
        {
            double wait = turn - Seconds(now);
            if (wait > 0.0005) clock.Sleep((int)Math.Ceiling(wait * 1000 - 0.3));
            return clock.Now;
        }
        while (turn - Seconds(now) > 0.0005)
        {
            poll();
            now = clock.Now;
            if (turn - Seconds(now) <= 0.0005) break;
            clock.Sleep(1);
            now = clock.Now;
        }
        return now;
    }
}
