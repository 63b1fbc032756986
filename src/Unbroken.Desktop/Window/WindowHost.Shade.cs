using Raylib_cs;
using Unbroken.Desktop.Rendering;

namespace Unbroken.Desktop.Window;

// A panel over its shade, painted over a kept picture of what the shade dims.
public sealed partial class WindowHost
{
    /// <summary>
    /// The picture of what lies under a panel's shade (every item before it), kept while the shade is up: a panel
    /// sliding in dims the whole window a little more each frame, so each frame changes all of it, but only the
    /// shade and the panel move. Such a frame is the kept picture copied to the screen with the shade and the panel
    /// painted over it; the picture under the shade is painted only where it changes.
    /// </summary>
    private readonly KeptFrame under = new();
    /// <summary>The items under the shade this frame, and those <see cref="under"/> was last painted with.</summary>
    private DrawList underNow = new(), underShown = new();
    /// <summary>
    /// The screen shows <see cref="under"/> with the items of <see cref="shown"/> from this one on over it; -1 when
    /// the screen's picture was painted otherwise.
    /// </summary>
    private int shadeStart = -1;

    /// <summary>
    /// Paints the frame as <see cref="under"/> with the shade's items from <paramref name="shade"/> on over it: false
    /// when the picture under the shade cannot be kept (the caller paints the frame whole).
    /// </summary>
    private bool PaintedOverShade(long start, long now, int shade)
    {
        underNow.CopyFrom(current, shade);
        int n = under.Holds ? painter!.ChangedParts(underNow, underShown, changedParts, MaxPartShare * current.ScreenWidth * current.ScreenHeight) : -1;
        if (n < 0) under.Forget();
        // The renderer's drawing of the kept picture (from when its painting was handed on until it is done) is not
        // the frame's building, as for the other frames: left out of the frame's figure.
        long rendering = 0;
        if (n != 0)
        {
            if (!under.Paint(painter!, underNow, changedParts.AsSpan(0, Math.Max(n, 0)), out long handed)) return false;
            rendering = System.Diagnostics.Stopwatch.GetTimestamp() - handed;
        }
        (underNow, underShown) = (underShown, underNow);

        Raylib.BeginDrawing();
        long submitted = PaintShadeOver(current, shade);
        // As for the other frames, the renderer's own drawing (here the copy and the batch) is not the frame's building.
        LastBuildTicks = submitted - start - rendering;
        clearedAhead = null;
        Raylib.EndDrawing();
        ReadPolled();
        kept.Forget();
        lastInParts = false;
        PartlyPaintedFrames++;
        OverShadeFrames++;
        Finish(now);
        shadeStart = shade;
        return true;
    }

    /// <summary>
    /// Inside the frame's drawing: the items from <paramref name="shade"/> on go into the batch, the kept picture
    /// is copied to the screen under them, and the batch is drawn over it when the frame ends. When the batch could
    /// not hold them all undrawn, they are painted again after the copy. Returns when the painting was handed on.
    /// </summary>
    private long PaintShadeOver(DrawList list, int shade)
    {
        bool waiting = painter!.PaintFrom(list, shade);
        long submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        under.CopyUnder();
        if (!waiting)
        {
            painter.PaintFrom(list, shade);
            submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        return submitted;
    }

    /// <summary>A screenshot of the frame on the screen when it was painted over the shade's kept picture: painted again so.</summary>
    private bool CaptureOverShade(string path)
    {
        Raylib.BeginDrawing();
        PaintShadeOver(shown, shadeStart);
        return SaveScreen(path, shown.ClearColor);
    }
}
