/*
 * Checks that Debug's lines reach a LogFile of limited size, and that one failing sink does not
 * cut off the others.
 */
using Unbroken.Desktop.Hosting;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;

namespace Unbroken.Desktop.Tests.Hosting;

public class LogFileTests
{
    [Fact]
    public void A_long_session_keeps_the_log_under_its_cap_with_one_previous_file()
    {
        using var dir = new TempFolder();
        const long cap = 64 * 1024;
        using (LogFile.Start(dir.Path, toStandardError: false, maxBytes: cap, thisFlowOnly: true))
        {
            // At 10 to 14 characters a line this writes over 260,000 bytes, about four times the
            // cap, so the file has to roll over more than once.
            for (var i = 0; i < 20_000; i++) Debug.Log("key back " + i);
        }
        var log = new FileInfo(dir.File(LogFile.FileName));
        var previous = new FileInfo(dir.File(LogFile.FileName + ".1"));
        Assert.InRange(log.Length, 1, cap);
        // The previous file is nearly full: it was left only when the cap was close.
        Assert.InRange(previous.Length, cap - 100, cap);
        Assert.Equal([LogFile.FileName, LogFile.FileName + ".1"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.EndsWith("key back 19999", File.ReadAllLines(log.FullName)[^1]);
    }

    [Fact]
    public void A_sink_that_throws_never_stops_the_line_reaching_the_others_or_the_caller()
    {
        var seen = new List<string>();
        // Registered ahead of the working sink, so the failure is in place before either line is
        // logged.
        using var broken = Debug.Capture(_ => throw new IOException("No space left on device"));
        using var kept = Debug.Capture(seen.Add);
        Debug.Log("win");
        Debug.LogWarning("still here");
        Assert.Equal(["win", "warning: still here"], seen);
    }
}
