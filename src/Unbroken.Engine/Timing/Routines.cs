using System.Collections;

namespace Unbroken.Engine;

/// <summary>Wait this many seconds on the game clock.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds = seconds;
}

/// <summary>Wait this many seconds on the real clock.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds = seconds;
}

/// <summary>Wait until the end of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Resume at the next frame, as <c>yield return null</c> does, for a routine that watches something every frame but
/// changes nothing before <see cref="NeededBy"/> (game clock seconds; infinity: not before something else runs a
/// frame). The world may go without frames until then (see <see cref="World.SecondsUntilNeeded"/>). A routine keeps
/// one and sets its time before each yield.
/// </summary>
public sealed class WaitForFrame
{
    public double NeededBy = double.PositiveInfinity;
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Component owner = null!;
    internal string? name;
    internal IEnumerator body = null!;
    internal double wakeAt;
    internal bool realClock;
    internal bool endOfFrame;
    internal bool done;
    internal long skipFrame = -1;
    /// <summary>For a frame wait: the game clock time before which the routine needs no frame.</summary>
    internal double neededBy;

    public bool IsRunning => !done;
}

/// <summary>The world's timed routines, resumed by the frame loop.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> running = new();
    private Routine[] buffer = new Routine[32];

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    internal Routine Start(Component owner, string? name, IEnumerator body)
    {
        var r = new Routine { owner = owner, name = name, body = body };
        if (!owner.isActiveAndEnabled)
        {
            r.done = true;
            return r;
        }
        running.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var r in running)
            if (ReferenceEquals(r.owner, owner) && r.name == name) r.done = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
            if (ReferenceEquals(r.owner, owner)) r.done = true;
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e) when (world.CatchExceptions)
        {
            Debug.LogError($"routine {r.name ?? "?"} of {r.owner.GetType().Name}: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        if (!more || r.done) { r.done = true; return; }
        r.endOfFrame = false;
        switch (r.body.Current)
        {
            case WaitForSeconds w:
                r.realClock = false;
                r.wakeAt = world.Clock.Time + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                r.realClock = true;
                r.wakeAt = world.Clock.RealTime + w.seconds;
                break;
            case WaitForFrame w:
                r.realClock = false;
                r.wakeAt = double.NegativeInfinity;
                r.skipFrame = world.Clock.FrameCount;
                r.neededBy = w.NeededBy;
                break;
            case WaitForEndOfFrame:
                r.endOfFrame = true;
                r.wakeAt = double.NegativeInfinity;
                break;
            default:
                r.realClock = false;
                r.wakeAt = double.NegativeInfinity;
                r.skipFrame = world.Clock.FrameCount;
                r.neededBy = double.NegativeInfinity;
                break;
        }
    }

    private const double Epsilon = 1e-7;

    /// <summary>Real seconds until the soonest routine that can run needs a frame: 0 for one waiting for the next frame, infinity for none.</summary>
    internal double SecondsToNextWake()
    {
        var clock = world.Clock;
        double soonest = double.PositiveInfinity;
        foreach (var r in running)
        {
            if (r.done || !r.owner.isActiveAndEnabled) continue;
            if (r.endOfFrame) return 0;
            double at = r.wakeAt == double.NegativeInfinity ? r.neededBy : r.wakeAt;
            if (at == double.NegativeInfinity) return 0;
            double s;
            if (r.realClock) s = at - clock.RealTime;
            else if (clock.TimeScale > 0) s = (at - clock.Time) / clock.TimeScale;
            else continue;
            if (s <= 0) return 0;
            if (s < soonest) soonest = s;
        }
        return soonest;
    }

    /// <summary>Resumes the routines whose waits are over (end-of-frame ones only when asked).</summary>
    internal void Run(bool endOfFrame)
    {
        int n = running.Count;
        if (buffer.Length < n) buffer = new Routine[Math.Max(n, buffer.Length * 2)];
        running.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var r = buffer[i];
            buffer[i] = null!;
            if (r.done) continue;
            if (r.owner.IsDestroyed) { r.done = true; continue; }
            if (r.endOfFrame != endOfFrame) continue;
            if (!endOfFrame)
            {
                if (r.skipFrame == world.Clock.FrameCount) continue;
                double now = r.realClock ? world.Clock.RealTime : world.Clock.Time;
                if (now + Epsilon < r.wakeAt) continue;
            }
            if (!r.owner.isActiveAndEnabled) continue;
            Step(r);
        }
        running.RemoveAll(static r => r.done);
    }
}
