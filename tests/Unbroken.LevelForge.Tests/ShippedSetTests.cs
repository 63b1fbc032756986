/*
 * Holds the shipped level set and its marks to the tool that makes and checks them. The check verb
 * is run through Cli.Run on the real set and on a temporary copy with missing or altered marks,
 * and the generator is run with its documented seed to compare its text with the shipped files.
 * The README must quote that same seed.
 */
using Unbroken.LevelForge;
using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Tests;

public class ShippedSetTests
{
    [Fact]
    [Trait("Category", "Slow")]
    public void The_check_verb_passes_on_the_shipped_set()
    {
        var output = new StringWriter();
        var code = Cli.Run(["check", Repo.LevelSet], output, output);
        // The report is passed as the message, so a failure shows what the check complained about.
        Assert.True(code == 0, output.ToString());
        Assert.Contains("check passed: 260 levels", output.ToString());
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Generating_with_the_documented_seed_reproduces_the_shipped_file_byte_for_byte()
    {
        var (made, marks) = Generator.GenerateWithMarks(Generator.DocumentedSeed);
        Assert.True(marks == File.ReadAllText(Repo.Marks), "the shipped marks differ from the generated ones");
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
    public void Check_fails_on_marks_that_disagree_with_the_set_or_are_missing()
    {
        var dir = Directory.CreateTempSubdirectory("forge-marks-");
        try
        {
            var set = Path.Combine(dir.FullName, "datas.txt");
            File.WriteAllText(set, Repo.ShippedText);
            var output = new StringWriter();
            // Only the set has been written so far, so this run must come before marks.txt is
            // created.
            Assert.Equal(1, Cli.Run(["check", set], output, output));
            Assert.Contains("marks: no marks.txt", output.ToString());

            var marks = File.ReadAllLines(Repo.Marks);
            // Index 199 is level 200. A 1 becomes 3 and anything else becomes 1, so the mark
            // changes whatever it was.
            marks[199] = marks[199] == "1" ? "3" : "1";
            File.WriteAllText(Path.Combine(dir.FullName, "marks.txt"), string.Join("\n", marks) + "\n");
            // A fresh writer keeps the first run's report out of the next assertion.
            output = new StringWriter();
            Assert.Equal(1, Cli.Run(["check", set], output, output));
            Assert.Contains("marks: level 200 is marked", output.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_readme_documents_the_seed_and_the_command()
    {
        var readme = File.ReadAllText(Path.Combine(Repo.Root, "tools", "Unbroken.LevelForge", "README.md"));
        Assert.Contains($"generate --seed {Generator.DocumentedSeed} --out src/Unbroken.Game/content/datas/datas.txt", readme);
    }
}
