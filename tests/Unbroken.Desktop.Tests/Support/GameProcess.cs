using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Unbroken.Desktop.Tests.Support;

/// <summary>What a finished run of the executable left behind.</summary>
public sealed record RunResult(int ExitCode, string Output, string Errors)
{
    public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>Starts the real executable (built beside the tests, with its content folder) and watches it.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly object gate = new();

    /// <summary>The folder of the executable and its content folder: the tests' own output folder.</summary>
    public static string ExecutableFolder => AppContext.BaseDirectory;

    public static string ExecutableIn(string folder) => Path.Combine(folder, OperatingSystem.IsWindows() ? "unbroken.exe" : "unbroken");

    private GameProcess(Process p)
    {
        process = p;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public string Errors
    {
        get { lock (gate) return errors.ToString(); }
    }

    /// <summary>Starts the game. <paramref name="env"/> entries with a null value are removed from its environment.</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? folder = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(ExecutableIn(folder ?? ExecutableFolder))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        return new GameProcess(Process.Start(info) ?? throw new InvalidOperationException("the game did not start"));
    }

    /// <summary>Runs the game to its end (killing it after the timeout, which fails the test).</summary>
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? folder = null, int timeoutSeconds = 60)
    {
        using var p = Start(args, env, folder);
        return p.Wait(timeoutSeconds);
    }

    public RunResult Wait(int timeoutSeconds = 60)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s; its log:\n{Errors}");
        }
        process.WaitForExit();
        lock (gate) return new RunResult(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>Waits until the game's log has a line containing the text; false after the timeout or when it ended first.</summary>
    public bool WaitForLog(string text, int timeoutSeconds = 30, int after = 0)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < until)
        {
            var log = Errors;
            if (log.IndexOf(text, after, StringComparison.Ordinal) >= 0) return true;
            if (process.HasExited) return Errors.IndexOf(text, after, StringComparison.Ordinal) >= 0;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Asks the game to end as a system shutdown would (SIGTERM).</summary>
    public void Terminate()
    {
        if (process.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false });
        kill?.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
        }
        process.Dispose();
    }

    /// <summary>The environment of a machine with no display at all.</summary>
    public static IReadOnlyDictionary<string, string?> NoDisplay => new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    public static JsonObject ReadDump(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    /// <summary>The dumped object with this name (the first, in dump order).</summary>
    public static JsonObject Object(JsonObject dump, string name) =>
        dump["objects"]!.AsArray().Select(o => o!.AsObject()).FirstOrDefault(o => (string?)o["name"] == name)
        ?? throw new Xunit.Sdk.XunitException($"the dump has no object named '{name}'");

    public static (float X, float Y) Screen(JsonObject o) => (o["screen"]![0]!.GetValue<float>(), o["screen"]![1]!.GetValue<float>());

    public static string Pretty(JsonNode n) => n.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}

/// <summary>A fresh folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "unbroken-desktop-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var f = File(name);
        System.IO.File.WriteAllText(f, text);
        return f;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
