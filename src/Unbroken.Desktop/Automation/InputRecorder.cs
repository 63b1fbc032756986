using System.Globalization;
using System.Numerics;

namespace Unbroken.Desktop.Automation;

/// <summary>
/// Writes the player's input in the script format, so that a recording replays: presses, moves while pressed,
/// releases and the back key, with the quiet frames between them as "frames N" (fixed step) or "wait SECONDS"
/// (a clock that follows the wall). Every line is flushed as it is written, so a recording survives a crash.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly bool fixedStep;
    private bool wasHeld;
    private Vector2 last;
    private long quietFrames;
    private double quietSeconds;

    public InputRecorder(TextWriter writer, bool fixedStep, string header)
    {
        this.writer = writer;
        this.fixedStep = fixedStep;
        writer.WriteLine("# " + header);
        writer.Flush();
    }

    public static InputRecorder Open(string path, bool fixedStep, string header) =>
        new(new StreamWriter(path, append: false), fixedStep, header);

    /// <summary>Notes one frame's input and the real seconds that frame lasts.</summary>
    public void Observe(in FrameInput input, double frameSeconds)
    {
        bool any = false;
        if (input.Cancel && wasHeld)
        {
            Line("# the press was cancelled (the window lost the focus)", ref any);
            Point("up", input.Pointer, ref any);
            wasHeld = false;
        }
        else if (input.Held && !wasHeld) Point("down", input.Pointer, ref any);
        else if (!input.Held && wasHeld) Point("up", input.Pointer, ref any);
        else if (input.Held && input.Pointer != last) Point("move", input.Pointer, ref any);
        if (input.Back) Line("key back", ref any);

        if (!input.Cancel) wasHeld = input.Held;
        last = input.Pointer;
        if (any)
        {
            writer.Flush();
            return;
        }
        quietFrames++;
        quietSeconds += frameSeconds;
    }

    private void Point(string verb, Vector2 p, ref bool any) =>
        Line(verb + " " + Coordinate(p.X) + " " + Coordinate(p.Y), ref any);

    private void Line(string text, ref bool any)
    {
        if (!any) FlushQuiet();
        any = true;
        writer.WriteLine(text);
    }

    private void FlushQuiet()
    {
        if (quietFrames == 0) return;
        writer.WriteLine(fixedStep
            ? "frames " + quietFrames.ToString(CultureInfo.InvariantCulture)
            : "wait " + quietSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        quietFrames = 0;
        quietSeconds = 0;
    }

    /// <summary>The shortest text that reads back as the same number, so a replay presses exactly where the recording did.</summary>
    private static string Coordinate(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the quiet frames at the end, so the replay runs as long as the session did.</summary>
    public void Dispose()
    {
        FlushQuiet();
        writer.Flush();
        writer.Dispose();
    }
}
