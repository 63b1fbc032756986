using System.Runtime.InteropServices;

namespace Unbroken.Engine;

/// <summary>What kind of thing a path names, asked of the system without opening it (opening a FIFO waits for a writer).</summary>
public static partial class FileKind
{
    /// <summary>
    /// Null for a regular file, a path that does not exist or a system that cannot tell; else what the path is
    /// ("a FIFO", "a device", "a socket", "a folder"). Links are followed: the kind is that of what they point to.
    /// </summary>
    public static string? NotRegular(string path)
    {
        int mode;
        try
        {
            if (OperatingSystem.IsLinux()) mode = LinuxMode(path);
            else if (OperatingSystem.IsMacOS()) mode = MacMode(path);
            else return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (mode < 0) return null;
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a FIFO (named pipe)",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a regular file",
        };
    }

    private static int LinuxMode(string path)
    {
        var buffer = new byte[256]; // struct statx, the same on every architecture
        if (Statx(-100 /* AT_FDCWD */, path, 0, 1 /* STATX_TYPE */, buffer) != 0) return -1;
        return BitConverter.ToUInt16(buffer, 28); // stx_mode
    }

    private static int MacMode(string path)
    {
        var buffer = new byte[512]; // larger than struct stat
        if (Stat(path, buffer) != 0) return -1;
        return BitConverter.ToUInt16(buffer, 4); // st_mode, after the 32-bit st_dev
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] buffer);
}
