namespace Unbroken.Desktop.Tests.Support;

/// <summary>
/// The executable in a folder of its own: its files copied (the program finds its content folder beside its own
/// file, wherever a link points), its subfolders linked, and a content folder the test lays out as it needs
/// (a short level set, no font ...).
/// </summary>
public sealed class ExecutableCopy : IDisposable
{
    private readonly TempFolder folder = new();

    /// <param name="content">Fills the content folder (given its path); null leaves the copy without one.</param>
    public ExecutableCopy(Action<string>? content)
    {
        var source = GameProcess.ExecutableFolder;
        foreach (var entry in Directory.EnumerateFileSystemEntries(source))
        {
            var name = System.IO.Path.GetFileName(entry);
            if (name == "content") continue;
            var target = System.IO.Path.Combine(folder.Path, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.Copy(entry, target);
        }
        if (content is null) return;
        var dir = System.IO.Path.Combine(folder.Path, "content");
        Directory.CreateDirectory(dir);
        content(dir);
    }

    public string Path => folder.Path;

    /// <summary>Copies the built content folder into <paramref name="target"/>, leaving out the paths (relative, with '/') the filter refuses.</summary>
    public static void CopyContent(string target, Func<string, bool> keep)
    {
        var source = System.IO.Path.Combine(GameProcess.ExecutableFolder, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = System.IO.Path.GetRelativePath(source, file).Replace('\\', '/');
            if (!keep(relative)) continue;
            var to = System.IO.Path.Combine(target, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => folder.Dispose();
}
