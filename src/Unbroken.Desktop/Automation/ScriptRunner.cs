using System.Globalization;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Automation;

/// <summary>What a running script may ask of the host besides input.</summary>
public interface IScriptHost
{
    World World { get; }
    /// <summary>Saves the frame on the screen as a PNG: painted anew, or as the window shows it.</summary>
    void Screenshot(string path, bool asShown);
    /// <summary>Writes the scene dump.</summary>
    void Dump(string path);
    /// <summary>Starts adding up the cost of the coming frames under that name (closing a stretch still open).</summary>
    void BeginMeasure(string name);
    /// <summary>Closes the open stretch, if any.</summary>
    void EndMeasure();
}

/// <summary>
/// Plays a script one frame at a time: <see cref="NextFrame"/> runs the commands that take no frame (dump, screenshot)
/// and gives the input of the next frame, until the script ends or quits. The pointer keeps its place and button
/// between commands, so "down", "frames 30", "up" holds the press for thirty frames.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly IScriptHost host;
    private readonly IEnumerator<bool> frames;
    private Vector2 pointer;
    private bool held;
    private FrameKeys keys;
    private readonly TypedCharacters typed = new();
    private bool unfocused;
    private float wheel;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host)
    {
        this.commands = commands;
        this.host = host;
        frames = Play().GetEnumerator();
    }

    /// <summary>True once the last command ran or a quit was read.</summary>
    public bool Finished { get; private set; }

    /// <summary>The input of the coming frame, or null when the script is over. Throws <see cref="ScriptException"/> on a command that cannot run.</summary>
    public FrameInput? NextFrame()
    {
        if (Finished) return null;
        keys = FrameKeys.None;
        wheel = 0;
        typed.Clear();
        if (!frames.MoveNext())
        {
            Finished = true;
            return null;
        }
        return new FrameInput(pointer, held, keys) { Unfocused = unfocused, Typed = typed.Count > 0 ? typed : null, Wheel = wheel };
    }

    private World World => host.World;

    private IEnumerable<bool> Play()
    {
        foreach (var command in commands)
        {
            switch (command)
            {
                case WaitCommand w:
                    double start = World.Clock.RealTime;
                    // A hair of slack so that 1/60 s steps add up to the seconds asked for.
                    while (World.Clock.RealTime - start < w.Seconds - 1e-9) yield return true;
                    break;
                case FramesCommand f:
                    for (long i = 0; i < f.Count; i++) yield return true;
                    break;
                case PointerCommand p:
                    pointer = p.Point;
                    held = p.Action != PointerAction.Up;
                    yield return true;
                    break;
                case TapCommand t:
                    foreach (var frame in Tap(t.Point)) yield return frame;
                    break;
                case DragCommand d:
                    foreach (var frame in Drag(d.From, d.To, d.Steps)) yield return frame;
                    break;
                case KeyCommand k:
                    keys = k.Key;
                    yield return true;
                    break;
                case TypeCommand t:
                    foreach (var r in t.Text.EnumerateRunes())
                    {
                        typed.Add(r.Value);
                        yield return true;
                    }
                    break;
                case WheelCommand w:
                    wheel = w.Notches;
                    yield return true;
                    break;
                case FocusCommand f:
                    unfocused = !f.Focused;
                    break;
                case ClickCommand c:
                    foreach (var frame in Tap(CentreOf(c.Line, c.Name, "click"))) yield return frame;
                    break;
                case DragNodesCommand n:
                    var points = new Vector2[n.Nodes.Count];
                    for (int i = 0; i < points.Length; i++)
                        points[i] = CentreOf(n.Line, "node_" + n.Nodes[i].ToString(CultureInfo.InvariantCulture), "drag-nodes");
                    pointer = points[0];
                    held = true;
                    yield return true;
                    for (int i = 1; i < points.Length; i++)
                    {
                        pointer = points[i];
                        yield return true;
                    }
                    held = false;
                    yield return true;
                    break;
                case ScreenshotCommand s:
                    host.Screenshot(s.Path, s.AsShown);
                    break;
                case DumpCommand d:
                    host.Dump(d.Path);
                    break;
                case MeasureCommand m:
                    host.BeginMeasure(m.Name);
                    break;
                case EndMeasureCommand:
                    host.EndMeasure();
                    break;
                case OptionCommand o:
                    World.MakeCurrent();
                    OptionVerb.Apply(o);
                    break;
                case QuitCommand:
                    yield break;
            }
        }
    }

    private IEnumerable<bool> Tap(Vector2 at)
    {
        pointer = at;
        held = true;
        yield return true;
        held = false;
        yield return true;
    }

    private IEnumerable<bool> Drag(Vector2 from, Vector2 to, int steps)
    {
        pointer = from;
        held = true;
        yield return true;
        for (int i = 1; i <= steps; i++)
        {
            pointer = Vector2.Lerp(from, to, i / (float)steps);
            yield return true;
        }
        held = false;
        yield return true;
    }

    /// <summary>The centre of the active object of that name, in window pixels from the top left.</summary>
    private Vector2 CentreOf(int line, string name, string verb)
    {
        World.MakeCurrent();
        var o = GameObject.Find(name) ?? throw new ScriptException(line, $"{verb}: no active object named '{name}'");
        var p = World.ScreenPositionOf(o) ?? throw new ScriptException(line, $"{verb}: '{name}' is not on the screen");
        return new Vector2(p.X, World.Input.ScreenHeight - p.Y);
    }
}
