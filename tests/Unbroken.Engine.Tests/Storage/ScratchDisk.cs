using System.Diagnostics;

namespace Unbroken.Testing;

/// <summary>
/// A small file system of a test's own (a tmpfs of a few hundred kilobytes, mounted on a fresh folder), so the
/// test can fill it to the last byte or turn it read-only and back, as a full or read-only disk would behave.
/// Mounting needs root on Linux; elsewhere <see cref="Supported"/> is false and <see cref="SkipReason"/> says why.
/// </summary>
internal sealed class ScratchDisk : IDisposable
{
    private static readonly Lazy<string?> unsupported = new(Probe);
    private const string FillerName = "filler.bin";
    private bool mounted;

    public ScratchDisk(int kilobytes = 1024)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "unbroken-scratch-disk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", Path);
        if (code != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("cannot mount a scratch disk: " + error);
        }
        mounted = true;
    }

    /// <summary>Whether this machine lets a test mount a scratch disk.</summary>
    public static bool Supported => unsupported.Value is null;

    /// <summary>Why a scratch disk cannot be made here, or null when it can.</summary>
    public static string? SkipReason => unsupported.Value;

    /// <summary>The mount point.</summary>
    public string Path { get; }

    /// <summary>A folder on the disk (made when absent).</summary>
    public string Folder(string name)
    {
        var f = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>Writes a filler file until the disk refuses another byte; returns how many bytes it took.</summary>
    public long Fill()
    {
        var filler = System.IO.Path.Combine(Path, FillerName);
        long written = 0;
        using (var fs = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var chunk = new byte[4096];
            foreach (var size in new[] { 4096, 512, 1 })
            {
                while (true)
                {
                    try
                    {
                        fs.Write(chunk, 0, size);
                        written += size;
                    }
                    catch (IOException)
                    {
                        break;
                    }
                }
            }
        }
        return written;
    }

    /// <summary>Removes the filler: the disk has room again.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, FillerName));

    /// <summary>Remounts the disk read-only: every write, create or rename on it fails.</summary>
    public void MakeReadOnly() => Remount("ro");

    public void MakeWritable() => Remount("rw");

    public void Dispose()
    {
        if (mounted)
        {
            // A store still open on the disk (a failed test) must not keep the mount: detach it lazily.
            if (Run("umount", Path).code != 0) Run("umount", "-l", Path);
            mounted = false;
        }
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Remount(string mode)
    {
        var (code, error) = Run("mount", "-o", "remount," + mode, Path);
        if (code != 0) throw new InvalidOperationException($"cannot remount the scratch disk {mode}: {error}");
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a scratch disk (tmpfs) needs Linux";
        if (Environment.UserName != "root") return "mounting a scratch disk (tmpfs) for a full or read-only disk needs root";
        try
        {
            using var disk = new ScratchDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "this machine cannot mount a scratch disk (tmpfs): " + e.Message;
        }
    }

    private static (int code, string error) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error.Trim());
    }
}

/// <summary>A fact that runs only where a scratch disk can be mounted; elsewhere it is skipped with the reason.</summary>
internal sealed class ScratchDiskFactAttribute : FactAttribute
{
    public ScratchDiskFactAttribute()
    {
        if (!ScratchDisk.Supported) Skip = ScratchDisk.SkipReason;
    }
}

/// <summary>A theory that runs only where a scratch disk can be mounted; elsewhere it is skipped with the reason.</summary>
internal sealed class ScratchDiskTheoryAttribute : TheoryAttribute
{
    public ScratchDiskTheoryAttribute()
    {
        if (!ScratchDisk.Supported) Skip = ScratchDisk.SkipReason;
    }
}
