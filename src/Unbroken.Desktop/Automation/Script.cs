using System.Globalization;
using System.Numerics;
using System.Text;

namespace Unbroken.Desktop.Automation;

/// <summary>One command of a script, with the line it came from. Points are window pixels, origin top-left.</summary>
public abstract record ScriptCommand(int Line);

/// <summary>Runs frames until this many seconds have passed on the real clock.</summary>
public sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line);

/// <summary>Runs this many frames with the input as it is.</summary>
public sealed record FramesCommand(int Line, long Count) : ScriptCommand(Line);

public enum PointerAction { Down, Move, Up }

/// <summary>Presses, moves or lifts the pointer at a point: one frame.</summary>
public sealed record PointerCommand(int Line, PointerAction Action, Vector2 Point) : ScriptCommand(Line);

/// <summary>Presses and lifts at a point: two frames.</summary>
public sealed record TapCommand(int Line, Vector2 Point) : ScriptCommand(Line);

/// <summary>Presses at From, moves in even steps to To (a frame each), lifts at To.</summary>
public sealed record DragCommand(int Line, Vector2 From, Vector2 To, int Steps) : ScriptCommand(Line);

/// <summary>A key press (one of <see cref="FrameKeyNames.All"/>): one frame.</summary>
public sealed record KeyCommand(int Line, FrameKeys Key) : ScriptCommand(Line);

/// <summary>Types the text, one character a frame, as the keyboard would (no key presses: "key backspace" deletes).</summary>
public sealed record TypeCommand(int Line, string Text) : ScriptCommand(Line);

/// <summary>Turns the mouse wheel by that many notches for one frame: positive away from the player (up), negative towards.</summary>
public sealed record WheelCommand(int Line, float Notches) : ScriptCommand(Line);

/// <summary>The window gains or loses the focus (the game pauses its clock without it); takes no frame.</summary>
public sealed record FocusCommand(int Line, bool Focused) : ScriptCommand(Line);

/// <summary>Taps the centre of the active object of that name.</summary>
public sealed record ClickCommand(int Line, string Name) : ScriptCommand(Line);

/// <summary>Presses on the first node of the board and drags through the centres of the others, then lifts.</summary>
public sealed record DragNodesCommand(int Line, IReadOnlyList<int> Nodes) : ScriptCommand(Line);

/// <summary>
/// Saves the frame as a PNG: painted anew, whole; or, <paramref name="AsShown"/>, the picture on the screen as the
/// frames before painted it (in part or whole).
/// </summary>
public sealed record ScreenshotCommand(int Line, string Path, bool AsShown = false) : ScriptCommand(Line);

public sealed record DumpCommand(int Line, string Path) : ScriptCommand(Line);

public sealed record QuitCommand(int Line) : ScriptCommand(Line);

/// <summary>Opens a named stretch of frames whose cost (allocations, frame work) the session reports at its end.</summary>
public sealed record MeasureCommand(int Line, string Name) : ScriptCommand(Line);

/// <summary>Closes the open stretch of frames.</summary>
public sealed record EndMeasureCommand(int Line) : ScriptCommand(Line);

/// <summary>A script line that cannot be run. The message is fit for a terminal: what it quotes of the line is escaped.</summary>
public sealed class ScriptException(int line, string message) : Exception(Printable(message))
{
    public int Line { get; } = line;

    /// <summary>The most of a message that is shown; a line of a binary file may be megabytes long.</summary>
    public const int MaxShown = 300;

