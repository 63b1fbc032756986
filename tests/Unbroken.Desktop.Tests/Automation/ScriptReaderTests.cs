/*
 * Feeds script text to ScriptReader and checks the commands it returns or the ScriptException it
 * throws. Parse takes a whole script and numbers the lines itself, while ParseLine takes one line
 * and the number to report for it. Accepted lines are compared with the expected command records,
 * line number included. Refused ones are checked for the exception's Line and for a part of its
 * message, so the wording of the messages is fixed by these tests too.
 */
using System.Numerics;
using Unbroken.Desktop.Automation;

namespace Unbroken.Desktop.Tests.Automation;

public class ScriptReaderTests
{
    [Fact]
    public void Every_command_is_read_with_its_line()
    {
        // Two lines try the edges of the comment rule: a '#' after blanks starts a comment and is
        // dropped, while the one inside "out#1.json" belongs to the name. The screenshot's path
        // and the measure's name keep their inner blank. The commands type and option have tests
        // of their own below.
        const string text = """
            # a whole session
            wait 1.5
            frames 30

            down 10 20
            move 10.5 21   # trailing comment
            up 11 22
            tap 100 200
            drag 1 2 3 4 10
            key back
            click btnStart
            drag-nodes 1 2 3 1
            screenshot shots/one file.png
            dump out#1.json
            measure page slide
            end-measure
            quit
            """;
        // Gives the script Windows line ends. A carriage return left on a line would end up in its
        // last word, such as the click's "btnStart".
        var c = ScriptReader.Parse(text.Replace("\n", "\r\n"));
        Assert.Equal(new ScriptCommand[]
        {
            new WaitCommand(2, 1.5),
            new FramesCommand(3, 30),
            new PointerCommand(5, PointerAction.Down, new Vector2(10, 20)),
            new PointerCommand(6, PointerAction.Move, new Vector2(10.5f, 21)),
            new PointerCommand(7, PointerAction.Up, new Vector2(11, 22)),
            new TapCommand(8, new Vector2(100, 200)),
            new DragCommand(9, new Vector2(1, 2), new Vector2(3, 4), 10),
            new KeyCommand(10, FrameKeys.Back),
            new ClickCommand(11, "btnStart"),
            new DragNodesCommand(12, [1, 2, 3, 1]),
            new ScreenshotCommand(13, "shots/one file.png"),
            new DumpCommand(14, "out#1.json"),
            new MeasureCommand(15, "page slide"),
            new EndMeasureCommand(16),
            new QuitCommand(17),
        }.Select(Describe), c.Select(Describe));
    }

    // Records holding lists compare by reference; their text shows the numbers.
    private static string Describe(ScriptCommand c) => c is DragNodesCommand d ? $"drag-nodes {d.Line}: {string.Join(' ', d.Nodes)}" : c.ToString();

