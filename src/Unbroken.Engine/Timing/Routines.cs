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
            case WaitForEndOfFrame:
                r.endOfFrame = true;
                r.wakeAt = double.NegativeInfinity;
                break;
            default:
                r.realClock = false;
                r.wakeAt = double.NegativeInfinity;
                r.skipFrame = world.Clock.FrameCount;
                break;
        }
    }

    private const double Epsilon = 1e-7;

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
