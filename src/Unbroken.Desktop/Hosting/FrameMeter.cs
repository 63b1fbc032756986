using System.Diagnostics;
using System.Globalization;

namespace Unbroken.Desktop.Hosting;

/// <summary>
/// What one named stretch of frames cost: frames, bytes allocated and CPU time, per frame, and how many frames a
/// second it ran at (0 when it had fewer than two frames).
/// </summary>
public sealed record FrameFigures(string Name, long Frames, long Bytes, double UpdateMs, double DrawMs, double SlowestMs, double FramesPerSecond = 0)
{
    public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;
    /// <summary>The frame's own work: stepping the world plus building the picture (not the wait for the display).</summary>
    public double WorkMs => UpdateMs + DrawMs;

    /// <summary>
    /// The log line, e.g. "measure page slide: 90 frames, 0 bytes allocated per frame, frame work 0.210 ms (update
    /// 0.031, draw 0.179), slowest 0.502 ms, 60.0 frames a second".
    /// </summary>
    public override string ToString()
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"measure {Name}: {Frames} frames, {BytesPerFrame:0.#} bytes allocated per frame, frame work {WorkMs:0.000} ms " +
            $"(update {UpdateMs:0.000}, draw {DrawMs:0.000}), slowest {SlowestMs:0.000} ms");
        return FramesPerSecond > 0 ? line + string.Create(CultureInfo.InvariantCulture, $", {FramesPerSecond:0.0} frames a second") : line;
    }
}

/// <summary>
/// Adds up the cost of frames into named stretches that a script opens and closes ("measure NAME", "end-measure"),
/// so a benchmark can ask what a given screen or motion costs. Each frame brings the bytes the game thread allocated
/// in it and the ticks spent stepping the world and building the picture; nothing here allocates per frame.
/// </summary>
public sealed class FrameMeter
{
    private readonly List<FrameFigures> done = new();
    private string? name;
    private long frames, bytes, updateTicks, drawTicks, slowestTicks;
    /// <summary>When the stretch's first and last frames were counted.</summary>
    private long firstAt, lastAt;

    /// <summary>The stretches closed so far, in the order they were opened.</summary>
    public IReadOnlyList<FrameFigures> Done => done;

    public bool Measuring => name is not null;

    /// <summary>Opens a stretch under that name; one still open is closed first.</summary>
    public void Begin(string stretch)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(stretch);
        End();
        name = stretch;
        frames = bytes = updateTicks = drawTicks = slowestTicks = 0;
    }

    /// <summary>Closes the open stretch, if any, and returns its figures.</summary>
    public FrameFigures? End()
    {
        if (name is null) return null;
        long n = frames;
        double PerFrame(long ticks) => n == 0 ? 0 : Ms(ticks) / n;
        double rate = n > 1 && lastAt > firstAt ? (n - 1) / (Ms(lastAt - firstAt) / 1000.0) : 0;
        var figures = new FrameFigures(name, frames, bytes, PerFrame(updateTicks), PerFrame(drawTicks), Ms(slowestTicks), rate);
        done.Add(figures);
        name = null;
        return figures;
    }

    /// <summary>One frame's cost, counted when a stretch is open; <paramref name="at"/> is when it ended (0: now).</summary>
    public void Add(long allocated, long update, long draw, long at = 0)
    {
        if (name is null) return;
        if (at == 0) at = Stopwatch.GetTimestamp();
        if (frames == 0) firstAt = at;
        lastAt = at;
        frames++;
        bytes += allocated;
        updateTicks += update;
        drawTicks += draw;
        if (update + draw > slowestTicks) slowestTicks = update + draw;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
