/*
 * Gives the preference store tests a temporary folder, captured log lines, a folder that refuses
 * writes, and a child process that can be killed while it writes. Disposing a TempFolder first
 * lifts any protection ReadOnlyFolders put on it, because the delete would fail otherwise.
 * ReadOnlyFolders in turn probes a TempFolder of its own once to learn whether protection works
 * here, and ReadOnlyFolderFactAttribute skips its test on that answer. WriterProcess reads its
 * child's output on a background task into a buffer that it shares, under a lock, with the test
 * waiting for a line.
 */
using System.Diagnostics;
using System.Text;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests.Storage;

/// <summary>A fresh folder under the temporary folder, deleted again at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID gives each instance its own folder, so tests running side by side cannot see
        // each other's files.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "unbroken-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StoreFile => Combine(PreferenceStore.FileName);

    public string Combine(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The names of the files in the folder, sorted.</summary>
    public string[] FileNames() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // Has to come before the delete, since a protected folder does not let its entries go. For
        // a folder that was not protected it returns at once.
        ReadOnlyFolders.Release(Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects the debug log lines that contain a marker (a test's own folder), whatever other tests log meanwhile.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Also serves as its own lock, since a line may be logged on another thread while the test
    /// reads.
    /// </summary>
    private readonly List<string> lines = new();
    private readonly IDisposable sink;

    public LogCapture(string marker)
    {
        sink = Debug.Capture(line =>
        {
            if (!line.Contains(marker, StringComparison.Ordinal)) return;
            lock (lines) lines.Add(line);
        });
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // A copy is handed out, so a test can go through it while more lines arrive.
            lock (lines) return lines.ToArray();
        }
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => sink.Dispose();
}

/// <summary>Makes a folder and its files unwritable (chattr +i as root, file modes otherwise) where the system allows it.</summary>
internal static class ReadOnlyFolders
{
    /// <summary>
    /// The probe runs on the first question and its answer holds for the rest of the test run.
    /// </summary>
    private static readonly Lazy<bool> supported = new(Probe);
    /// <summary>
    /// The folders protected and not yet released, which is how Release knows whether there is
    /// anything to undo. Locked on itself.
    /// </summary>
    private static readonly HashSet<string> isProtected = new(StringComparer.Ordinal);

    public static bool Supported => supported.Value;

    /// <summary>
    /// Protects the folder and the files directly in it, then returns true only if a real write
    /// into it is refused. On false the folder is writable again.
    /// </summary>
    public static bool TryProtect(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        // Noted before anything is changed, so that Release also undoes a protection that stopped
        // halfway.
        lock (isProtected) isProtected.Add(folder);
        if (IsRoot)
        {
            // An immutable folder only keeps its entries from being added, renamed or removed; the
            // contents of a file stay writable until the file has the flag too.
            foreach (var f in Directory.GetFiles(folder)) Run("chattr", "+i", f);
            Run("chattr", "+i", folder);
        }
        else
        {
            foreach (var f in Directory.GetFiles(folder)) File.SetUnixFileMode(f, UnixFileMode.UserRead);
            // Without the execute bit the files inside could not be opened even for reading.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        // Run does not report whether chattr worked, so only a trial write tells. If it goes
        // through, the probe file is removed and the protection taken back.
        var probe = System.IO.Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "x");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        File.Delete(probe);
        Release(folder);
        return false;
    }

    public static void Release(string folder)
    {
        // Taking the folder out of the set decides who undoes it, so a second call, such as the
        // one from TempFolder.Dispose, does nothing.
        lock (isProtected)
        {
            if (!isProtected.Remove(folder)) return;
        }
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        if (IsRoot)
        {
            Run("chattr", "-i", folder);
            foreach (var f in Directory.GetFiles(folder)) Run("chattr", "-i", f);
        }
        else
        {
            try
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                foreach (var f in Directory.GetFiles(folder)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// File modes do not hold root back, which is why root needs chattr instead.
    /// </summary>
    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    private static bool Probe()
    {
        using var folder = new TempFolder();
        try
        {
            return TryProtect(folder.Path);
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            Release(folder.Path);
        }
    }

    private static void Run(string tool, params string[] args)
    {
        // Redirected to keep the tool's messages out of the test output.
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
    }
}

/// <summary>A fact that runs only where a folder can be made read-only for this user.</summary>
internal sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        // A Skip text makes xUnit report the test as skipped; left null, the test runs.
        if (!ReadOnlyFolders.Supported) Skip = "this system cannot make a folder read-only for the current user";
    }
}

/// <summary>
/// A running tests/Unbroken.StoreCrashWriter: its standard output is collected as it arrives,
/// so a test can wait for a line and, after a kill, take only the lines that were written whole.
/// </summary>
internal sealed class WriterProcess : IDisposable
{
    /// <summary>
    /// Searched for once. Lazy keeps an exception as well, so a missing writer fails each later
    /// start with the same message.
    /// </summary>
    private static readonly Lazy<string> dll = new(FindDll);
    private readonly Process process;
    /// <summary>
    /// Everything printed so far. It is also the lock, and the monitor that WaitForLine sleeps on
    /// and ReadOutput pulses.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly Task reading;

    private WriterProcess(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        reading = Task.Run(ReadOutput);
    }

    public static WriterProcess Start(string folder, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll.Value);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(folder);
        foreach (var a in args) info.ArgumentList.Add(a);
        return new WriterProcess(Process.Start(info)!);
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public string Errors
    {
        get
        {
            lock (errors) return errors.ToString();
        }
    }

    /// <summary>Waits until the process has printed <paramref name="line"/> as a whole line.</summary>
    public bool WaitForLine(string line, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (output)
        {
            while (true)
            {
                if (CompleteLinesLocked().Contains(line)) return true;
                var left = deadline - DateTime.UtcNow;
                // ReadOutput needs this lock to finish, so if it has completed, the search above
                // already saw its last text and nothing more can come.
                if (left <= TimeSpan.Zero || (reading.IsCompleted && process.HasExited)) return false;
                // Waiting gives up the lock, so ReadOutput can append. The exit of the process
                // pulses nobody, hence a look at least every 50 ms; with 20 ms left it waits only
                // 20.
                Monitor.Wait(output, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
    }

    public void SendLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Kills the process (SIGKILL on Unix) and waits until it is gone and its output is read.</summary>
    public void Kill()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        WaitForExit(TimeSpan.FromSeconds(10));
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        // The wait with a time limit does not wait for the error events to be delivered, but this
        // one does, so Errors is complete afterwards.
        process.WaitForExit();
        return reading.Wait(timeout);
    }

    /// <summary>The lines printed so far that ended with a newline (a line cut by a kill is left out).</summary>
    public IReadOnlyList<string> CompleteLines()
    {
        lock (output) return CompleteLinesLocked();
    }

    public void Dispose()
    {
        // A test that fails midway leaves no writer running behind it.
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    /// <summary>
    /// The caller must hold the lock on output. "a\nb\nc" gives a and b, since c has no newline
    /// yet; text without any newline gives an empty list.
    /// </summary>
    private List<string> CompleteLinesLocked()
    {
        var text = output.ToString();
        var end = text.LastIndexOf('\n');
        return end < 0 ? new List<string>() : text[..end].Split('\n').ToList();
    }

    /// <summary>
    /// Reads the raw stream because the line events of Process would deliver a last line cut by a
    /// kill as if it were whole.
    /// </summary>
    private void ReadOutput()
    {
        var stream = process.StandardOutput.BaseStream;
        // Keeps the first bytes of a character split between two reads until the rest arrives.
        var decoder = Encoding.UTF8.GetDecoder();
        var bytes = new byte[4096];
        var chars = new char[Encoding.UTF8.GetMaxCharCount(bytes.Length)];
        int n;
        while ((n = stream.Read(bytes, 0, bytes.Length)) > 0)
        {
            var c = decoder.GetChars(bytes, 0, n, chars, 0);
            lock (output)
            {
                output.Append(chars, 0, c);
                Monitor.PulseAll(output);
            }
        }
        // Wakes a waiting test at the end of the output, so it need not sleep out its slice.
        lock (output) Monitor.PulseAll(output);
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }

    /// <summary>The writer is built beside this test project (bin/CONFIG/TFM), as a project reference makes sure.</summary>
    private static string FindDll()
    {
        // The last two folder names are taken over for the writer's path, so a Release test run
        // starts the Release writer.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var tfm = baseDir.Name;
        var config = baseDir.Parent?.Name ?? "Debug";
        for (var dir = baseDir; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(System.IO.Path.Combine(dir.FullName, "Unbroken.slnx"))) continue;
            var path = System.IO.Path.Combine(dir.FullName, "tests", "Unbroken.StoreCrashWriter", "bin", config, tfm,
                "Unbroken.StoreCrashWriter.dll");
            if (File.Exists(path)) return path;
            throw new FileNotFoundException($"the crash writer is not built at {path}; build tests/Unbroken.StoreCrashWriter");
        }
        throw new DirectoryNotFoundException("cannot find the repository (Unbroken.slnx) above " + baseDir.FullName);
    }
}
