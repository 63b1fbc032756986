/*
 * Runs the code verbs of the executable on different kinds of path and judges them by exit code
 * and printed lines. Accepted sources must give one share code that the decode verb takes back.
 * Refused ones must end with exit code 2 and a single error line that names the path and the
 * reason.
 */
using Unbroken.Desktop.Tests.Support;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.ProcessRuns;

/// <summary>The verbs that print a figure and exit, run as the executable: what they read, and what they refuse to.</summary>
public class VerbRunTests
{
    private static string FirstLevelLine() =>
        File.ReadLines(Path.Combine(ExecutableFolder, "content", "datas", "datas.txt")).First();

    [Fact]
    public void Code_encode_prints_the_share_code_of_a_line_read_from_a_file_or_through_a_link_to_one()
    {
        using var dir = new TempFolder();
        var file = dir.Write("level.txt", FirstLevelLine() + "\n");
        var link = dir.File("level-link.txt");
        File.CreateSymbolicLink(link, file);
        foreach (var source in new[] { file, link })
        {
            var r = Run(["code", "encode", source], NoDisplay);
            Assert.True(r.ExitCode == 0, r.Errors);
            // Blank lines are dropped first, so the trailing newline does not count as a second
            // line. Decoding is checked by exit code only; the decoded figure is not compared with
            // the source.
            var code = Assert.Single(r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(0, Run(["code", "decode", code.Trim()], NoDisplay).ExitCode);
        }
    }

    [Theory]
    [InlineData("fifo", "is a FIFO")]
    [InlineData("/dev/zero", "is a device")]
    [InlineData("link to /dev/zero", "is a device")]
    [InlineData("folder", "is a folder")]
    [InlineData("large file", "is too large for one figure")]
    public void Code_encode_refuses_anything_but_a_regular_file_of_one_figure_at_once(string source, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // FIFOs and /dev/zero
        using var dir = new TempFolder();
        string path;
        switch (source)
        {
            case "fifo":
                path = dir.File("level.fifo");
                // The FIFO must exist before the game runs, hence the wait. Nothing ever writes to
                // it.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "link to /dev/zero":
                path = dir.File("zero");
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                path = dir.Path;
                break;
            case "large file":
                // 2 << 20 is 2,097,152 characters, written as one line of spaces.
                path = dir.Write("large.txt", new string(' ', 2 << 20));
                break;
            default:
                path = source;
                break;
        }
        // Opening a FIFO without a writer blocks, and /dev/zero never ends, so a verb that read
        // before checking would hang; the timeout bounds that.
        var r = Run(["code", "encode", path], NoDisplay, timeoutSeconds: 20);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        // The message quotes the path as given, so a link is named by itself and not by its
        // target.
        Assert.StartsWith($"unbroken: code encode: '{path}' ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line);
    }
}
