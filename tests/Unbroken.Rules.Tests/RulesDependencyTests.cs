/*
 * Checks the rules assembly twice: its compiled references must all be found in the framework's
 * own folder, and its project file must declare no references at all.
 */
using System.Xml.Linq;
using Unbroken.Rules;

namespace Unbroken.Rules.Tests;

/// <summary>The rules every other project agrees on depend on nothing but the framework.</summary>
public class RulesDependencyTests
{
    [Fact]
    public void The_rules_refer_to_the_framework_alone()
    {
        // The framework's assemblies lie beside its core library.
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var assemblies = typeof(LevelRecord).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        // Without this, an empty list would let the next check pass with nothing looked at.
        Assert.NotEmpty(assemblies);
        Assert.All(assemblies, name => Assert.True(File.Exists(Path.Combine(framework, name + ".dll")), $"{name} is no assembly of the framework"));

        var project = XDocument.Load(Path.Combine(RepositoryRoot(), "src", "Unbroken.Rules", "Unbroken.Rules.csproj"));
        // LocalName matches the element whether or not the project file uses an XML namespace.
        var references = project.Descendants()
            .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference" or "Reference" or "FrameworkReference")
            .Select(e => (string?)e.Attribute("Include"));
        Assert.Empty(references);
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test's output folder; Parent is null above the root, which ends the
        // loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Unbroken.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("cannot find the repository (Unbroken.slnx) above " + AppContext.BaseDirectory);
    }
}
