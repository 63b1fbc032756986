/*
 * Walks up from the test binaries to the folder that holds Unbroken.slnx and builds the level
 * file's path from there, once; the file itself is read again at each use.
 */
namespace Unbroken.LevelForge.Tests;

/// <summary>Finds the shipped level set in the source tree, whatever folder the tests run from.</summary>
internal static class Shipped
{
    private static readonly Lazy<string> FilePath = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Unbroken.slnx")))
            {
                return System.IO.Path.Combine(d.FullName, "src", "Unbroken.Game", "content", "datas", "datas");
            }
        }
        throw new DirectoryNotFoundException("no Unbroken.slnx above " + AppContext.BaseDirectory);
    });

    public static string Path => FilePath.Value;

    public static string Text => File.ReadAllText(Path);

    public static string[] Lines => Text.Split('\n')[..260];
}
