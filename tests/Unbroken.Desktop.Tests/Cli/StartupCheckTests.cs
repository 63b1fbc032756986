/*
 * Covers the check of the content folder made before the game starts: the folder, the level file,
 * the number of levels and each needed line must be in order. Tests build a content folder in a
 * temporary place and ask for the problem, where null means none was found. The last test holds
 * the check's idea of a readable record against the one the board's own reader has.
 */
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
        // A null name leaves the content folder itself missing, while an empty one makes the
        // folders but no level file.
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

    [Theory]
    [InlineData(0, "", "line 1 (level 1) is blank")]
    [InlineData(41, "  \t", "line 42 (level 42) is blank")]
    [InlineData(259, "[[1,2,3]", "line 260 (level 260) is not a level record")]
    [InlineData(7, "{\"nodes\":[]}", "line 8 (level 8) is not a level record (not a JSON array)")]
    [InlineData(5, "[[],[],[]] x", "line 6 (level 6) is not a level record")]
    [InlineData(3, "[[],[],[]]\r", null)]            // a carriage return is only a blank at the end of a record
    [InlineData(260, "", null)]                       // past the last level: never read
    public void A_blank_or_unreadable_line_among_the_levels_is_named(int index, string line, string? problem)
    {
        using var dir = new TempFolder();
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "datas"));
        var lines = Enumerable.Repeat("[[],[],[]]", 261).ToArray();
        lines[index] = line;
        // Joined with a bare line feed, so a carriage return is there only when the case puts it
        // in.
        File.WriteAllText(Path.Combine(content, "datas", "datas.txt"), string.Join('\n', lines) + "\n");
        var found = StartupCheck.Problem(content, 260);
        if (problem is null) Assert.Null(found);
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found);
        }
    }

    /// <summary>The check before the window reads only the JSON; what it calls no record, the board's own reader must too.</summary>
    [Theory]
    [InlineData("[[[1,10,20],[2,30,40]],[[1,2]],[1,2]]")]
    [InlineData("[[],[],[]]")]
    [InlineData("[1, 2")]
    [InlineData("[[],[],[]] [[],[],[]]")]
    [InlineData("[[],[],[],]")]
    [InlineData("[[],[],[]] // a note")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": [1]}")]
    [InlineData("[\"\\u00e9\", 1e400, -0, null, true]")]
    [InlineData("[[], [], [\"unterminated]]")]
    public void The_check_agrees_with_the_board_on_what_is_a_record(string line)
    {
        var board = Unbroken.Rules.LenientRecord.Read(line);
        // The board accepts a line that is JSON and an array, so a lone string or an object is
        // turned down although it parses.
        bool boardTakesIt = board.NotJson is null && board.IsArray;
        // The cases carry no expected answer: what counts is that both readers agree, so loosening
        // or tightening one of them alone fails here.
        Assert.Equal(boardTakesIt, StartupCheck.Unreadable(line) is null);
    }
}
