using System.Diagnostics;
using Unbroken.Desktop.Automation;
using Unbroken.Engine;
using Debug = Unbroken.Engine.Debug;

namespace Unbroken.Desktop.Hosting;

/// <summary>Why a session ended.</summary>
public enum SessionEnd { Closed, FramesDone, ScriptDone, Stopped, Quit }

/// <summary>
/// The game loop: each frame takes the input (the script's, or the player's), steps the world by the frame's time
/// (exactly 1/60 s with a fixed step, otherwise the real time since the last frame, at most a quarter second) and
/// shows the frame. It ends when the window closes, the game quits, the frames run out, the script ends or a stop is asked for.
/// <para>
/// A player's window goes quiet when nothing moves: after a frame that changed nothing on the screen (or whose
/// changes were asked for at their own pace), with nothing in the world due sooner
/// (<see cref="World.SecondsUntilNeeded"/>), the loop waits for the player's input until the next frame is due. The
/// time waited is then made up by one frame of that length without the new input, as the frames skipped would have
/// run, before the frame that takes it. Runs with a script, a fixed step, a frame count or a recording step every frame.
/// </para>
/// </summary>
public sealed class GameSession : IScriptHost
{
    public const double MaxStep = 0.25;
    /// <summary>Frames after which the per-frame allocations are measured (start-up and first loads are behind).</summary>
    public const int WarmUpFrames = 120;

    private readonly IFrameHost host;
    private readonly Options options;
    private readonly ScriptRunner? script;
    private readonly InputRecorder? recorder;
    private volatile bool stopRequested;
    private string lastScene = "";
    /// <summary>The loop may wait for input between frames.</summary>
    private readonly bool mayIdle;
    /// <summary>Called while the loop waits: feeds the sound's streams; false once a stop is asked for (made once: a wait allocates nothing).</summary>
    private readonly Func<bool> whileWaiting;

    public GameSession(World world, IFrameHost host, Options options, IReadOnlyList<ScriptCommand>? script, InputRecorder? recorder)
    {
        World = world;
        this.host = host;
        this.options = options;
        this.recorder = recorder;
        if (script is not null) this.script = new ScriptRunner(script, this);
        whileWaiting = () =>
        {
            World.Audio.Update();
            return !stopRequested;
        };
        mayIdle = host.HasWindow && script is null && recorder is null && !options.UsesFixedStep && options.Frames is null;
    }

    public World World { get; }
    public long Frames { get; private set; }
    /// <summary>Frames that made up for time spent waiting for input.</summary>
    public long IdleFrames { get; private set; }
    /// <summary>Bytes allocated on the game thread per frame after the warm-up; null when the run was too short to tell.</summary>
    public double? AllocatedPerFrame { get; private set; }
    /// <summary>The stretches of frames a script measured.</summary>
    public FrameMeter Meter { get; } = new();

    /// <summary>Seconds between two feeds of the sound's streams while the loop waits for input.</summary>
    public const double StreamFeedSeconds = 0.02;

    /// <summary>Asks the loop to end after the current frame (from a signal handler: any thread).</summary>
    public void RequestStop()
    {
        stopRequested = true;
        host.Interrupt();
    }

    /// <summary>Runs until the session ends; a bad script command surfaces as <see cref="ScriptException"/>.</summary>
    public SessionEnd Run()
    {
        long warmAllocated = 0, warmFrame = 0;
        long last = Stopwatch.GetTimestamp();
        double idled = 0;
        bool woken = false;
        SessionEnd end;
        while (true)
        {
            if (stopRequested) { end = SessionEnd.Stopped; break; }
            if (host.HasWindow && host.CloseRequested) { end = SessionEnd.Closed; break; }

            if (host.Width != World.Input.ScreenWidth || host.Height != World.Input.ScreenHeight)
                World.SetScreenSize(host.Width, host.Height);

            long now = Stopwatch.GetTimestamp();
            double measured = Math.Clamp((now - last) / (double)Stopwatch.Frequency - idled, 0, MaxStep);
            last = now;
            double step = options.UsesFixedStep || Frames == 0 ? HeadlessHost.FixedStep : measured;
            if (idled > 0 && !woken) step += idled;

            // The player's devices are read even under a script, so the window keeps its keys (F11) and focus.
            var input = host.ReadInput();
            if (idled > 0 && woken)
            {
                // The quiet spell, as one frame without what the player just did.
                World.Step(idled);
                IdleFrames++;
            }
            idled = 0;
            if (script is not null)
            {
                var scripted = script.NextFrame();
                if (scripted is null) { end = SessionEnd.ScriptDone; break; }
                input = scripted.Value;
            }
            input.ApplyTo(World.Input);
            recorder?.Observe(input, step);

            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long stepStart = Stopwatch.GetTimestamp();
            host.Prefetch();
            World.Step(step);
            long stepTicks = Stopwatch.GetTimestamp() - stepStart;
            Frames++;
            NoteScene();
            host.Present(World);
            Meter.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, stepTicks, host.LastBuildTicks);
            if (Frames == 1 && host.HasWindow) NoteFirstFrame();

            if (Frames == WarmUpFrames)
            {
                warmAllocated = GC.GetAllocatedBytesForCurrentThread();
                warmFrame = Frames;
            }
            // The player chose to quit (the menu's Quit, Ctrl+Q): the loop ends as when the window closes.
            if (World.QuitRequested) { end = SessionEnd.Quit; break; }
            if (options.Frames is { } limit && Frames >= limit) { end = SessionEnd.FramesDone; break; }

            if (mayIdle && !stopRequested)
            {
                double due = World.SecondsUntilNeeded();
                if (due > 0 && (!host.PictureChanged || World.FrameRequested))
                {
                    long from = Stopwatch.GetTimestamp();
                    // Nothing streaming, the wait sleeps right through until the player, its end or a stop.
                    woken = host.WaitForInput(due, World.Audio.Streaming ? StreamFeedSeconds : double.PositiveInfinity, whileWaiting);
                    idled = (Stopwatch.GetTimestamp() - from) / (double)Stopwatch.Frequency;
                }
            }
        }
        Meter.End();
        if (warmFrame > 0 && Frames > warmFrame)
            AllocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - warmAllocated) / (double)(Frames - warmFrame);
        return end;
    }

    /// <summary>How long the player waited for the first picture, for the log.</summary>
    private static void NoteFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        Debug.Log($"window: first frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the start");
    }

    /// <summary>A line in the log whenever another scene becomes the active one.</summary>
    private void NoteScene()
    {
        var name = World.Scenes.ActiveName;
        if (ReferenceEquals(name, lastScene) || name == lastScene) return;
        lastScene = name;
        Debug.Log("scene " + name);
    }

    public void Screenshot(string path, bool asShown)
    {
        if (asShown) host.CaptureShown(World, path);
        else host.Capture(World, path);
    }

    public void Dump(string path) => SceneDump.WriteFile(World, path);

    public void BeginMeasure(string name) => Meter.Begin(name);

    public void EndMeasure() => Meter.End();
}