    /// <summary>
    /// Control characters (escape sequences would reach the terminal), invisible format characters and unpaired
    /// surrogates written as \xNN or \u{NNNN}, and a long text cut at <see cref="MaxShown"/> characters.
    /// </summary>
    public static string Printable(string text)
    {
        var s = new System.Text.StringBuilder(Math.Min(text.Length, MaxShown) + 16);
        for (int i = 0; i < text.Length && s.Length < MaxShown; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                s.Append(c).Append(text[++i]);
                continue;
            }
            var category = char.GetUnicodeCategory(c);
            if (c < 0x80 && !char.IsControl(c)) s.Append(c);
            else if (char.IsControl(c) && c < 0x100) s.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            else if (char.IsSurrogate(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                     or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                s.Append(CultureInfo.InvariantCulture, $"\\u{{{(int)c:X4}}}");
            else s.Append(c);
        }
        if (s.Length >= MaxShown && text.Length > MaxShown) s.Append('…');
        return s.ToString();
    }
}

/// <summary>A script file longer than <see cref="ScriptReader.MaxBytes"/>.</summary>
public sealed class ScriptTooLongException(string file)
    : IOException($"it is longer than {ScriptReader.MaxBytes / (1024 * 1024)} MB, which no script is")
{
    public string File { get; } = file;
}

/// <summary>
/// Reads scripts: one command a line; blank lines and comments (from a '#' that starts a word to the end of the
/// line) are skipped. A name or a file path is the rest of its line, so it may hold spaces. The text of
/// "type" is the rest of its line as it stands after the one space that follows the verb: spaces and '#' included,
/// so that line holds no comment.
/// </summary>
public static class ScriptReader
{
    /// <summary>The longest wait a script may ask for: a day.</summary>
    public const double MaxWaitSeconds = 86400;
    public const int MaxSteps = 100_000;
    /// <summary>The longest text one "type" line types, in characters.</summary>
    public const int MaxTyped = 1000;
    /// <summary>The most notches one wheel line turns (a hand turns a few at a time).</summary>
    public const int MaxWheelNotches = 100;

    /// <summary>The largest script read: some hours of recorded play. Anything bigger is no script (a device, a wrong file).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Reads a script file of at most <see cref="MaxBytes"/>; a longer one (or an endless one) is refused unread.</summary>
    /// <exception cref="ScriptTooLongException">the file holds more than <see cref="MaxBytes"/> bytes</exception>
    public static string ReadText(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[64 * 1024];
        using var held = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (held.Length + n > MaxBytes) throw new ScriptTooLongException(file);
            held.Write(buffer, 0, n);
        }
        held.Position = 0;
        using var reader = new StreamReader(held, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var command = ParseLine(lines[i], i + 1);
            if (command is not null) commands.Add(command);
        }
        return commands;
    }

    /// <summary>One line: a command, or null for a blank or comment line.</summary>
    public static ScriptCommand? ParseLine(string raw, int line)
    {
        if (ParseType(raw, line) is { } type) return type;
        var text = StripComment(raw.TrimEnd('\r')).Trim();
        if (text.Length == 0) return null;
        int space = IndexOfSpace(text);
        string verb = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        var words = rest.Length == 0 ? [] : rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

        switch (verb)
        {
            case "wait":
                Arity(line, verb, words, 1, "SECONDS");
                double s = Number(line, verb, words[0]);
                if (s < 0 || s > MaxWaitSeconds) throw new ScriptException(line, $"wait: seconds from 0 to {MaxWaitSeconds:0}, not '{words[0]}'");
                return new WaitCommand(line, s);
            case "frames":
                Arity(line, verb, words, 1, "N");
                return new FramesCommand(line, Whole(line, verb, words[0], 0, long.MaxValue));
            case "down" or "move" or "up":
                Arity(line, verb, words, 2, "X Y");
                var action = verb == "down" ? PointerAction.Down : verb == "move" ? PointerAction.Move : PointerAction.Up;
                return new PointerCommand(line, action, Point(line, verb, words, 0));
            case "tap":
                Arity(line, verb, words, 2, "X Y");
                return new TapCommand(line, Point(line, verb, words, 0));
            case "drag":
                Arity(line, verb, words, 5, "X1 Y1 X2 Y2 STEPS");
                return new DragCommand(line, Point(line, verb, words, 0), Point(line, verb, words, 2),
                    (int)Whole(line, verb, words[4], 1, MaxSteps));
            case "key":
                Arity(line, verb, words, 1, "NAME (" + FrameKeyNames.List + ")");
                if (!FrameKeyNames.TryParse(words[0], out var key))
                    throw new ScriptException(line, $"key: '{words[0]}' is not a key; the keys are {FrameKeyNames.List}");
                return new KeyCommand(line, key);
            case "wheel":
                Arity(line, verb, words, 1, "NOTCHES (positive up, negative down)");
                double notches = Number(line, verb, words[0]);
                if (notches == 0 || Math.Abs(notches) > MaxWheelNotches)
                    throw new ScriptException(line, $"wheel: notches from -{MaxWheelNotches} to {MaxWheelNotches}, not 0, not '{words[0]}'");
                return new WheelCommand(line, (float)notches);
            case "focus":
                Arity(line, verb, words, 1, "on or off");
                bool? focused = words[0].ToLowerInvariant() switch { "on" => true, "off" => false, _ => null };
                return new FocusCommand(line, focused ?? throw new ScriptException(line, $"focus: 'on' or 'off', not '{words[0]}'"));
            case "click":
                if (rest.Length == 0) throw new ScriptException(line, "click wants the NAME of an object");
                return new ClickCommand(line, rest);
            case "drag-nodes":
                if (words.Length < 2) throw new ScriptException(line, "drag-nodes wants at least two node numbers: N1 N2 ...");
                var nodes = new int[words.Length];
                for (int k = 0; k < words.Length; k++) nodes[k] = (int)Whole(line, verb, words[k], 1, int.MaxValue);
                return new DragNodesCommand(line, nodes);
            case "screenshot":
                if (rest.Length == 0) throw new ScriptException(line, "screenshot wants the PNG file to write");
                return new ScreenshotCommand(line, rest);
            case "screenshot-shown":
                if (rest.Length == 0) throw new ScriptException(line, "screenshot-shown wants the PNG file to write");
                return new ScreenshotCommand(line, rest, AsShown: true);
            case "dump":
                if (rest.Length == 0) throw new ScriptException(line, "dump wants the JSON file to write");
                return new DumpCommand(line, rest);
            case "quit":
                Arity(line, verb, words, 0, "");
                return new QuitCommand(line);
            case "measure":
                if (rest.Length == 0) throw new ScriptException(line, "measure wants a NAME for the frames it measures");
                return new MeasureCommand(line, rest);
            case "end-measure":
                Arity(line, verb, words, 0, "");
                return new EndMeasureCommand(line);
            case "option":
                return OptionVerb.Parse(line, words);
            default:
                throw new ScriptException(line, $"unknown command '{verb}'");
        }
    }

