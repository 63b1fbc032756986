using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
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
        var record = JsonTree.Parse(File.ReadLines(levels).First());
        var answer = Enumerable.Range(0, record.At(2).Count()).Select(i => record.At(2).At(i).AsText()!).ToArray();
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
        var r = package.RunGame(["--frames", "60", "--data-dir", dir.File("data"), "--screenshot", shot], x.Display);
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

/// <summary>
/// The linux-x64 package, published once for all the package tests (publishing is the slow part): the profile the
/// players' build uses, into a temporary folder, with intermediate files of its own so that no build in the
/// source tree is disturbed.
/// </summary>
public sealed class PublishedPackage : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "unbroken-package-" + Guid.NewGuid().ToString("N")[..10]);
    private string? skipReason;
    private string? failure;
    private readonly string[] hidden = [];

    public PublishedPackage()
    {
        Folder = Path.Combine(root, "package");
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            skipReason = "the linux-x64 package is published and started on Linux x64 only";
            return;
        }
        Repository = FindRepository() ?? "";
        if (Repository.Length == 0)
        {
            skipReason = "the source tree (Unbroken.slnx) is not above the test folder";
            return;
        }
        var dotnet = FindDotnet();
        if (dotnet is null)
        {
            skipReason = "no dotnet to publish with";
            return;
        }
        Directory.CreateDirectory(root);

        // One publish per commit: a clean tree whose commit was published before reuses that package.
        var commit = CleanCommit(Repository);
        var cached = commit is null ? null : Path.Combine(Path.GetTempPath(), "unbroken-package-of-" + commit[..12]);
        if (cached is not null && File.Exists(Path.Combine(cached, CompleteMark)))
        {
            Folder = Path.Combine(cached, "package");
            Reused = commit;
        }
        else
        {
            var target = cached is null ? root : Path.Combine(root, "publish");
            if (!Publish(dotnet, Path.Combine(target, "package"))) return;
            if (cached is not null)
            {
                File.WriteAllText(Path.Combine(target, CompleteMark), commit);
                try
                {
                    Directory.Move(target, cached);
                }
                catch (IOException)
                {
                    // Another run published the same commit meanwhile (its package is the same), or the place is
                    // taken by something else: then this run keeps its own publish.
                }
                Folder = Path.Combine(File.Exists(Path.Combine(cached, CompleteMark)) ? cached : target, "package");
            }
            else Folder = Path.Combine(target, "package");
        }
        hidden = DotnetInstalls().Where(d => !Folder.StartsWith(d + "/", StringComparison.Ordinal)).ToArray();
        if (hidden.Length > 0 && !CanHide()) hidden = [];
    }

    private const string CompleteMark = "published-commit";

    public string Repository { get; } = "";
    public string Folder { get; }
    public TimeSpan Took { get; private set; }
    /// <summary>The commit whose earlier publish is reused, or null when this run published.</summary>
    public string? Reused { get; }

    private bool Publish(string dotnet, string folder)
    {
        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        // The test run's own MSBuild settings would steer the inner build.
        foreach (var k in env.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList()) env.Remove(k);
        env["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        env["DOTNET_NOLOGO"] = "1";
        var watch = Stopwatch.StartNew();
        var (code, log) = Exec(dotnet,
            ["publish", Path.Combine(Repository, "src", "Unbroken.Desktop"), "-c", "Release", "-p:PublishProfile=linux-x64",
             "-o", folder, "--artifacts-path", Path.Combine(root, "build"), "--disable-build-servers"],
            env, Repository, 900);
        Took = watch.Elapsed;
        if (code == 0) return true;
        var offline = Regex.Match(log, @"NU1301|NU1101|NU1102|NU1103|NETSDK1112|NETSDK1084|Unable to load the service index|Name or service not known");
        if (offline.Success) skipReason = $"dotnet publish could not get its packages ({offline.Value}): offline without the runtime packs?";
        else failure = $"dotnet publish failed (exit {code}) after {Took.TotalSeconds:0} s:\n{Tail(log, 60)}";
        return false;
    }

    /// <summary>The commit checked out in the repository when nothing differs from it (git's view), else null.</summary>
    private static string? CleanCommit(string repository)
    {
        if (WindowRun.Which("git") is not { } git) return null;
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = Path.GetTempPath() };
        var (code, head) = Exec(git, ["-C", repository, "rev-parse", "HEAD"], env, repository, 30);
        if (code != 0 || !Regex.IsMatch(head.Trim(), "^[0-9a-f]{40}$")) return null;
        var (statusCode, status) = Exec(git, ["-C", repository, "status", "--porcelain", "--untracked-files=normal"], env, repository, 60);
        return statusCode == 0 && status.Trim().Length == 0 ? head.Trim() : null;
    }

    public string Report =>
        (Reused is not null ? $"the publish of commit {Reused[..12]} reused" : $"published in {Took.TotalSeconds:0.0} s") + $"; executable {new FileInfo(Path.Combine(Folder, "unbroken")).Length / 1e6:0.0} MB, "
        + $"package {Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / 1e6:0.0} MB; "
        + (hidden.Length > 0 ? $"started with the installed .NET hidden ({hidden.Length} folder(s))" : "started with no dotnet on the PATH (the installed .NET could not be hidden here)");

    public void SkipUnlessPublished()
    {
        Skip.If(skipReason is not null, skipReason);
        Assert.True(failure is null, failure);
    }

    /// <summary>
    /// Starts the packaged game with nothing of the test's environment: PATH /usr/bin:/bin (an empty folder where
    /// those hold a dotnet that cannot be hidden), no DOTNET_ROOT, no HOME; DISPLAY only for a window.
    /// </summary>
    public (int Code, string Output) RunGame(string[] args, string? display = null, int timeoutSeconds = 90)
    {
        var exe = Path.Combine(Folder, "unbroken");
        var path = "/usr/bin:/bin";
        if (hidden.Length == 0 && path.Split(':').Any(d => File.Exists(Path.Combine(d, "dotnet"))))
        {
            path = Path.Combine(root, "no-dotnet");
            Directory.CreateDirectory(path);
        }
        var env = new Dictionary<string, string> { ["PATH"] = path };
        if (display is not null) env["DISPLAY"] = display;
        if (hidden.Length == 0) return Exec(exe, args, env, "/", timeoutSeconds);
        return Exec(WindowRun.Which("unshare")!, ["-m", "--", "/bin/sh", "-c", HideAndRun, "hide", Empty(), hidden.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), .. hidden, exe, .. args],
            env, "/", timeoutSeconds);
    }

    /// <summary>In a mount namespace of its own: an empty folder over each .NET install, a check, then the game.</summary>
    private const string HideAndRun = """
        empty=$1; n=$2; shift 2
        while [ "$n" -gt 0 ]; do mount --bind "$empty" "$1" || exit 96; shift; n=$((n - 1)); done
        for d in /usr/bin /bin; do
          if [ -x "$d/dotnet" ]; then echo "dotnet is still reachable at $d/dotnet" >&2; exit 97; fi
        done
        exec "$@"
        """;

    private string Empty()
    {
        var e = Path.Combine(root, "empty");
        Directory.CreateDirectory(e);
        return e;
    }

    private bool CanHide()
    {
        if (WindowRun.Which("unshare") is not { } unshare) return false;
        var target = Path.Combine(root, "probe");
        Directory.CreateDirectory(target);
        var (code, _) = Exec(unshare, ["-m", "--", "/bin/sh", "-c", "mount --bind \"$0\" \"$1\"", Empty(), target], new() { ["PATH"] = "/usr/bin:/bin" }, "/", 30);
        return code == 0;
    }

    /// <summary>Where .NET is installed on this machine: the one running the tests, DOTNET_ROOT and the usual places.</summary>
    private static IEnumerable<string> DotnetInstalls()
    {
        var running = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var places = new[] { running, Environment.GetEnvironmentVariable("DOTNET_ROOT"), "/usr/share/dotnet", "/usr/lib/dotnet", "/usr/lib64/dotnet", "/usr/local/share/dotnet", "/opt/dotnet" };
        return places.Where(p => !string.IsNullOrEmpty(p) && Directory.Exists(p))
            .Select(p => new DirectoryInfo(p!).ResolveLinkTarget(true)?.FullName ?? Path.GetFullPath(p!))
            .Select(p => p.TrimEnd('/'))
            .Where(p => p.Length > 1)
            .Distinct();
    }

    private static string? FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Unbroken.slnx")) && Directory.Exists(Path.Combine(d.FullName, "src", "Unbroken.Desktop")))
                return d.FullName;
        return null;
    }

    private static string? FindDotnet()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (WindowRun.Which("dotnet") is { } onPath) return onPath;
        var beside = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", "dotnet"));
        return File.Exists(beside) ? beside : null;
    }

    /// <summary>How to run a command as a plain user: as it is when the tests are not root, through setpriv when they are.</summary>
    public static string[]? PlainUser()
    {
        if (!Environment.IsPrivilegedProcess) return [];
        return WindowRun.Which("setpriv") is { } setpriv ? [setpriv, "--reuid=65534", "--regid=65534", "--clear-groups", "--"] : null;
    }

    /// <summary>Runs a program with exactly this environment; its exit code and its output and errors together.</summary>
    public static (int Code, string Output) Exec(string file, IEnumerable<string> args, Dictionary<string, string> env, string workingDirectory, int timeoutSeconds)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Clear();
        foreach (var (k, v) in env) info.Environment[k] = v;
        var text = new StringBuilder();
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (text) return (-1, $"{Path.GetFileName(file)} did not finish within {timeoutSeconds} s\n{text}");
        }
        p.WaitForExit();
        lock (text) return (p.ExitCode, text.ToString());
    }

    private static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
