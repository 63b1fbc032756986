/*
 * Reads records and writes them back, expecting identical text, first for one example and then for
 * each line of the shipped file.
 */
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Tests;

public class FormatTests
{
    [Fact]
    public void A_record_reads_and_writes_back_unchanged()
    {
        const string example = "[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]";
        var errors = new List<string>();
        var level = LevelFormat.ParseRecord(example, errors);
        Assert.Empty(errors);
        Assert.Equal(example, LevelFormat.WriteRecord(level!));
    }

    [Fact]
    public void The_shipped_file_is_260_compact_lines_each_written_as_read()
    {
        var text = Repo.ShippedText;
        // The brackets right before the newline rule out a blank line at the end.
        Assert.EndsWith("]]\n", text);
        var lines = Repo.ShippedLines;
        Assert.Equal(260, lines.Length);
        foreach (var line in lines)
        {
            // The error list is thrown away; the comparison below is the check.
            var level = LevelFormat.ParseRecord(line, []);
            Assert.Equal(line, LevelFormat.WriteRecord(level!));
        }
    }
}
