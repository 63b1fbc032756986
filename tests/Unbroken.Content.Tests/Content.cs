namespace Unbroken.Content.Tests;

/// <summary>Finds the game's content folder in the source tree, whatever folder the tests run from.</summary>
internal static class Content
{
    private static readonly Lazy<string> RootDir = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Unbroken.slnx")))
                return Path.Combine(d.FullName, "src", "Unbroken.Game", "content");
        throw new DirectoryNotFoundException("no Unbroken.slnx above " + AppContext.BaseDirectory);
    });

    public static string Root => RootDir.Value;

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);
}