    /// <summary>
    /// Several rows are well-formed numbers refused for their value: NaN as a time, 1e9 as a
    /// coordinate, 0 as the steps of a drag or the notches of a wheel. Others have too few or too
    /// many words. A message in a row may be just a fragment, as it is only looked for within the
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "unknown command 'jump'")]
    [InlineData("wait", "wait wants SECONDS")]
    [InlineData("wait soon", "wait: 'soon' is not a number")]
    [InlineData("wait -1", "wait: seconds from 0")]
    [InlineData("wait NaN", "'NaN' is not a number")]
    [InlineData("frames 2.5", "frames: '2.5' is not a whole number")]
    [InlineData("down 10", "down wants X Y")]
    [InlineData("move 1 2 3", "move wants X Y")]
    [InlineData("tap 1e9 0", "far outside any window")]
    [InlineData("drag 0 0 10 10 0", "drag: '0' is not a whole number from 1")]
    [InlineData("key escape", "key: 'escape' is not a key; the keys are back, undo, retry, hint, enter, left, right")]
    [InlineData("key", "key wants NAME")]
    [InlineData("key undo retry", "key wants NAME")]
    [InlineData("wheel", "wheel wants NOTCHES")]
    [InlineData("wheel 0", "wheel: notches from -100 to 100, not 0")]
    [InlineData("wheel 1e6", "wheel: notches from -100 to 100")]
    [InlineData("wheel down", "wheel: 'down' is not a number")]
    [InlineData("focus", "focus wants on or off")]
    [InlineData("focus maybe", "focus: 'on' or 'off', not 'maybe'")]
    [InlineData("click", "click wants the NAME")]
    [InlineData("drag-nodes 3", "at least two node numbers")]
    [InlineData("drag-nodes 1 x", "drag-nodes: 'x' is not a whole number")]
    [InlineData("drag-nodes 0 1", "drag-nodes: '0' is not a whole number of at least 1")]
    [InlineData("screenshot", "screenshot wants the PNG")]
    [InlineData("quit now", "quit takes nothing after it")]
    [InlineData("measure", "measure wants a NAME")]
    [InlineData("end-measure slide", "end-measure takes nothing after it")]
    public void A_bad_line_is_reported_with_its_number(string line, string message)
    {
        // The bad line comes third, after a comment and a valid command, so the number 3 shows
        // that comments are counted. "wait 0" is accepted, which makes zero the lowest time
        // allowed, next to the refused "wait -1".
        var e = Assert.Throws<ScriptException>(() => ScriptReader.Parse("# first\nwait 0\n" + line + "\nquit"));
        Assert.Equal(3, e.Line);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Text to type follows rules of its own: '#' starts no comment and blanks at the end stay.
    /// Blanks before the command are skipped and exactly one blank or tab after it is taken as the
    /// separator, so "  type  two spaces" keeps one leading blank. A carriage return at the end is
    /// dropped. The emoji, a full surrogate pair, is accepted.
    /// </summary>
    [Theory]
    [InlineData("type Kite", "Kite")]
    [InlineData("type Figure # 2  ", "Figure # 2  ")]
    [InlineData("  type  two spaces\r", " two spaces")]
    [InlineData("type\tñandú 🙂", "ñandú 🙂")]
    public void Type_takes_the_rest_of_its_line_as_it_stands(string line, string text)
    {
        Assert.Equal(new TypeCommand(1, text), ScriptReader.ParseLine(line, 1));
    }

    /// <summary>
    /// A tab may separate the command from its text but may not stand within the text. A separator
    /// with nothing after it counts as no text, and "typewriter" shows that the command must match
    /// as a whole word.
    /// </summary>
    [Theory]
    [InlineData("type", "type wants the TEXT")]
    [InlineData("type ", "type wants the TEXT")]
    [InlineData("type a\u0007b", "holds a character no keyboard types (U+0007)")]
    [InlineData("type a\tb", "holds a character no keyboard types (U+0009)")]
    [InlineData("typewriter 1", "unknown command 'typewriter'")]
    public void A_type_line_that_cannot_be_typed_is_refused(string line, string message)
    {
        // The 4 is simply the number handed in; the exception must carry it back unchanged.
        var e = Assert.Throws<ScriptException>(() => ScriptReader.ParseLine(line, 4));
        Assert.Equal(4, e.Line);
        Assert.Contains(message, e.Message);
        // One character over MaxTyped is the shortest text that is too long. Building it from the
        // constant keeps the check right if the limit changes.
        Assert.Contains("at most", Assert.Throws<ScriptException>(() => ScriptReader.ParseLine("type " + new string('a', ScriptReader.MaxTyped + 1), 1)).Message);
        // Half a surrogate pair (a file read as UTF-16 may hold one) is no character either.
        Assert.Contains("no keyboard types", Assert.Throws<ScriptException>(() => ScriptReader.ParseLine("type x" + '\uD800', 1)).Message);
    }

    /// <summary>
    /// A named choice is stored as its position: english and standard are 0, spanish and safe are
    /// 1. The language may also be given as that number, and "Palette SAFE" shows that case does
    /// not matter. Volumes are kept as written, with both ends, 0 and 100, allowed.
    /// </summary>
    [Theory]
    [InlineData("option language spanish", ScriptOption.Language, 1)]
    [InlineData("option language 0", ScriptOption.Language, 0)]
    [InlineData("option Palette SAFE", ScriptOption.Palette, 1)]
    [InlineData("option palette standard", ScriptOption.Palette, 0)]
    [InlineData("option motion reduced", ScriptOption.Motion, 1)]
    [InlineData("option motion full", ScriptOption.Motion, 0)]
    [InlineData("option text large", ScriptOption.Text, 1)]
    [InlineData("option music 0", ScriptOption.Music, 0)]
    [InlineData("option sfx 100", ScriptOption.Sfx, 100)]
    [InlineData("option fullscreen on", ScriptOption.FullScreen, 1)]
    public void An_option_line_names_the_option_and_its_value(string line, ScriptOption option, int value)
    {
        Assert.Equal(new OptionCommand(2, option, value), ScriptReader.ParseLine(line, 2));
    }

    /// <summary>
    /// The numeric rows lie one step outside what is accepted: language 2 after 0 and 1, music 101
    /// and sfx -1 around the range 0 to 100. The message for a wrong value lists the choices, so a
    /// new option or choice changes the texts here.
    /// </summary>
    [Theory]
    [InlineData("option", "option wants NAME VALUE; the names are language, palette, motion, text, music, sfx, fullscreen")]
    [InlineData("option palette", "option wants NAME VALUE")]
    [InlineData("option colour safe", "option: 'colour' is not an option")]
    [InlineData("option palette bright", "option palette: standard or safe, not 'bright'")]
    [InlineData("option language 2", "option language: english or spanish, not '2'")]
    [InlineData("option music 101", "option music: a volume from 0 to 100, not '101'")]
    [InlineData("option sfx -1", "option sfx: a volume from 0 to 100")]
    [InlineData("option fullscreen yes", "option fullscreen: off or on, not 'yes'")]
    public void A_bad_option_line_is_refused_with_what_it_takes(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptReader.ParseLine(line, 5));
        Assert.Equal(5, e.Line);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Blank_and_comment_lines_make_an_empty_script()
    {
        // Lines of blanks alone and comments indented by a tab are skipped too. A script without
        // commands is no error: the result is an empty list.
        Assert.Empty(ScriptReader.Parse("\n   \n# nothing\n\t# still nothing\n"));
    }
}