    /// <summary>A "type" line, or null for any other. Its text is taken whole; a character no keyboard types is refused.</summary>
    private static TypeCommand? ParseType(string raw, int line)
    {
        var s = raw.TrimEnd('\r').TrimStart();
        if (!s.StartsWith("type", StringComparison.Ordinal) || (s.Length > 4 && !char.IsWhiteSpace(s[4]))) return null;
        var text = s.Length > 5 ? s[5..] : "";
        if (text.Length == 0) throw new ScriptException(line, "type wants the TEXT to type");
        if (text.Length > MaxTyped) throw new ScriptException(line, $"type: at most {MaxTyped} characters a line");
        for (int i = 0; i < text.Length;)
        {
            var status = Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int used);
            if (status != System.Buffers.OperationStatus.Done || Rune.IsControl(r))
                throw new ScriptException(line, $"type: '{text}' holds a character no keyboard types (U+{(status == System.Buffers.OperationStatus.Done ? r.Value : text[i]):X4})");
            i += used;
        }
        return new TypeCommand(line, text);
    }

    private static string StripComment(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (s[i] == '#' && (i == 0 || char.IsWhiteSpace(s[i - 1]))) return s[..i];
        return s;
    }

    private static int IndexOfSpace(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (char.IsWhiteSpace(s[i])) return i;
        return -1;
    }

    private static void Arity(int line, string verb, string[] words, int n, string shape)
    {
        if (words.Length == n) return;
        throw new ScriptException(line, n == 0 ? $"{verb} takes nothing after it" : $"{verb} wants {shape}");
    }

    private static double Number(int line, string verb, string word)
    {
        if (double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw new ScriptException(line, $"{verb}: '{word}' is not a number");
    }

    private static long Whole(int line, string verb, string word, long min, long max)
    {
        if (long.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return v;
        throw new ScriptException(line, max >= int.MaxValue
            ? $"{verb}: '{word}' is not a whole number of at least {min}"
            : $"{verb}: '{word}' is not a whole number from {min} to {max}");
    }

    private static Vector2 Point(int line, string verb, string[] words, int at)
    {
        double x = Number(line, verb, words[at]), y = Number(line, verb, words[at + 1]);
        if (Math.Abs(x) > 1e6 || Math.Abs(y) > 1e6) throw new ScriptException(line, $"{verb}: the point ({words[at]}, {words[at + 1]}) is far outside any window");
        return new Vector2((float)x, (float)y);
    }
}
