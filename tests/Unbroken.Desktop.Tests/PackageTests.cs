using System.Diagnostics;
using System.Runtime.InteropServices;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using Xunit.Abstractions;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The Linux package as a player gets it: published with its profile into a folder of its own, then started from
/// there on a machine that shows it no .NET (no dotnet on the PATH, no DOTNET_ROOT and, where the tests may make a
/// mount namespace, the installed .NET hidden altogether), headless and in a window, and installed with its script.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PackageTests(XServer x, PublishedPackage package, ITestOutputHelper output) : IClassFixture<PublishedPackage>
{
    [SkippableFact]
    public void The_package_is_one_executable_with_its_libraries_and_the_whole_content_folder_beside_it()
    {
        package.SkipUnlessPublished();
        output.WriteLine(package.Report);
        var dir = package.Folder;
        var exe = Path.Combine(dir, "unbroken");
        Assert.True(File.Exists(exe), "no unbroken executable in the package");
        Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0, "the executable is not executable");
        // Native code with the runtime compiled in (some 4 MB); a launcher that leans on an installed .NET is some 70 kB.
        var head = new byte[4];
        using (var f = File.OpenRead(exe)) f.ReadExactly(head);
        Assert.True(head.AsSpan().SequenceEqual((byte[])[0x7F, (byte)'E', (byte)'L', (byte)'F']), "the executable is not an ELF file");
        var size = new FileInfo(exe).Length;
        Assert.True(size > 2_000_000, $"the executable is only {size} bytes: the game's code and the runtime are compiled into it");
        foreach (var lib in new[] { "libraylib.so", "libe_sqlite3.so" })
            Assert.True(File.Exists(Path.Combine(dir, lib)), lib + " is not beside the executable");
        foreach (var f in new[] { "install.sh", "unbroken.desktop", "unbroken.png" })
            Assert.True(File.Exists(Path.Combine(dir, f)), f + " is not in the package");
        // One file: no assemblies, symbols or runtime settings lie loose beside it.
        var loose = Directory.EnumerateFiles(dir).Select(Path.GetFileName)
            .Where(n => n!.EndsWith(".dll", StringComparison.Ordinal) || n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".json", StringComparison.Ordinal) || n.EndsWith(".dbg", StringComparison.Ordinal))
            .ToArray();
        Assert.True(loose.Length == 0, "loose beside the executable: " + string.Join(", ", loose));

        // Every file of the game's content, byte for byte.
        var source = Path.Combine(package.Repository, "src", "Unbroken.Game", "content");
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            var shipped = Path.Combine(dir, "content", relative);
            if (!File.Exists(shipped) || !File.ReadAllBytes(shipped).AsSpan().SequenceEqual(File.ReadAllBytes(file))) missing.Add(relative);
        }
        Assert.True(missing.Count == 0, "content not shipped as it is: " + string.Join(", ", missing.Take(10)));
    }

    [SkippableFact]
    public void The_package_runs_headless_on_a_machine_without_dotnet_and_leaves_its_dump_and_log()
    {
        package.SkipUnlessPublished();
        using var dir = new TempFolder();
        var dump = dir.File("scene.json");
        var r = package.RunGame(["--headless", "--frames", "120", "--data-dir", dir.File("data"), "--dump-scene", dump]);
        output.WriteLine(package.Report);
        output.WriteLine(r.Output);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Output}");

        var d = ReadDump(dump);
        Assert.Equal("MainMenu", (string?)d["scene"]);
        Assert.Equal(120, (int)d["frame"]!);
        Assert.Equal(2.0, (double)d["time"]!, 6);
        Assert.NotEmpty(d["gameData"]!["lvStar"]!.AsArray());
        var start = Object(d, "btnStart");
        Assert.True((bool)start["interactable"]!);
        Assert.InRange(Screen(start).X, 1, 539);
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "unbroken.log")), "no log in the data folder");
        Assert.Contains("session: 120 frames", r.Output);
    }

    /// <summary>
    /// What a stripped-down build would lose first: buttons reached by named messages, the level record read as
    /// JSON, the board copied from templates, the progress written to and read back from SQLite.
    /// </summary>
    [SkippableFact]
    public void The_package_plays_level_one_to_a_win_and_the_next_start_finds_it_kept()
    {
        package.SkipUnlessPublished();
        using var dir = new TempFolder();
        var levels = Path.Combine(package.Folder, "content", "datas", "datas.txt");
        var answer = Rules.LenientRecord.Read(File.ReadLines(levels).First()).Answer.ToArray();
        var won = dir.File("won.json");
        var script = dir.Write("play.txt",
            "wait 1.2\nclick btnStart\nwait 2\nclick level1\nwait 2\n" + $"drag-nodes {string.Join(' ', answer)}\nwait 1.5\ndump {won}\n");

        var play = package.RunGame(["--headless", "--data-dir", dir.File("data"), "--script", script]);
        Assert.True(play.Code == 0, $"exit {play.Code}\n{play.Output}");
        var done = ReadDump(won);
        Assert.Equal("Game", (string?)done["scene"]);
        Assert.True((bool)done["gameData"]!["isWin"]!, "level 1 was not won");
        Assert.Equal(1, (int)done["gameData"]!["levelPassed"]!);

        var again = dir.File("again.json");
        var next = package.RunGame(["--headless", "--frames", "10", "--data-dir", dir.File("data"), "--dump-scene", again]);
        Assert.True(next.Code == 0, $"exit {next.Code}\n{next.Output}");
        Assert.Equal(1, (int)ReadDump(again)["gameData"]!["levelPassed"]!);
    }

    [SkippableFact]
    public void The_package_opens_its_window_on_a_virtual_display_and_draws_the_menu()
    {
        package.SkipUnlessPublished();
        x.SkipUnlessReady();
        using var dir = new TempFolder();
        var shot = dir.File("menu.png");
        var r = package.RunGame(["--frames", "60", "--width", "540", "--height", "960", "--data-dir", dir.File("data"), "--screenshot", shot], x.Display);
        output.WriteLine(r.Output);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Output}");
        Assert.Contains("session: 60 frames", r.Output);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, "the screenshot is nearly blank");
        var (cr, cg, cb) = png[2, 2];
        Assert.True(Math.Abs(cr - 20) <= 6 && Math.Abs(cg - 24) <= 6 && Math.Abs(cb - 40) <= 6, $"the corner is {png[2, 2]}, not the background");
    }

    /// <summary>install.sh run by a plain user on a home folder of the test's own; never as root.</summary>
    [SkippableFact]
    public void The_install_script_puts_the_game_under_the_users_local_folder_and_takes_it_away_again()
    {
        package.SkipUnlessPublished();
        var asUser = PublishedPackage.PlainUser();
        Skip.If(asUser is null, "running as root without setpriv: no plain user to install as");
        using var root = new TempFolder();
        var home = Path.Combine(root.Path, "home");
        Directory.CreateDirectory(home);
        // The plain user makes its own folders in there.
        File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
        var script = Path.Combine(package.Folder, "install.sh");
        var local = Path.Combine(home, ".local");
        var lib = Path.Combine(local, "lib", "unbroken");
        var link = Path.Combine(local, "bin", "unbroken");
        var entry = Path.Combine(local, "share", "applications", "unbroken.desktop");
        var icon = Path.Combine(local, "share", "icons", "hicolor", "512x512", "apps", "unbroken.png");

        if (Environment.IsPrivilegedProcess)
        {
            var refused = PublishedPackage.Exec("/bin/sh", [script], Env(home), "/", 60);
            Assert.True(refused.Code != 0, "install.sh ran as root");
            Assert.Contains("not as root", refused.Output);
            Assert.False(Directory.Exists(local), "a refused install left files behind");
        }

        var install = Exec(asUser!, ["/bin/sh", script], home);
        output.WriteLine(install.Output);
        Assert.True(install.Code == 0, $"exit {install.Code}\n{install.Output}");
        Assert.True(File.Exists(Path.Combine(lib, "unbroken")));
        Assert.True(Directory.Exists(Path.Combine(lib, "content")));
        Assert.True(File.Exists(Path.Combine(lib, "libraylib.so")));
        Assert.False(File.Exists(Path.Combine(lib, "install.sh")), "the script was installed with the game");
        Assert.Equal(Path.Combine(lib, "unbroken"), new FileInfo(link).LinkTarget);
        var desktop = File.ReadAllLines(entry);
        Assert.Contains("Name=Unbroken", desktop);
        Assert.Contains("Icon=unbroken", desktop);
        Assert.Contains("Categories=Game;LogicGame;", desktop);
        Assert.Contains("Exec=" + link, desktop);
        Assert.True(File.ReadAllBytes(icon).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(package.Folder, "unbroken.png"))));

        // Started through the link, from elsewhere, the game finds its content and keeps its data in the home folder.
        var dump = Path.Combine(home, "scene.json");
        var run = Exec(asUser!, [link, "--headless", "--frames", "30", "--dump-scene", dump], home);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Output}");
        Assert.Equal("MainMenu", (string?)ReadDump(dump)["scene"]);
        var data = Path.Combine(local, "share", "Unbroken");
        Assert.True(File.Exists(Path.Combine(data, "unbroken.log")), "the installed game kept no log in ~/.local/share/Unbroken");

        // Again over the installed copy: replaced, nothing left over beside it.
        var twice = Exec(asUser!, ["/bin/sh", script], home);
        Assert.True(twice.Code == 0, $"exit {twice.Code}\n{twice.Output}");
        Assert.Equal(["unbroken"], new DirectoryInfo(Path.Combine(local, "lib")).EnumerateFileSystemInfos().Select(i => i.Name).ToArray());

        var uninstall = Exec(asUser!, ["/bin/sh", script, "--uninstall"], home);
        Assert.True(uninstall.Code == 0, $"exit {uninstall.Code}\n{uninstall.Output}");
        Assert.False(Directory.Exists(lib));
        Assert.False(File.Exists(link) || new FileInfo(link).LinkTarget is not null, "the link is still there");
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
        Assert.True(File.Exists(Path.Combine(data, "unbroken.log")), "uninstalling took the player's data");

        // Someone else's file where the link goes stays as it is, and nothing is installed.
        File.WriteAllText(link, "#!/bin/sh\necho mine\n");
        var blocked = Exec(asUser!, ["/bin/sh", script], home);
        Assert.True(blocked.Code != 0, "install.sh replaced a file it did not make");
        Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(link));
        Assert.False(Directory.Exists(lib));
    }

    private static Dictionary<string, string> Env(string home) => new() { ["PATH"] = "/usr/bin:/bin", ["HOME"] = home };

    private static (int Code, string Output) Exec(string[] asUser, string[] command, string home)
    {
        string[] all = [.. asUser, .. command];
        return PublishedPackage.Exec(all[0], all[1..], Env(home), "/", 120);
    }
}
