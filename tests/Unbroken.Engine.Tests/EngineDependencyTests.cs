/*
 * Checks the engine's dependencies both in the compiled assembly and in its project file, since
 * the compiler leaves a reference that no code uses out of the assembly's metadata.
 */
using System.Xml.Linq;

namespace Unbroken.Engine.Tests;

/// <summary>The engine sits below the game and knows no window library: the desktop alone calls Raylib.</summary>
public class EngineDependencyTests
{
    /// <summary>
    /// Prefixes, not whole names: "Raylib" also catches a package called Raylib-cs.
    /// </summary>
    private static readonly string[] Above = ["Unbroken.Game", "Unbroken.Desktop", "Raylib"];

    [Fact]
    public void The_engine_refers_neither_to_the_game_nor_to_Raylib()
    {
        var assemblies = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(assemblies, IsAbove);

        var project = XDocument.Load(Path.Combine(RepositoryRoot(), "src", "Unbroken.Engine", "Unbroken.Engine.csproj"));
        // Matching on the local name ignores any XML namespace; a path such as
        // ../Unbroken.Game/Unbroken.Game.csproj is cut to Unbroken.Game, so the prefixes apply.
        var references = project.Descendants()
            .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference" or "Reference")
            .Select(e => Path.GetFileNameWithoutExtension((string?)e.Attribute("Include") ?? ""))
            .ToList();
        Assert.NotEmpty(references); // the store's SQLite package: the project file was read
        Assert.DoesNotContain(references, IsAbove);
    }

    private static bool IsAbove(string name) => Above.Any(a => name.StartsWith(a, StringComparison.OrdinalIgnoreCase));

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null at the file system's root, which
        // ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Unbroken.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("cannot find the repository (Unbroken.slnx) above " + AppContext.BaseDirectory);
    }
}
