/*
 * Tests ScriptReader by playing its two entry points against each other. Mutate damages a script
 * from Corpus; ParseLine then goes through it line by line to predict the command count or the
 * first refused line, and Parse on the whole text must agree. One seeded Random drives every
 * choice, so a failing script comes back on the next run, but adding or reordering a draw, or
 * changing the tables, changes the scripts that follow.
 */
using System.Text;
using Unbroken.Desktop.Automation;
using Xunit.Abstractions;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// A thousand mutated scripts through the script reader: a script is either read whole, one command for each line
/// that is not blank or a comment, or refused with a <see cref="ScriptException"/> that names the first line that
/// cannot be read and says in one line, by its command, what is wrong. Nothing else may come out.
/// </summary>
public sealed class ScriptFuzzTests(ITestOutputHelper output)
{
    private const int Scripts = 1000;
    private const int Seed = 97;

    private static readonly string[] Corpus =
    [
        "# a session\nwait 1.5\nframes 30\ndown 10 20\nmove 10.5 21   # trailing\nup 11 22\ntap 100 200\nquit\n",
        "click btnStart\nwait 1.1\nclick confirm\nwait 1.1\ndrag-nodes 1 2 3 1\nscreenshot shots/one file.png\ndump out#1.json\n",
        "drag 40 500 500 500 12\nkey back\nkey BACK\r\nframes 0\r\nwait 0\r\n\r\n  # indented comment\r\ntap 270 480\r\n",
        "down 1e2 2.5e1\nmove -3 -4\nup 0 0\nclick level 12\ndrag-nodes 4 3 1 2 3\nwait 86400\n",
    ];

    /// <summary>
    /// Pieces that strain number parsing and line splitting: 1e309 is beyond the range of a double,
    /// the long digit run is beyond 64 bits, and U+00A0 and U+2028 count as white space in .NET
    /// though only '\n' separates lines in this test.
    /// </summary>
    private static readonly string[] Tokens =
        [" ", "  ", "\t", "\r", "\n", "#", " #", "-", ".", "e", "1e309", "NaN", "∞", "0x10", "99999999999999999999", "1e7", "back", "quit",
         "wait", "frames", "drag-nodes", "click", "\u00a0", "\u2028", "\0", "é", "-0", "+1", "1,5"];

    private const string Alphabet = "0123456789 .-e#\t\rabcdefghijklmnopqrstuvwxyz\u00a0\u00e9";

    [Fact]
    public void Mutated_scripts_are_read_whole_or_refused_at_their_first_bad_line_with_a_clear_message()
    {
        var random = new Random(Seed);
        int refused = 0, commands = 0;
        for (int n = 0; n < Scripts; n++)
        {
            var script = Mutate(Corpus[random.Next(Corpus.Length)], random);
            var lines = script.Split('\n');
            int? firstBad = null;
            int wanted = 0;
            // Stops at the first refusal, since that is the line Parse must name. Only
            // ScriptException is caught, so anything else ParseLine throws fails the test.
            for (int i = 0; i < lines.Length && firstBad is null; i++)
            {
                try
                {
                    // A null result is a line without a command and is not counted; i + 1 because
                    // lines are numbered from 1.
                    if (ScriptReader.ParseLine(lines[i], i + 1) is not null) wanted++;
                }
                catch (ScriptException)
                {
                    firstBad = i + 1;
                }
            }

            var what = $"script {n}:\n{Visible(script)}";
            try
            {
                var read = ScriptReader.Parse(script);
                // A failed assertion in this block is not a ScriptException, so it passes the
                // catch below and is not counted as a refusal.
                Assert.True(firstBad is null, $"{what}\nwas read whole, yet line {firstBad} alone is refused");
                Assert.Equal(wanted, read.Count);
                Assert.All(read, c => Assert.InRange(c.Line, 1, lines.Length));
                // Sorting must change nothing: commands come out in the order of their lines.
                Assert.Equal(read.Select(c => c.Line).Order(), read.Select(c => c.Line));
                commands += read.Count;
            }
            catch (ScriptException e)
            {
                refused++;
                // If no single line was refused, firstBad is null and equals no line number, so a
                // refusal by Parse alone fails too.
                Assert.True(firstBad == e.Line, $"{what}\nrefused at line {e.Line}, but the first line that cannot be read is {firstBad}");
                // A null separator splits on white space, so "  wait x" gives "wait". Index 0
                // relies on the refused line not being blank.
                var verb = lines[e.Line - 1].Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0];
                Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
                Assert.DoesNotContain('\n', e.Message);
                Assert.DoesNotContain('\r', e.Message);
                Assert.DoesNotContain(e.Message, char.IsControl); // quoted bytes reach a terminal escaped
                // The command is looked for in its printable form, because the message may hold no
                // control characters while a mutated command can.
                var shown = ScriptException.Printable(verb);
                Assert.True(e.Message.Contains(shown, StringComparison.Ordinal), $"{what}\nline {e.Line}: \"{e.Message}\" does not name its command '{shown}'");
            }
        }
        output.WriteLine($"{Scripts} scripts: {refused} refused, the others read into {commands} commands");
        // Between 100 and 900 of the 1000 must be refused; otherwise one of the two branches would
        // hardly be exercised.
        Assert.InRange(refused, Scripts / 10, Scripts - Scripts / 10); // the mutations reach both kinds
    }

    private static string Mutate(string text, Random random)
    {
        var s = new StringBuilder(text);
        // The upper bound is exclusive: one or two edits, few enough that many scripts stay
        // readable.
        int edits = random.Next(1, 3);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            // Draws 3 and 4 both reach the default, so two edits in five insert a token. An empty
            // text always goes there too, as the other cases need a character to work on.
            switch (random.Next(5))
            {
                case 0 when s.Length > 0:
                    s[at] = Alphabet[random.Next(Alphabet.Length)];
                    break;
                case 1 when s.Length > 0:
                    // Removes 1 to 7 characters, cut short at the end of the text; taking out a
                    // '\n' joins two lines.
                    s.Remove(at, Math.Min(s.Length - at, random.Next(1, 8)));
                    break;
                case 2 when s.Length > 0:
                    // Copies 1 to 19 characters to any position, the very end included, so whole
                    // lines or halves of them can be repeated.
                    s.Insert(random.Next(s.Length + 1), s.ToString(at, Math.Min(s.Length - at, random.Next(1, 20))));
                    break;
                default:
                    s.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Makes '\r' and '\0' visible in failure messages; '\n' stays so the script still reads line
    /// by line.
    /// </summary>
    private static string Visible(string s) => s.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\0", "\\0", StringComparison.Ordinal);
}
