/*
 * Checks the level data in two steps: Datas.Split cuts raw text into lines, and LenientRecord.Read
 * turns each shipped line into points, links and an answer.
 */
using Unbroken.Engine;
using Unbroken.Game;
using Unbroken.Rules;

namespace Unbroken.Game.Tests;

public class LevelSetTests
{
    [Fact]
    public void The_level_set_splits_at_every_newline_and_a_trailing_newline_gives_one_empty_last_line()
    {
        Assert.Equal(["a", "", "b", ""], Datas.Split("a\n\nb\n"));
        // Only the newline is removed, so a carriage return stays on its line.
        Assert.Equal(["a\r", "b"], Datas.Split("a\r\nb"));
    }

    [Fact]
    public void The_shipped_level_set_holds_260_records_that_read_without_a_problem()
    {
        using var g = new GameTestHost();
        g.World.Scenes.Register("Bare", _ => new GameObject("datas").AddComponent<Datas>());
        g.Host.Boot("Bare");
        var lines = Datas.Instance!.getData();
        Assert.True(lines.Length >= 260, $"{lines.Length} lines");
        for (int i = 0; i < 260; i++)
        {
            var level = LenientRecord.Read(lines[i]);
            Assert.True(level.Problems.Count == 0, $"level {i}: {level.Summary}");
            Assert.True(level.Points.Count >= 2, $"level {i} has nodes");
            // The answer lists the nodes in visiting order, so three links need four entries, as
            // in 1, 2, 3, 1.
            Assert.Equal(level.Links.Count + 1, level.Answer.Count);
        }
    }
}
