/*
 * Plays scripted runs of the built executable on a virtual display and checks what it leaves
 * behind: a scene dump for names, texts and counts, and a screenshot for colours. A test makes a
 * ShellFolder, seeds a data folder in it with ShellRun.Seed, and passes a script to
 * ShellRun.Window, which waits for the process to end. The files named in the script can be read
 * only after that. Positions found in the dump then serve as pixel coordinates in the screenshot,
 * so both must come from the same moment of the run.
 */
using Unbroken.Desktop.Tests.Support;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Unbroken.Engine;
using Unbroken.Game;
using Xunit.Abstractions;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The client views in the real executable on a virtual display: the leaderboard over the main menu after the
/// total was posted, and the rewarded intermission over the puzzle screen. Each is checked in a screenshot and in
/// the scene dump; without a display the tests report themselves skipped.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class OverlayWindowTests(XServer x, ITestOutputHelper output)
{
    [SkippableFact]
    public void The_leaderboard_opens_over_the_menu_with_the_posted_total_on_the_players_own_marked_line()
    {
        ShellRun.SkipWithoutDisplay(x);
        using var dir = new ShellFolder();
        var data = dir.Sub("data");
        // The two level scores add up to 87 + 45 = 132, which falls between the rivals' 300 and 50
        // and so puts the player second. The rivals go through LeaderboardTable into the same
        // store the game will open.
        ShellRun.Seed(data, store =>
        {
            store.SetInt("sound", 1);
            store.SetInt("sfx", 1);
            store.SetInt("levelPassed", 2);
            store.SetInt("levelScore_0", 87);
            store.SetInt("levelScore_1", 45);
            var board = new LeaderboardTable(store);
            board.Submit(Settings.Current.LeaderboardId, "maria", 300);
            board.Submit(Settings.Current.LeaderboardId, "oskar", 50);
        });
        var shot = dir.File("leaderboard.png");
        var dump = dir.File("leaderboard.json");
        // The screenshot and the dump follow each other without a wait, so the positions in the
        // dump fit the picture.
        var run = ShellRun.Window(x, data, $"wait 1.5\nclick btnGC\nwait 1\nscreenshot {shot}\ndump {dump}\nquit\n");
        output.WriteLine(run);

        var scene = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        // The player's name comes from the system account, cleaned by the game's own method, so
        // the expected line holds on whatever machine runs the test.
        var me = LocalGameServices.CleanName(Environment.UserName);
        Assert.Equal([("1", "maria", "300"), ("2", me, "132"), ("3", "oskar", "50")],
            ShellRun.Rows(scene).Select(r => (r.rank, r.name, r.score)));
        Assert.Equal("2", ShellRun.Text(scene, "leaderboardRow_2_you/rank"));

        var png = Png.Read(shot);
        var own = ShellRun.ScreenOf(scene, "leaderboardRow_2_you");
        var rival = ShellRun.ScreenOf(scene, "leaderboardRow_1");
        var close = ShellRun.ScreenOf(scene, "btnLeaderboardClose");
        // Both lines are sampled 20 px right of their position, so the two colours are taken from
        // matching places.
        var mine = png[own.x + 20, own.y];
        var theirs = png[rival.x + 20, rival.y];
        var button = png[close.x - 80, close.y];
        // A pixel near the window's corner, used to judge how dark the menu behind the leaderboard
        // is.
        var backdrop = png[8, 8];
        output.WriteLine($"own line {mine}, other line {theirs}, close {button}, backdrop {backdrop}");
        // The mark is a bluer tint, so blue minus red is compared between the lines. If the other
        // line gives 10, the player's must give more than 25.
        Assert.True(mine.B - mine.R > theirs.B - theirs.R + 15, $"the player's own line is not marked: {mine} against {theirs}");
        Assert.True(Near(button, Theme.Accent), $"the close button is not the accent blue: {button}");
        Assert.True(backdrop.R < 18 && backdrop.G < 20 && backdrop.B < 34, $"the menu behind is not dimmed: {backdrop}");
    }

    [SkippableFact]
    public void The_intermission_counts_down_over_the_puzzle_screen_and_grants_the_hint_at_the_end()
    {
        ShellRun.SkipWithoutDisplay(x);
        using var dir = new ShellFolder();
        var data = dir.Sub("data");
        ShellRun.Seed(data, store =>
        {
            store.SetInt("sound", 1);
            store.SetInt("sfx", 1);
        });
        var shot = dir.File("intermission.png");
        var during = dir.File("during.json");
        var after = dir.File("after.json");
        // The intermission plays only where the settings name a rewarded unit; the shipped ones name none.
        using var copy = new ExecutableCopy(content =>
        {
            // Everything but settings.json is copied, and the file written next takes its place,
            // leaving the shipped settings untouched.
            ExecutableCopy.CopyContent(content, path => path != "settings.json");
            File.WriteAllText(Path.Combine(content, "settings.json"), """{ "rewardedAdUnit": "house-intermission" }""");
        });
        // The first picture and dump are taken two seconds after btnYes, while the countdown is
        // still running. The second dump comes four seconds later, when it must have ended.
        var run = ShellRun.Window(x, data,
            "wait 1.5\nclick btnStart\nwait 3\nclick confirm\nwait 3\nclick btnTip\nwait 1.5\nclick btnYes\nwait 2\n" +
            $"screenshot {shot}\ndump {during}\nwait 4\ndump {after}\nquit\n", executable: copy.Path);
        output.WriteLine(run);

        var mid = JsonNode.Parse(File.ReadAllText(during))!.AsObject();
        Assert.Equal("Game", (string?)mid["scene"]);
        Assert.StartsWith("Your hint is ready in ", ShellRun.Text(mid, "adCountdown"));
        // tipRemain is still 3 while the countdown runs and is 2 in the later dump. Reading it at
        // both moments shows that the change waits for the end of the intermission.
        Assert.Equal(3, mid["gameData"]!["tipRemain"]!.GetValue<int>());
        var end = JsonNode.Parse(File.ReadAllText(after))!.AsObject();
        Assert.Equal("Hint unlocked!", ShellRun.Text(end, "adCountdown"));
        Assert.Equal(2, end["gameData"]!["tipRemain"]!.GetValue<int>());

        var png = Png.Read(shot);
        var fill = ShellRun.ScreenOf(mid, "progress");
        var track = ShellRun.ScreenOf(mid, "track");
        var card = ShellRun.ScreenOf(mid, "adIntermission/card");
        var filled = png[fill.x, fill.y];
        // A point 170 px right of the track's position, which the filling has not reached yet.
        // Together with the filled point it tells a bar in progress from an empty or a full one.
        var empty = png[track.x + 170, track.y];
        output.WriteLine($"bar filled {filled}, bar still to go {empty}, card {png[card.x + 200, card.y]}");
        Assert.True(Near(filled, Theme.Accent), $"the countdown bar is not filling in the accent blue: {filled}");
        Assert.False(Near(empty, Theme.Accent), $"the countdown bar is full too early: {empty}");
        Assert.True(Near(png[card.x + 200, card.y], Theme.Card), "the intermission card is not drawn");
    }

    /// <summary>
    /// Compares a screenshot's bytes with an engine colour, whose channels run from 0 to 1 and are
    /// scaled by 255 first. Each channel may differ by the tolerance: 0.5 becomes 127.5, so bytes
    /// from 104 to 151 pass.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, Color c, int tolerance = 24) =>
        Math.Abs(p.R - c.r * 255) <= tolerance && Math.Abs(p.G - c.g * 255) <= tolerance && Math.Abs(p.B - c.b * 255) <= tolerance;
}

