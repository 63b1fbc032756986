using System.Globalization;

namespace Unbroken.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    /// <summary>
    /// The usage text spells the default size out as 540 x 960, so a change here or to the height
    /// needs one there.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>The smallest window the game is laid out for (half the portrait reference size).</summary>
    public const int MinWidth = 270;
    /// <summary>
    /// Half of DefaultHeight, as MinWidth is half of DefaultWidth; Parse accepts 480 and refuses
    /// 479.
    /// </summary>
    public const int MinHeight = 480;
    /// <summary>
    /// The upper limit of both sides, which also keeps Parse's casts from long to int from
    /// overflowing.
    /// </summary>
    public const int MaxSide = 16384;

    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public bool FixedStep { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes or the script ends.</summary>
    public long? Frames { get; init; }
    public string? ScriptFile { get; init; }
    public string? RecordFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? DumpFile { get; init; }
    /// <summary>The scores service to post to instead of the local board; null leaves it to the settings.</summary>
    public Uri? ScoresUrl { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The command line set the window's width or height: the window has that size (else it fits the monitor).</summary>
    public bool SizeGiven { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>The game clock moves exactly one sixtieth of a second a frame (always so without a window).</summary>
    public bool UsesFixedStep => FixedStep || Headless;
}

/// <summary>A command line that cannot be run: the message says why, on one line.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Reads the command line. Options take their value as the next argument or after '='.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: unbroken [--data-dir DIR] [--headless] [--fixed-step] [--frames N] [--script FILE] [--record FILE]\n" +
        "                [--screenshot PNG] [--dump-scene JSON] [--width W] [--height H] [--scores-url URL] [--help] [--version]\n" +
        "\n" +
        "  --data-dir DIR     keep the saved progress and the log in DIR instead of the per-user data folder\n" +
        "  --headless         no window and no sound: the same game loop at a fixed step, as fast as it runs\n" +
        "  --fixed-step       the game and real clocks move exactly 1/60 s per frame\n" +
        "  --frames N         quit after N frames\n" +
        "  --script FILE      play the commands of FILE (one a line), then quit\n" +
        "  --record FILE      write the player's input to FILE in the script format\n" +
        "  --screenshot PNG   save the last frame as a PNG before quitting (with a window)\n" +
        "  --dump-scene JSON  write the scene dump to JSON when quitting\n" +
        "  --width W, --height H   window size in pixels (default: the last run's window, or one that fits the\n" +
        "                     screen; 540 x 960 without a window)\n" +
        "  --scores-url URL   post the scores to the scores service at URL (https, or http on this machine)\n" +
        "  --help, --version  print this text or the version, and exit\n" +
        "\n" +
        "Figures, printed without starting the game:\n" +
        Verbs.Usage +
        "\n" +
        "Script commands (window pixels, origin at the top left):\n" +
        "  wait SECONDS | frames N | down X Y | move X Y | up X Y | tap X Y | drag X1 Y1 X2 Y2 STEPS\n" +
        "  key NAME   (NAME: back, undo, retry, hint, enter, left, right, up, down, tab, backtab, space, pageup, pagedown, home, end, backspace, selectall, copy, paste, quit)\n" +
        "  wheel N    (turns the mouse wheel N notches for one frame: positive up, negative down)\n" +
        "  type TEXT  (types the rest of the line, spaces and # included, one character a frame)\n" +
        "  focus off | focus on   (the window loses or regains the focus: the puzzle clock waits without it)\n" +
        "  click NAME | drag-nodes N1 N2 ... | screenshot PNG | screenshot-shown PNG | dump JSON | quit\n" +
        "  measure NAME | end-measure   (the frames between: bytes allocated and CPU work per frame, in the log)\n" +
        "  " + Automation.OptionVerb.Usage + "\n";

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> for anything it cannot run.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline is not null)
                {
                    if (inline.Length == 0) throw new UsageException($"{name} needs a value");
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new UsageException($"{name} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inline is not null) throw new UsageException($"{name} takes no value");
            }

            switch (name)
            {
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--fixed-step": NoValue(); o = o with { FixedStep = true }; break;
                case "--frames": o = o with { Frames = ParseCount(name, Value(), 1, long.MaxValue) }; break;
                case "--script": o = o with { ScriptFile = Value() }; break;
                case "--record": o = o with { RecordFile = Value() }; break;
                case "--screenshot": o = o with { ScreenshotFile = Value() }; break;
                case "--dump-scene": o = o with { DumpFile = Value() }; break;
                case "--width":
                    o = o with { Width = (int)ParseCount(name, Value(), Options.MinWidth, Options.MaxSide), SizeGiven = true };
                    break;
                case "--height":
                    o = o with { Height = (int)ParseCount(name, Value(), Options.MinHeight, Options.MaxSide), SizeGiven = true };
                    break;
                case "--scores-url":
                    var url = Value();
                    if (!Unbroken.Game.OnlineGameServices.IsServiceAddress(url))
                        throw new UsageException($"--scores-url wants an https address (or http on this machine), not '{url}'");
                    o = o with { ScoresUrl = new Uri(url) };
                    break;
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--version": NoValue(); o = o with { Version = true }; break;
                default:
                    throw new UsageException(arg.StartsWith('-')
                        ? $"unknown option '{name}' (see --help)"
                        : $"unexpected argument '{arg}' (see --help)");
            }
        }
        if (o.Help || o.Version) return o;
        if (o.ScriptFile is not null && !File.Exists(o.ScriptFile))
            throw new UsageException($"--script: no such file '{o.ScriptFile}'");
        CheckOutput("--record", o.RecordFile);
        CheckWritten("--screenshot", o.ScreenshotFile);
        CheckWritten("--dump-scene", o.DumpFile);
        return o;
    }

    private static long ParseCount(string name, string text, long min, long max)
    {
        // NumberStyles.None admits digits alone: no sign, space or separator. A number too big for
        // long fails to parse and gets the same message as one out of range.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
            throw new UsageException(max == long.MaxValue
                ? $"{name} wants a whole number of at least {min}, not '{text}'"
                : $"{name} wants a whole number from {min} to {max}, not '{text}'");
        return v;
    }

    /// <summary>An output file must be able to exist: its folder is there and it is not a folder itself.</summary>
    internal static void CheckOutput(string name, string? file)
    {
        // Null means the option was not given, so Parse can pass all its output files through
        // without asking first.
        if (file is null) return;
        if (Directory.Exists(file)) throw new UsageException($"{name}: '{file}' is a folder");
        // The full path comes first so that a bare name such as out.png is checked against the
        // current folder. GetDirectoryName gives null for a root, which has no parent to look for.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null && !Directory.Exists(dir)) throw new UsageException($"{name}: no folder '{dir}' to write '{Path.GetFileName(file)}' in");
    }

    /// <summary>A file the game writes itself (a dump, a screenshot) must moreover be absent or a regular file: no link, no device.</summary>
    internal static void CheckWritten(string name, string? file)
    {
        CheckOutput(name, file);
        if (file is not null && Platform.SafeOutput.Refusal(file) is { } why) throw new UsageException($"{name}: {why}");
    }
}
