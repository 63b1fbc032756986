using System.Diagnostics;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>
/// A copy of the game running in a process of its own (tests/Unbroken.HeadlessPlayer, or the desktop game): its standard output
/// lines are collected as they arrive, its standard error (the game's log) apart.
/// </summary>
internal sealed class ChildGame : IDisposable
{
    private static readonly Lazy<string> player = new(() => FindDll("tests/Unbroken.HeadlessPlayer", "Unbroken.HeadlessPlayer.dll"));
    private static readonly Lazy<string> desktop = new(() => FindDll("src/Unbroken.Desktop", "unbroken.dll"));
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly List<string> log = new();

    private ChildGame(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines)
            {
                lines.Add(e.Data);
                Monitor.PulseAll(lines);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log)
            {
                log.Add(e.Data);
                Monitor.PulseAll(log);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts a headless copy of the game on <paramref name="dataDir"/>.</summary>
    public static ChildGame Start(string dataDir, params string[] args) => Launch(player.Value, dataDir, args);

    /// <summary>Starts the desktop game itself (src/Unbroken.Desktop) on <paramref name="dataDir"/>.</summary>
    public static ChildGame StartDesktop(string dataDir, params string[] args) => Launch(desktop.Value, dataDir, args);

    private static ChildGame Launch(string dll, string dataDir, string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        foreach (var a in args) info.ArgumentList.Add(a);
        return new ChildGame(Process.Start(info)!);
    }

    public int ExitCode => process.ExitCode;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    /// <summary>The game's log lines (its standard error).</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (log) return log.ToArray();
        }
    }

    /// <summary>Waits until the game has written <paramref name="line"/> on its standard output.</summary>
    public bool WaitForLine(string line, TimeSpan timeout) => WaitFor(lines, line, timeout);

    /// <summary>Waits until the game has logged <paramref name="line"/>.</summary>
    public bool WaitForLog(string line, TimeSpan timeout) => WaitFor(log, line, timeout);

    private bool WaitFor(List<string> list, string line, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (list)
        {
            while (!list.Contains(line) && !process.HasExited)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(list, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            if (list.Contains(line)) return true;
        }
        // The copy has ended: the last of its output may still be on its way, so take it all before answering.
        process.WaitForExit();
        lock (list) return list.Contains(line);
    }

    public void SendLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Waits for the process to end and for the last of its output.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit();
        return true;
    }

    /// <summary>Everything the copy said, for a failure message.</summary>
    public string Transcript => string.Join("\n", Lines) + "\n--- log ---\n" + string.Join("\n", Log)
        + (process.HasExited ? "\n--- exit code " + process.ExitCode + " ---" : "");

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }

    /// <summary>A program of the repository, built in the configuration and framework of this test project, as a project reference makes sure.</summary>
    private static string FindDll(string project, string file)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = baseDir.Name;
        var config = baseDir.Parent?.Name ?? "Debug";
        for (var dir = baseDir; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Unbroken.slnx"))) continue;
            var path = Path.Combine(dir.FullName, project, "bin", config, tfm, file);
            if (File.Exists(path)) return path;
            throw new FileNotFoundException($"{file} is not built at {path}; build {project}");
        }
        throw new DirectoryNotFoundException("cannot find the repository (Unbroken.slnx) above " + baseDir.FullName);
    }
}