/// <summary>Runs the built executable for the shell tests: data folders seeded through the store, a virtual display, scene dumps.</summary>
internal static class ShellRun
{
    /// <summary>
    /// The executable is expected in the tests' own output folder, under the platform's file name.
    /// </summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "unbroken.exe" : "unbroken");

    /// <summary>
    /// Searches the PATH folders in order and returns the first match, or null if there is none.
    /// The name is used as given, so on Windows it needs its extension.
    /// </summary>
    public static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Skips the test (with the reason) without a display or the executable.</summary>
    public static void SkipWithoutDisplay(XServer x)
    {
        x.SkipUnlessReady();
        Skip.IfNot(File.Exists(Executable), "the executable was not built beside the tests");
    }

    /// <summary>Writes the starting state of a data folder through the game's own store.</summary>
    public static void Seed(string dataDir, Action<PreferenceStore> fill)
    {
        // The world is disposed before the pools are cleared. Pooled SQLite connections could
        // otherwise keep the database file open while the executable starts on it or the folder is
        // deleted.
        using (var world = new World(new WorldOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Store = PreferenceStore.Open(dataDir) }))
            fill(world.Store);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>Runs the game in a window on the tests' display with a script; its log. A failed run fails the test.</summary>
    /// <param name="executable">The folder of an executable copy with a content folder of its own; the built one by default.</param>
    public static string Window(XServer x, string dataDir, string script, string? wrapper = null, IReadOnlyList<string>? wrapperArgs = null,
        IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 120, string? executable = null)
    {
        // The script is written beside the data folder, which therefore needs an existing parent.
        // The random part of the name keeps several runs in one test folder from overwriting each
        // other's script.
        var scriptFile = Path.Combine(Path.GetDirectoryName(dataDir)!, "script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(scriptFile, script);
        var args = new List<string>();
        if (wrapperArgs is not null) args.AddRange(wrapperArgs);
        // The game's path follows any wrapper arguments, so a wrapper receives it as the command
        // to run. For a copy, the executable's usual file name is added to the given folder.
        args.AddRange([executable is null ? Executable : Path.Combine(executable, Path.GetFileName(Executable)), "--width", "540", "--height", "960", "--data-dir", dataDir, "--fixed-step", "--script", scriptFile]);
        // Without a wrapper the first entry is the program itself and is left out of the argument
        // list below. With one, the whole list is passed to it. Wrapper arguments thus make sense
        // only together with a wrapper.
        var info = new ProcessStartInfo(wrapper ?? args[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dataDir)!,
        };
        foreach (var a in wrapper is null ? args.Skip(1) : args) info.ArgumentList.Add(a);
        // The caller's variables come after the display's and win where both name the same one. A
        // null value removes the variable from the child's environment instead of setting it
        // empty.
        foreach (var (k, v) in env is null ? x.Env : x.Env.Concat(env))
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If reading began after the wait, a full
        // pipe could block the game and turn a good run into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the whole tree, because under a wrapper the game is a child process that would
            // otherwise live on.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the run did not end within {timeoutSeconds} s");
        }
        var log = stdout.Result + stderr.Result;
        // The log goes into the failure message, as the process's output is the main clue to why a
        // script stopped.
        Assert.True(p.ExitCode == 0, $"the run failed ({p.ExitCode}):\n{log}");
        return log;
    }

