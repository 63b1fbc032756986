using Unbroken.LevelForge.Forge;

namespace Unbroken.LevelForge.Tests;

public class ShippedSetTests
{
    [Fact]
    public void The_check_verb_passes_on_the_shipped_set()
    {
        var output = new StringWriter();
        var code = Cli.Run(["check", Repo.LevelSet], output, output);
        Assert.True(code == 0, output.ToString());
        Assert.Contains("check passed: 260 levels", output.ToString());
    }

    [Fact]
    public void Generating_with_the_documented_seed_reproduces_the_shipped_file_byte_for_byte()
    {
        var made = Generator.Generate(Generator.DocumentedSeed);
        var shipped = Repo.ShippedText;
        if (made != shipped)
        {
            var a = made.Split('\n');
            var b = shipped.Split('\n');
            var first = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], -1);
            Assert.Fail($"generated set differs from the shipped one, first at line {first + 1}");
        }
    }

    [Fact]
    public void The_readme_documents_the_seed_and_the_command()
    {
        var readme = File.ReadAllText(Path.Combine(Repo.Root, "tools", "Unbroken.LevelForge", "README.md"));
        Assert.Contains($"generate --seed {Generator.DocumentedSeed} --out src/Unbroken.Game/content/datas/datas.txt", readme);
    }
}
