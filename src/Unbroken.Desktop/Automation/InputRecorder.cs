using System.Globalization;
using System.Numerics;

namespace Unbroken.Desktop.Automation;

/// <summary>
/// Writes the player's input in the script format, so that a recording replays: presses, moves while pressed,
/// releases, keys, typed text and the window's focus, with the quiet frames between them as "frames N" (fixed step) or
/// "wait SECONDS" (a clock that follows the wall). Every line is flushed as it is written, so a recording survives
/// a crash. A window may read a press and its release inside one frame; the script gives each its own line and
/// so its own frame, which is what the game makes of them too, and the frames this adds are taken off the quiet
/// ones that follow, so a replay keeps the session's length.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly bool fixedStep;
    private bool wasHeld;
    private bool unfocused;
    private Vector2 last;
    private long quietFrames;
    private double quietSeconds;
    /// <summary>Frames the replay spends beyond the recorded ones (lines that each take a frame, written for one frame).</summary>
    private long aheadFrames;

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
        int frames = 0;
        bool wrote = false;
        var pointer = last;
        if (input.Unfocused != unfocused)
        {
            Line(input.Unfocused ? "focus off" : "focus on", ref wrote);
            unfocused = input.Unfocused;
        }
        if (input.Cancel && wasHeld)
        {
            Line("# the press was cancelled (the window lost the focus)", ref wrote);
            Point("up", input.Pointer, ref pointer, ref frames, ref wrote);
            wasHeld = false;
        }
        else
        {
            if (input.Earlier is { } earlier)
                for (int i = 0; i < earlier.Count; i++) Edge(earlier[i].Position, earlier[i].Held, ref pointer, ref frames, ref wrote);
            Edge(input.Pointer, input.Held, ref pointer, ref frames, ref wrote);
            if (input.Held && input.Pointer != pointer) Point("move", input.Pointer, ref pointer, ref frames, ref wrote);
        }
        foreach (var k in FrameKeyNames.All)
        {
            if ((input.Keys & k.Key) == 0) continue;
            Line("key " + k.Name, ref wrote);
            frames++;
        }
        if (input.Wheel != 0)
        {
            Line("wheel " + Coordinate(input.Wheel), ref wrote);
            frames++;
        }
        if (input.Typed is { Count: > 0 } typed && typed.ToLine() is { Length: > 0 } text)
        {
            Line("type " + text, ref wrote);
            // A replay types one character a frame.
            frames += text.EnumerateRunes().Count();
        }
        last = input.Pointer;

        if (wrote) writer.Flush();
        if (frames > 0) aheadFrames += frames - 1;
        else if (aheadFrames > 0) aheadFrames--;
        else
        {
            quietFrames++;
            quietSeconds += frameSeconds;
        }
    }

    /// <summary>A press or a release where it happened (moves between them are left to the frame's last position).</summary>
    private void Edge(Vector2 at, bool held, ref Vector2 pointer, ref int frames, ref bool wrote)
    {
        if (held != wasHeld) Point(held ? "down" : "up", at, ref pointer, ref frames, ref wrote);
        wasHeld = held;
    }

    /// <summary>A line that puts the pointer somewhere; it takes a frame in a replay.</summary>
    private void Point(string verb, Vector2 p, ref Vector2 pointer, ref int frames, ref bool wrote)
    {
        Line(verb + " " + Coordinate(p.X) + " " + Coordinate(p.Y), ref wrote);
        pointer = p;
        frames++;
    }

    private void Line(string text, ref bool wrote)
    {
        if (!wrote) FlushQuiet();
        wrote = true;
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