    /// <summary>
    /// Reads the dump's flat list of objects, in the order dumped. It is evaluated afresh on each
    /// call, and Find's first match depends on that order.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonObject dump) => dump["objects"]!.AsArray().Select(o => o!.AsObject());

    /// <summary>The first dumped object whose path ends with this path (one or more trailing names).</summary>
    public static JsonObject Find(JsonObject dump, string pathEnd) =>
        Objects(dump).FirstOrDefault(o => ((string)o["path"]!).EndsWith("/" + pathEnd, StringComparison.Ordinal) || (string)o["path"]! == pathEnd)
        ?? throw new Xunit.Sdk.XunitException($"the dump has no object '{pathEnd}'");

    /// <summary>
    /// Fails through Find if no object matches.
    /// </summary>
    public static string Text(JsonObject dump, string pathEnd) => (string)Find(dump, pathEnd)["text"]!;

    public static (int x, int y) ScreenOf(JsonObject dump, string pathEnd)
    {
        // The dump holds the position as an x and y pair of fractions, rounded here to whole
        // pixels for use as indexes into a screenshot. A half goes to the even neighbour: 100.5
        // gives 100.
        var s = Find(dump, pathEnd)["screen"]!.AsArray();
        return ((int)MathF.Round(s[0]!.GetValue<float>()), (int)MathF.Round(s[1]!.GetValue<float>()));
    }

    /// <summary>The leaderboard's lines, top to bottom.</summary>
    public static IEnumerable<(string rank, string name, string score)> Rows(JsonObject dump) =>
        Objects(dump)
            .Where(o => (bool)o["active"]! && (string)o["name"]! is var n && n.StartsWith(LeaderboardView.RowPrefix, StringComparison.Ordinal))
            .Select(o => (string)o["path"]!)
            .Select(path => (
                (string)Objects(dump).First(o => (string)o["path"]! == path + "/rank")["text"]!,
                (string)Objects(dump).First(o => (string)o["path"]! == path + "/name")["text"]!,
                (string)Objects(dump).First(o => (string)o["path"]! == path + "/score")["text"]!));
}

/// <summary>A temporary folder for one test, removed afterwards (kept when UNBROKEN_KEEP_TEST_FILES is set).</summary>
internal sealed class ShellFolder : IDisposable
{
    /// <summary>
    /// Created together with the object, under a unique name, so tests do not share files.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("unbroken-shell-").FullName;

    /// <summary>
    /// Builds a path without creating anything. The property named Path hides the framework's
    /// class, hence the full name here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Unlike File, this creates the folder at once and returns its full path.
    /// </summary>
    public string Sub(string name) => Directory.CreateDirectory(File(name)).FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("UNBROKEN_KEEP_TEST_FILES") is not null) return;
        // A file still held open can make the deletion fail. That is ignored, so cleaning up does
        // not fail a passed test or hide the error of a failed one.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

