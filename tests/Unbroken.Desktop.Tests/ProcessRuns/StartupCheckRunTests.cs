using Unbroken.Desktop.Tests.Support;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.ProcessRuns;

/// <summary>The executable with a broken content folder: one clear line and exit code 2, before any window (there is no display).</summary>
public class StartupCheckRunTests
{
    [Theory]
    [InlineData(false, 0, "the content folder is missing")]
    [InlineData(true, 0, "the level set is missing")]
    [InlineData(true, 3, "holds 3 levels; the game needs 260")]
    [InlineData(true, -1, "line 1 (level 1) is blank")] // the shipped set behind one blank line: every level moved by one
    public void Missing_content_is_named_and_nothing_starts(bool withContent, int levels, string message)
    {
        using var copy = new ExecutableCopy(withContent
            ? content =>
            {
                ExecutableCopy.CopyContent(content, path => !path.StartsWith("datas/", StringComparison.Ordinal));
                if (levels < 0)
                {
                    var shipped = File.ReadAllText(Path.Combine(ExecutableFolder, "content", "datas", "datas.txt"));
                    Directory.CreateDirectory(Path.Combine(content, "datas"));
                    File.WriteAllText(Path.Combine(content, "datas", "datas.txt"), "\n" + shipped);
                }
                else if (levels > 0)
                {
                    Directory.CreateDirectory(Path.Combine(content, "datas"));
                    File.WriteAllLines(Path.Combine(content, "datas", "datas.txt"), Enumerable.Repeat("[[],[],[]]", levels));
                }
            }
            : null);
        using var data = new TempFolder();
        var r = Run(["--data-dir", data.Path], NoDisplay, copy.Path);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("unbroken: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line);
        // Nothing ran: no log was started in the data folder.
        Assert.Empty(Directory.GetFiles(data.Path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":64999")] // a display no server answers on
    public void A_window_without_a_display_is_one_clear_line_and_exit_code_1(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempFolder();
        var r = Run(["--data-dir", data.Path, "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Errors}");
        Assert.Contains("unbroken: no window could be opened", r.Errors);
    }
}
