using Unbroken.LevelForge.Checking;
using Unbroken.LevelForge.Generation;
using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Tests;

public class ShippedSetTests
{
    [Fact]
    public void The_shipped_set_passes_every_check()
    {
        var report = Checker.Check(Shipped.Text);
        Assert.Empty(report.Failures.Select(f => f.ToString()));
        Assert.Equal(260, report.Levels.Count);
        Assert.True(report.RankCorrelation >= 0.8, $"rank correlation {report.RankCorrelation}");
    }

    [Fact]
    public void The_check_command_passes_on_the_shipped_set()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(["check", Shipped.Path]));
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Contains("all 260 levels pass", output.ToString());
    }

    [Fact]
    public void The_documented_seed_reproduces_the_shipped_file_byte_for_byte()
    {
        var levels = Placement.Fill(Forge.Pool(Forge.DocumentedSeed));
        var made = LevelFile.WriteSet(levels.Select(c => c.Figure));
        Assert.Equal(File.ReadAllBytes(Shipped.Path), System.Text.Encoding.UTF8.GetBytes(made));
    }

    [Fact]
    public void Every_record_uses_whole_level_units_and_node_keys_equal_to_node_numbers()
    {
        foreach (var line in Shipped.Lines)
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsArray();
            var nodes = root[0]!.AsArray();
            for (var i = 0; i < nodes.Count; i++)
            {
                var entry = nodes[i]!.AsArray();
                Assert.Equal(i + 1, entry[0]!.GetValue<int>());
                var x = entry[1]!.GetValue<double>();
                var y = entry[2]!.GetValue<double>();
                Assert.InRange(x, 0, 450);
                Assert.InRange(y, 0, 450);
                Assert.Equal(Math.Round(x), x);
                Assert.Equal(Math.Round(y), y);
            }
        }
    }

    [Fact]
    public void The_opening_levels_are_gentle_and_the_last_ones_are_long()
    {
        var report = Checker.Check(Shipped.Text);
        var stats = report.Stats.Select(s => s!).ToList();
        Assert.True(stats[0].Links <= 4);
        Assert.All(stats.Take(40), s => Assert.Equal(0, s.Crossings));
        Assert.All(stats.Take(10), s => Assert.True(s.Links <= 6 || !s.CanTrap));
        var lastTenth = stats.Skip(234).Select(s => (double)s.Links).ToList();
        Assert.InRange(Checker.Median(lastTenth), 35, 45);
    }
}
