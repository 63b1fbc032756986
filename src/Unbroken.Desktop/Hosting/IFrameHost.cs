using Unbroken.Desktop.Automation;
using Unbroken.Engine;

namespace Unbroken.Desktop.Hosting;

/// <summary>Where the frames go: a window with its devices, or nowhere (headless).</summary>
public interface IFrameHost : IDisposable
{
    bool HasWindow { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>The player's input for the coming frame (nothing pressed without a window).</summary>
    FrameInput ReadInput();
    /// <summary>Shows the frame the world is in and waits for the next one's turn.</summary>
    void Present(World world);
    /// <summary>The last <see cref="Present"/> showed a picture other than the one before (not the same one painted anew).</summary>
    bool PictureChanged { get; }
    /// <summary>
    /// Waits at most that many seconds, or less when the picture on the screen is to be painted anew, for the player
    /// (a press or release, a move, a key, the focus, the window's size, its closing), calling
    /// <paramref name="meanwhile"/> at least every <paramref name="meanwhileEvery"/> seconds (infinity: only when
    /// the wait wakes anyway), which ends the wait by returning false; true when something came, false when the time
    /// ran out or the wait was ended (<see cref="Interrupt"/>).
    /// </summary>
    bool WaitForInput(double seconds, double meanwhileEvery, Func<bool> meanwhile);
    /// <summary>Ends a running <see cref="WaitForInput"/> soon, from any thread (it calls its meanwhile first).</summary>
    void Interrupt();
    /// <summary>Saves the frame as it stands as a PNG; false (with a log line) when it cannot.</summary>
    bool Capture(World world, string path);
    /// <summary>
    /// Saves the picture shown now, as it was painted (in part or whole), without painting it anew; where the host
    /// keeps no picture, as <see cref="Capture"/>.
    /// </summary>
    bool CaptureShown(World world, string path);
    /// <summary>How many frames were painted (not skipped as unchanged).</summary>
    long PaintedFrames { get; }
    /// <summary>Of those, how many painted only the part of the picture they changed.</summary>
    long PartlyPaintedFrames { get; }
    /// <summary>Of those, how many painted a shade (a panel's, a screen's fade) and what lies over it over a kept picture of what lies under it.</summary>
    long OverShadeFrames => 0;
    /// <summary>Stopwatch ticks the last <see cref="Present"/> spent building its picture, before handing it to the display.</summary>
    long LastBuildTicks { get; }
    /// <summary>
    /// Asks ahead for the memory the coming frame's step and picture will read (what the last picture's walk of the
    /// scene read), at the start of the frame's work; a host that keeps no picture has nothing to ask for.
    /// </summary>
    void Prefetch() { }
}

/// <summary>No window and no devices: frames run back to back.</summary>
public sealed class HeadlessFrameHost(int width, int height) : IFrameHost
{
    private bool warned;

    public bool HasWindow => false;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool CloseRequested => false;
    public long PaintedFrames => 0;
    public long PartlyPaintedFrames => 0;
    public long LastBuildTicks => 0;

    public FrameInput ReadInput() => default;

    public void Present(World world) { }

    public bool PictureChanged => false;

    public bool WaitForInput(double seconds, double meanwhileEvery, Func<bool> meanwhile) => false;

    public void Interrupt() { }

    public bool Capture(World world, string path)
    {
        if (!warned) Debug.LogWarning("screenshots need a window; a headless run takes none (" + Path.GetFileName(path) + " not written)");
        warned = true;
        return false;
    }

    public bool CaptureShown(World world, string path) => Capture(world, path);

    public void Dispose() { }
}
