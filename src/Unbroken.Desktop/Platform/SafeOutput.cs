using Unbroken.Engine;

namespace Unbroken.Desktop.Platform;

/// <summary>
/// The files the game writes where its command line or a script says (scene dumps, screenshots): only regular files.
/// A symbolic link is neither written through nor replaced, and a device, a FIFO or a socket is left alone.
/// </summary>
public static class SafeOutput
{
    /// <summary>Null when <paramref name="path"/> is absent or a regular file of its own; else why it is not written.</summary>
    public static string? Refusal(string path)
    {
        if (new FileInfo(path).LinkTarget is not null) return $"'{path}' is a symbolic link, not a regular file";
        if (FileKind.NotRegular(path) is { } kind) return $"'{path}' is {kind}, not a regular file";
        if (Directory.Exists(path)) return $"'{path}' is a folder, not a regular file";
        return null;
    }

    /// <summary>Whether <paramref name="path"/> may be written now; a refusal is logged under <paramref name="what"/>.</summary>
    public static bool MayWrite(string what, string path)
    {
        if (Refusal(path) is not { } why) return true;
        Debug.LogError($"{what}: {why}");
        return false;
    }

    /// <summary>
    /// Writes a file whole: into a new file of its own beside it first (never one found there), then put in its place,
    /// so that a reader never sees half of it.
    /// </summary>
    /// <exception cref="IOException">the path is no regular file, or the file could not be written</exception>
    public static void Replace(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        if (Refusal(full) is { } why) throw new IOException(why);
        var temp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                write(stream);
            // Checked again: the path may have become a link or a device while the file was written.
            if (Refusal(full) is { } now) throw new IOException(now);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
