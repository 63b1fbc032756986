/*
 * Checks DifficultyMarks.Parse on the marks file in the source tree and on short made-up texts:
 * one mark a line, one line a level, otherwise null and a problem text.
 */
namespace Unbroken.Game.Tests.LevelSelect;

public class DifficultyMarksTests
{
    [Fact]
    public void The_shipped_marks_read_one_to_three_for_every_level()
    {
        // Climbs from the test's output folder to the one holding the solution file, so the marks
        // are read from the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Unbroken.slnx"))) dir = dir.Parent;
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "src", "Unbroken.Game", "content", "datas", "marks.txt"));
        var marks = DifficultyMarks.Parse(text, GameData.totalLevel, out var problem);
        Assert.Null(problem);
        Assert.Equal(GameData.totalLevel, marks!.Length);
        Assert.All(marks, m => Assert.InRange(m, 1, DifficultyMarks.Most));
        Assert.Equal(1, marks[0]);
        Assert.Equal(DifficultyMarks.Most, marks[^1]);
    }

    /// <summary>
    /// The line end after the last mark opens no further line, while a blank line in the middle
    /// counts and is reported by its number, from 1.
    /// </summary>
    [Theory]
    [InlineData(null, "no file")]
    [InlineData("1\n2\n", "2 lines for 3 levels")]
    [InlineData("1\n2\n3\n1\n", "4 lines for 3 levels")]
    [InlineData("1\n4\n3\n", "line 2")]
    [InlineData("1\n\n3\n", "line 2")]
    [InlineData("1\n22\n3\n", "line 2")]
    [InlineData("1\nx\n3\n", "line 2")]
    public void A_missing_or_damaged_file_gives_no_marks_and_says_why(string? text, string why)
    {
        Assert.Null(DifficultyMarks.Parse(text, 3, out var problem));
        Assert.Contains(why, problem);
    }

    [Fact]
    public void Windows_line_ends_are_read_too()
    {
        Assert.Equal(new[] { 1, 2, 3 }, DifficultyMarks.Parse("1\r\n2\r\n3\r\n", 3, out _)!);
    }
}
