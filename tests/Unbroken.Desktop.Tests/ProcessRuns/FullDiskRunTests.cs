using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using Unbroken.Testing;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.ProcessRuns;

/// <summary>
/// The real executable with its data folder (the progress file and the log) on a small disk that is full at the
/// start, fills up while levels are won, and gets room again: it never crashes, and every win the log reports as saved
/// is in the progress file afterwards.
/// </summary>
public sealed class FullDiskRunTests : IDisposable
{
    private readonly ScratchDisk? disk = ScratchDisk.Supported ? new ScratchDisk(256) : null;
    private readonly TempFolder scripts = new();

    public void Dispose()
    {
        disk?.Dispose();
        scripts.Dispose();
    }

    private static string[][] Answers(int count)
    {
        var dir = Path.Combine(ExecutableFolder, "content", "datas");
        var file = new[] { "datas.txt", "datas" }.Select(f => Path.Combine(dir, f)).First(File.Exists);
        return File.ReadLines(file).Take(count).Select(line => Rules.LenientRecord.Read(line).Answer.ToArray()).ToArray();
    }

    /// <summary>Wins the first <paramref name="levels"/> levels by the screens' buttons, idling a long while after each win.</summary>
    private string Script(int levels)
    {
        var answers = Answers(levels);
        var s = new StringBuilder("wait 1.2\nclick btnStart\nwait 2.3\nclick level1\nwait 2.3\n");
        for (var level = 0; level < levels; level++)
        {
            s.Append("drag-nodes ").AppendJoin(' ', answers[level]).Append('\n');
            // Many frames of game time (a headless game runs them as fast as it can): room for the test to act.
            s.Append("wait 1500\nclick btnConti\nwait 2.3\n");
        }
        return scripts.Write("wins.txt", s.Append("quit\n").ToString());
    }

    private static int Score(string folder, int level)
    {
        var file = Path.Combine(folder, PreferenceStore.FileName);
        if (!File.Exists(file)) return 0;
        using var conn = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT int_value FROM preferences WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", "levelScore_" + level);
        return cmd.ExecuteScalar() is long v ? (int)v : 0;
    }

    /// <summary>Holds the game still while the disk changes under it, so that the change falls between two of its wins.</summary>
    private static void WhileStopped(GameProcess game, Action change)
    {
        Signal(game, "-STOP");
        try
        {
            change();
        }
        finally
        {
            Signal(game, "-CONT");
        }
    }

    private static void Signal(GameProcess game, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { signal, game.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    private static int Count(string text, string line) =>
        text.Split('\n').Count(l => l.TrimEnd() == line || l.TrimEnd().StartsWith(line + " (", StringComparison.Ordinal));

    [ScratchDiskFact]
    public void Full_at_the_start_the_game_plays_on_says_once_that_the_log_drops_lines_and_at_the_end_what_it_could_not_save()
    {
        var folder = disk!.Folder("Unbroken");
        disk.Fill();
        var r = GameProcess.Run(["--headless", "--data-dir", folder, "--script", Script(2)], NoDisplay, timeoutSeconds: 120);

        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("error:", r.Errors);
        Assert.DoesNotContain("   at ", r.Errors); // no stack trace
        Assert.Equal(2, Count(r.Errors, "win"));
        Assert.Single(r.ErrorLines, l => l.StartsWith("log: cannot write", StringComparison.Ordinal));
        Assert.Contains(r.ErrorLines, l => l.Contains("could not be saved", StringComparison.Ordinal));
    }

    [ScratchDiskFact]
    public void Filling_up_and_getting_room_again_mid_session_loses_no_win()
    {
        var folder = disk!.Folder("Unbroken");
        using var game = Start(["--headless", "--data-dir", folder, "--script", Script(3)], NoDisplay);

        // The first win is saved; then the disk fills up.
        Assert.True(game.WaitForLog("\nwin", 60), game.Errors);
        WhileStopped(game, () => disk.Fill());

        // The second win cannot be saved: the log says so; then room comes back while the game plays on.
        Assert.True(game.WaitForLog("win (kept in memory", 60), game.Errors);
        WhileStopped(game, disk.Free);
        Assert.True(game.WaitForLog("works again", 60), game.Errors);

        var r = game.Wait(120);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("error:", r.Errors);
        Assert.Equal(3, Count(r.Errors, "win"));
        Assert.DoesNotContain("could not be saved", r.Errors);
        for (var level = 0; level < 3; level++)
            Assert.True(Score(folder, level) > 0, $"the win of level {level} is not in the progress file:\n{r.Errors}");
    }
}
