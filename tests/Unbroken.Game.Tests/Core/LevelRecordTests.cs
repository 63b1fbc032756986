/*
 * Checks how level records are read, from the raw text down to single values. Datas splits the
 * level set into lines, JsonTree parses one line, and At, Count, AsFloat and AsText walk the tree
 * without failing on what is absent. The last test runs both steps over the shipped set.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class LevelRecordTests
{
    /// <summary>
    /// Three parts: nodes as id, x, y; links as pairs of node ids; and the answer as the order of
    /// nodes to visit. Here 4-3, 3-1, 1-2, 2-3 uses each of the four links once.
    /// </summary>
    private const string Example = "[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]";
    private const string ExampleAsStrings = "[[[\"1\",\"100\",\"100\"],[\"2\",\"300\",\"100\"],[\"3\",\"200\",\"270\"],[\"4\",\"200\",\"420\"]],[[\"1\",\"2\"],[\"2\",\"3\"],[\"3\",\"1\"],[\"3\",\"4\"]],[\"4\",\"3\",\"1\",\"2\",\"3\"]]";

    [Theory]
    [InlineData(Example)]
    [InlineData(ExampleAsStrings)]
    public void The_worked_example_reads_the_same_in_number_and_in_string_form(string record)
    {
        var level = JsonTree.Parse(record);
        var nodes = level.At(0);
        Assert.Equal(4, nodes.Count());
        // Expected positions are the coordinates times 0.015, so 270 becomes 4.05 and 420 becomes
        // 6.3.
        float[] xs = [1.5f, 4.5f, 3.0f, 3.0f], ys = [1.5f, 1.5f, 4.05f, 6.3f];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(xs[i], nodes.At(i).At(1).AsFloat() * 0.015f, 4);
            Assert.Equal(ys[i], nodes.At(i).At(2).AsFloat() * 0.015f, 4);
        }
        var links = level.At(1);
        Assert.Equal(["1-2", "2-3", "3-1", "3-4"], Enumerable.Range(0, links.Count()).Select(i => links.At(i).At(0).AsText() + "-" + links.At(i).At(1).AsText()));
        var answer = level.At(2);
        Assert.Equal(["4", "3", "1", "2", "3"], Enumerable.Range(0, answer.Count()).Select(i => answer.At(i).AsText()));
        Assert.Equal(4, answer.Count() - 1);
    }

    [Fact]
    public void Missing_elements_read_as_nothing_a_missing_answer_counts_no_entries_and_odd_values_read_as_zero()
    {
        // The record has two parts, so At(2) is absent and counts 0, which makes the answer length
        // -1. A string holding a number reads as that number, while "abc" and a missing third
        // element give 0.
        var level = JsonTree.Parse("[[[1,100],[2,\"abc\",true],[3,\"12.5\",7]],[[1,2,99]]]");
        Assert.Equal(-1, level.At(2).Count() - 1);
        Assert.Null(level.At(2).At(0).AsText());
        Assert.Equal(0f, level.At(0).At(0).At(2).AsFloat());
        Assert.Equal(0f, level.At(0).At(1).At(1).AsFloat());
        Assert.Equal(12.5f, level.At(0).At(2).At(1).AsFloat());
        Assert.Equal("2", level.At(1).At(0).At(1).AsText());
        Assert.Equal(3, level.At(0).Count());
    }

    [Fact]
    public void The_level_set_splits_at_every_newline_and_a_trailing_newline_gives_one_empty_last_line()
    {
        Assert.Equal(["a", "", "b", ""], Datas.Split("a\n\nb\n"));
        // Just the newline separates; a carriage return stays at the end of its line.
        Assert.Equal(["a\r", "b"], Datas.Split("a\r\nb"));
    }

    [Fact]
    public void The_shipped_level_set_holds_260_records_that_parse()
    {
        using var g = new GameTestHost();
        g.World.Scenes.Register("Bare", _ => new GameObject("datas").AddComponent<Datas>());
        g.Host.Boot("Bare");
        var lines = Datas.Instance!.getData();
        Assert.True(lines.Length >= 260, $"{lines.Length} lines");
        for (int i = 0; i < 260; i++)
        {
            var level = JsonTree.Parse(lines[i]);
            Assert.True(level.At(0).Count() >= 2, $"level {i} has nodes");
            // A path over n links passes n + 1 nodes.
            Assert.Equal(level.At(1).Count() + 1, level.At(2).Count());
        }
    }
}
