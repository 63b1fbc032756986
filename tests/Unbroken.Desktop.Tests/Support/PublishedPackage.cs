using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests;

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
