using Unbroken.Desktop.Hosting;
using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests.Cli;

public class StartupCheckTests
{
    [Theory]
    [InlineData(null, null, "the content folder is missing")]
    [InlineData("", null, "the level set is missing: expected datas/datas")]
    [InlineData("datas/datas", 259, "holds 259 levels; the game needs 260")]
    [InlineData("datas/datas.txt", 1, "holds 1 level; the game needs 260")]
    [InlineData("datas/datas", 260, null)]
    [InlineData("datas/datas.txt", 300, null)]
    public void The_content_folder_and_a_full_level_set_must_be_there(string? levelFile, int? lines, string? problem)
    {
        using var dir = new TempFolder();
        var content = Path.Combine(dir.Path, "content");
        if (levelFile is not null)
        {
            Directory.CreateDirectory(Path.Combine(content, "datas"));
            if (levelFile.Length > 0)
                // Blank lines are not levels: a set padded with them is still short.
                File.WriteAllLines(Path.Combine(content, levelFile), Enumerable.Repeat("[[],[],[]]", lines ?? 0).Concat(["", "  "]));
        }
        var found = StartupCheck.Problem(content, 260);
        if (problem is null) Assert.Null(found);
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found);
        }
    }
}
