/*
 * Finds the repository by climbing from the running tests' folder until Unbroken.slnx appears, and
 * reads the shipped level file under it.
 */
namespace Unbroken.Forge.Tests;

/// <summary>Paths inside the repository, found from the test assembly's folder.</summary>
internal static class Repo
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Parent is null above the drive's root, which ends the loop and leads to the
            // exception.
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Unbroken.slnx")))
            {
                dir = dir.Parent;
            }
            return dir?.FullName ?? throw new InvalidOperationException("no Unbroken.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static string LevelSet => Path.Combine(Root, "src", "Unbroken.Game", "content", "datas", "datas.txt");

    public static string Marks => Path.Combine(Root, "src", "Unbroken.Game", "content", "datas", "marks.txt");

    public static string ShippedText => File.ReadAllText(LevelSet);

    /// <summary>
    /// Each access reads the file into a new array, so tests may change theirs.
    /// </summary>
    public static string[] ShippedLines => ShippedText.TrimEnd('\n').Split('\n');
}
