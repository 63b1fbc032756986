using System.Globalization;
using System.Text.Json.Nodes;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.ProcessRuns;

/// <summary>The real executable without a window, on a machine with no display at all.</summary>
public class HeadlessRunTests
{
    /// <summary>The answer of level 1 from the shipped level set: node numbers in drawing order.</summary>
    private static string[] FirstAnswer()
    {
        var dir = Path.Combine(ExecutableFolder, "content", "datas");
        var file = new[] { "datas.txt", "datas" }.Select(f => Path.Combine(dir, f)).First(File.Exists);
        return Rules.LenientRecord.Read(File.ReadLines(file).First()).Answer.ToArray();
    }

    private const string ToLevelOne = "wait 1.2\nclick btnStart\nwait 2\nclick level1\nwait 2\n";

    [Fact]
    public void A_headless_run_needs_no_display_and_leaves_the_scene_dump_and_the_log()
    {
        using var dir = new TempFolder();
        var dump = dir.File("scene.json");
        var r = Run(["--headless", "--frames", "120", "--data-dir", dir.File("data"), "--dump-scene", dump], NoDisplay);
        Assert.True(r.ExitCode == 0, r.Errors);

        var d = ReadDump(dump);
        Assert.Equal("MainMenu", (string?)d["scene"]);
        Assert.Equal(120, (int)d["frame"]!);
        Assert.Equal(2.0, (double)d["time"]!, 6);
        Assert.Equal(260, d["gameData"]!["lvStar"]!.AsArray().Count);
        var start = Object(d, "btnStart");
        Assert.True((bool)start["interactable"]!);
        Assert.InRange(Screen(start).X, 1, 539);
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "unbroken.log")));
        Assert.Contains("session: 120 frames", r.Errors);
    }

    [Fact]
    public void A_key_given_twice_in_the_settings_file_starts_the_game_on_the_defaults_with_one_line()
    {
        using var copy = new ExecutableCopy(content =>
        {
            ExecutableCopy.CopyContent(content, path => path != "settings.json");
            File.WriteAllText(Path.Combine(content, "settings.json"), "{\"noFill\":false,\"noFill\":true}");
        });
        using var dir = new TempFolder();
        var dump = dir.File("scene.json");
        var r = Run(["--headless", "--frames", "30", "--data-dir", dir.File("data"), "--dump-scene", dump], NoDisplay, copy.Path);
        Assert.True(r.ExitCode == 0, r.Errors);
        var line = Assert.Single(r.ErrorLines, l => l.Contains("settings: ", StringComparison.Ordinal));
        Assert.Contains("settings.json is not valid JSON", line);
        Assert.Equal("MainMenu", (string?)ReadDump(dump)["scene"]);
    }

    [Fact]
    public void A_script_clicks_drags_a_link_draws_the_rest_and_dumps_what_it_did()
    {
        using var dir = new TempFolder();
        var answer = FirstAnswer();
        var before = dir.File("before.json");
        var first = Run(["--headless", "--data-dir", dir.File("probe"), "--script", dir.Write("a.txt", ToLevelOne + $"dump {before}\n")], NoDisplay);
        Assert.True(first.ExitCode == 0, first.Errors);
        var board = ReadDump(before);
        Assert.Equal("Game", (string?)board["scene"]);
        var (x1, y1) = Screen(Object(board, "node_" + answer[0]));
        var (x2, y2) = Screen(Object(board, "node_" + answer[1]));

        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        var lit = dir.File("lit.json");
        var won = dir.File("won.json");
        var script = ToLevelOne
            + $"drag {F(x1)} {F(y1)} {F(x2)} {F(y2)} 12\ndump {lit}\n"
            + "drag-nodes " + string.Join(' ', answer.Skip(1)) + $"\nwait 1.5\ndump {won}\n";
        var second = Run(["--headless", "--data-dir", dir.File("data"), "--script", dir.Write("b.txt", script)], NoDisplay);
        Assert.True(second.ExitCode == 0, second.Errors);

        int links = (int)board["gameData"]!["nLink"]!;
        var afterOne = ReadDump(lit);
        Assert.Equal(links - 1, (int)afterOne["gameData"]!["nLink"]!);
        Assert.False((bool)afterOne["gameData"]!["isWin"]!);
        var done = ReadDump(won);
        Assert.True((bool)done["gameData"]!["isWin"]!);
        Assert.Equal(1, (int)done["gameData"]!["levelPassed"]!);
    }

    [Fact]
    public void Measured_stretches_of_idle_screens_allocate_nothing_and_are_reported_in_the_log()
    {
        using var dir = new TempFolder();
        var script = "wait 3\nmeasure main menu idle\nwait 2\nend-measure\nclick btnStart\nwait 2.5\n"
            + "measure level pages idle\nwait 2\n";    // left open: the end of the script closes it
        var r = Run(["--headless", "--data-dir", dir.File("data"), "--script", dir.Write("m.txt", script)], NoDisplay);
        Assert.True(r.ExitCode == 0, r.Errors);
        foreach (var name in new[] { "main menu idle", "level pages idle" })
        {
            var line = Assert.Single(r.ErrorLines, l => l.Contains($"measure {name}: ", StringComparison.Ordinal));
            Assert.Contains($"measure {name}: 120 frames, 0 bytes allocated per frame, frame work ", line);
        }
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames x", "--frames wants a whole number")]
    [InlineData("--width 10", "--width wants a whole number from 270")]
    [InlineData("--script /nonexistent/script.txt", "no such file")]
    [InlineData("--headless --record /nonexistent/dir/rec.txt", "--record: no folder")]
    public void A_bad_option_is_one_line_and_exit_code_2_before_anything_opens(string args, string message)
    {
        var r = Run(args.Split(' '), NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("unbroken: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_bad_script_line_is_refused_with_its_number_before_anything_opens()
    {
        using var dir = new TempFolder();
        var script = dir.Write("bad.txt", "# warm up\nwait 1\ntap 10 twenty\nquit\n");
        // Without --headless and without a display: the script is refused before any window is tried.
        var r = Run(["--script", script, "--data-dir", dir.File("data")], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Equal($"unbroken: {script}, line 3: tap: 'twenty' is not a number", line);
    }

    [Fact]
    public void An_endless_or_oversized_script_is_refused_unread_and_a_binary_line_reaches_the_terminal_escaped()
    {
        using var dir = new TempFolder();
        var endless = Run(["--headless", "--script", "/dev/zero", "--data-dir", dir.File("data")], NoDisplay, timeoutSeconds: 30);
        Assert.Equal(2, endless.ExitCode);
        Assert.Contains("longer than 16 MB", Assert.Single(endless.ErrorLines));

        var binary = dir.File("binary.bin");
        File.WriteAllBytes(binary, [0x1B, (byte)'[', (byte)'2', (byte)'J', 0x07, 0x00, 0xC2, 0x9B, (byte)'x', (byte)'\n', (byte)'q', (byte)'u', (byte)'i', (byte)'t']);
        var r = Run(["--headless", "--script", binary, "--data-dir", dir.File("data")], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Equal($"unbroken: {binary}, line 1: unknown command '\\x1B[2J\\x07\\x00\\x9Bx'", line);
        Assert.DoesNotContain(r.Errors, c => char.IsControl(c) && c is not '\n' and not '\r');
    }

    [Theory]
    [InlineData("dump")]
    [InlineData("screenshot")]
    public void A_script_writing_through_a_link_is_refused_with_its_line_before_anything_opens(string verb)
    {
        using var dir = new TempFolder();
        var victim = dir.Write("victim.txt", "kept");
        var link = dir.File("out.json");
        File.CreateSymbolicLink(link, victim);
        var script = dir.Write("s.txt", $"wait 0.1\n{verb} {link}\n");
        var r = Run(["--headless", "--script", script, "--data-dir", dir.File("data")], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Equal($"unbroken: {script}, line 2: {verb}: '{link}' is a symbolic link, not a regular file", line);
        Assert.Equal("kept", File.ReadAllText(victim));
        Assert.Equal(victim, new FileInfo(link).LinkTarget);
    }

    [Fact]
    public void A_click_on_a_name_with_no_active_object_stops_the_run_with_its_line_and_keeps_the_dump()
    {
        using var dir = new TempFolder();
        var script = dir.Write("click.txt", "wait 0.5\nclick btnNowhere\nwait 5\n");
        var dump = dir.File("end.json");
        var r = Run(["--headless", "--script", script, "--data-dir", dir.File("data"), "--dump-scene", dump], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"unbroken: {script}, line 2: click: no active object named 'btnNowhere'", r.ErrorLines);
        Assert.Equal(30, (int)ReadDump(dump)["frame"]!);
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_state()
    {
        using var dir = new TempFolder();
        var answer = FirstAnswer();
        var recording = dir.File("session.txt");
        var first = dir.File("first.json");
        var script = ToLevelOne + "drag-nodes " + string.Join(' ', answer) + "\nwait 1\nkey back\nwait 0.5\n";
        var a = Run(["--headless", "--data-dir", dir.File("a"), "--script", dir.Write("play.txt", script), "--record", recording, "--dump-scene", first], NoDisplay);
        Assert.True(a.ExitCode == 0, a.Errors);
        Assert.Contains("key back", File.ReadAllLines(recording));

        var second = dir.File("second.json");
        var b = Run(["--headless", "--data-dir", dir.File("b"), "--script", recording, "--dump-scene", second], NoDisplay);
        Assert.True(b.ExitCode == 0, b.Errors);

        JsonObject one = ReadDump(first), two = ReadDump(second);
        Assert.Equal("LevelMenu", (string?)one["scene"]);
        foreach (var key in new[] { "scene", "frame", "time", "gameData" })
            Assert.Equal(Pretty(one[key]!), Pretty(two[key]!));
    }

    [Fact]
    public void A_termination_request_ends_the_game_cleanly_with_the_dump_written()
    {
        using var dir = new TempFolder();
        var dump = dir.File("end.json");
        using var game = Start(["--headless", "--fixed-step", "--data-dir", dir.File("data"), "--dump-scene", dump], NoDisplay);
        Assert.True(game.WaitForLog("scene MainMenu"), game.Errors);
        game.Terminate();
        var r = game.Wait(30);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("session: ", r.Errors);
        Assert.Equal("MainMenu", (string?)ReadDump(dump)["scene"]);
    }

    [Fact]
    public void A_termination_request_while_the_game_is_still_starting_ends_it_cleanly_before_its_first_frame()
    {
        if (!OperatingSystem.IsLinux()) return; // the test holds the start up on a named pipe
        using var dir = new TempFolder();
        // The script is a named pipe: reading it holds the game at its very start until the test writes to it.
        var script = dir.File("script.fifo");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", script)) mkfifo.WaitForExit();
        using var game = Start(["--headless", "--script", script, "--data-dir", dir.File("data")], NoDisplay);
        var until = DateTime.UtcNow.AddSeconds(30);
        // The game's main thread waiting in the pipe's open (the runtime's debugger pipe waits so too, on a thread of its own).
        while (DateTime.UtcNow < until && File.ReadAllText($"/proc/{game.Id}/task/{game.Id}/wchan") is not ("wait_for_partner" or "fifo_open"))
            Thread.Sleep(10);

        game.Terminate();
        Thread.Sleep(200);
        Assert.False(game.HasExited, "a termination request at the start killed the game:\n" + game.Errors);
        File.WriteAllText(script, "wait 3600\n");
        var r = game.Wait(30);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("session: 0 frames", r.Errors);
    }

    [Fact]
    public void Help_and_version_print_and_exit()
    {
        var help = Run(["--help"], NoDisplay);
        Assert.Equal(0, help.ExitCode);
        Assert.StartsWith("usage: unbroken [--data-dir DIR]", help.Output, StringComparison.Ordinal);
        var version = Run(["--version"], NoDisplay);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^unbroken \d+\.\d+\.\d+\s*$", version.Output);
    }
}
