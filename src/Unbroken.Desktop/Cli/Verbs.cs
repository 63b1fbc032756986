using System.Globalization;
using Unbroken.Forge.Model;
using Unbroken.Forge.Play;

namespace Unbroken.Desktop;

/// <summary>
/// The verbs that print a figure and exit without starting the game: the daily figure of a date, an endless
/// figure, and the share code of a level-set line and back. Exit 0 with the answer on standard output, or 2 with
/// one line on standard error.
/// </summary>
public static class Verbs
{
    public const string Usage =
        "  unbroken figure daily YYYY-MM-DD   print that day's figure as one level-set line\n" +
        "  unbroken figure endless N          print endless figure N (from 1)\n" +
        "  unbroken code encode FILE          print the share code of the level-set line in FILE\n" +
        "  unbroken code decode CODE          print the level-set line of a share code\n";

    /// <summary>The exit code when <paramref name="args"/> name a verb; null when they are the game's options.</summary>
    public static int? TryRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // The verb has to be the first argument and match in case.
        if (args.Count == 0 || args[0] is not ("figure" or "code")) return null;
        string? Arg(int i) => i < args.Count ? args[i] : null;
        int Fail(string message)
        {
            stderr.WriteLine("unbroken: " + message);
            return Program.ExitUsage;
        }
        // The count includes the verb itself, so exactly two must follow. TrimEnd drops the line
        // end of Usage, since WriteLine adds one.
        if (args.Count != 3) return Fail($"{args[0]}: wants two arguments\n{Usage}".TrimEnd());
        switch (args[0], Arg(1))
        {
            case ("figure", "daily"):
                // The exact pattern refuses a one-digit month as well as a day the calendar lacks.
                if (!DateOnly.TryParseExact(args[2], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                    return Fail($"figure daily: '{Printable(args[2])}' is not a date (YYYY-MM-DD)");
                stdout.WriteLine(Daily.For(day).Line);
                return Program.ExitOk;
            case ("figure", "endless"):
                // Digits only, so +5 is refused; a number too big for int fails to parse and gets
                // the same message.
                if (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
                    return Fail($"figure endless: '{Printable(args[2])}' is not a number from 1 to 1000000");
                stdout.WriteLine(Endless.For(n).Line);
                return Program.ExitOk;
            case ("code", "encode"):
                return Encode(args[2], stdout, Fail);
            case ("code", "decode"):
                var figure = ShareCode.Decode(args[2], out var error);
                if (figure is null) return Fail("code decode: " + error);
                stdout.WriteLine(figure.Line);
                return Program.ExitOk;
            default:
                return Fail($"{args[0]}: unknown verb '{Printable(args[1])}'\n{Usage}".TrimEnd());
        }
    }

    /// <summary>The largest file <c>code encode</c> reads: far more than any figure's line.</summary>
    private const int MaxEncodedFileBytes = 1 << 20;

    private static int Encode(string file, TextWriter stdout, Func<string, int> fail)
    {
        string? text;
        try
        {
            // Only a regular file holds a figure: opening a FIFO waits for a writer, and a device may never end.
            if (Engine.FileKind.NotRegular(file) is { } kind) return fail($"code encode: '{file}' is {kind}, not a file with a level-set line");
            text = ReadAtMost(file, MaxEncodedFileBytes);
            if (text is null) return fail($"code encode: '{file}' is too large for one figure");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return fail($"code encode: cannot read '{file}': {e.Message}");
        }
        var line = text.EndsWith('\n') ? text[..^1] : text;
        if (line.Contains('\n')) return fail($"code encode: '{file}' holds more than one line (one level-set line is wanted)");
        var errors = new List<string>();
        var level = LevelFormat.ParseRecord(line, errors);
        if (level is null || errors.Count > 0)
            return fail($"code encode: '{file}' is not a level-set line: {(errors.Count > 0 ? errors[0] : "unreadable")}");
        try
        {
            stdout.WriteLine(ShareCode.Encode(level));
            return Program.ExitOk;
        }
        catch (ArgumentException e)
        {
            return fail("code encode: the figure is refused: " + e.Message);
        }
    }

    /// <summary>The text of a file of at most <paramref name="limit"/> bytes; null for a longer one, which is not read to its end.</summary>
    private static string? ReadAtMost(string file, int limit)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var bytes = new byte[limit + 1];
        int held = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (held > limit) return null;
        using var reader = new StreamReader(new MemoryStream(bytes, 0, held), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Keeps a quoted argument short and on one line: at most 40 characters, control characters
    /// shown as '?', so a tab between a and b prints as a?b.
    /// </summary>
    private static string Printable(string? s) => new((s ?? "").Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
