using Unbroken.Forge.Analysis;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Tests;

public class RandomPlayerTests
{
    internal static Level Make(int n, params (int a, int b)[] links)
    {
        // Points on a circle; geometry does not matter to the player.
        var pts = Enumerable.Range(0, n).Select(i => Vec.Polar((double)i / n, 200) + new Vec(225, 225)).ToList();
        return new Level(pts, links.Select(l => new Link(l.a - 1, l.b - 1)).ToList(), []);
    }

    /// <summary>A plain random walk, the player as described, to compare the analyser against.</summary>
    internal static double NaiveChance(Level level, int walks, ulong seed)
    {
        var g = level.Graph();
        var starts = g.ValidStarts();
        var rng = new Rng(seed);
        var wins = 0;
        for (var k = 0; k < walks; k++)
        {
            var used = new bool[g.Links.Count];
            var v = starts[rng.Next(starts.Length)];
            var count = 0;
            while (true)
            {
                var free = g.Incidence[v].Where(e => !used[e]).ToArray();
                if (free.Length == 0)
                {
                    break;
                }
                var e = free[rng.Next(free.Length)];
                used[e] = true;
                count++;
                v = g.Links[e].Other(v);
            }
            if (count == g.Links.Count)
            {
                wins++;
            }
        }
        return (double)wins / walks;
    }

    [Fact]
    public void A_cycle_cannot_trap()
    {
        var odds = RandomPlayer.Odds(Make(5, (1, 2), (2, 3), (3, 4), (4, 5), (5, 1)));
        Assert.True(odds.Exact);
        Assert.False(odds.CanTrap);
        Assert.Equal(1.0, odds.Chance, 12);
    }

    [Fact]
    public void Figure_eight_from_anywhere_traps_with_known_chance()
    {
        // Two triangles sharing point 1; all points even, so any of the 5 points is a valid start.
        // From 1 the player always finishes. From another point the player reaches 1 either
        // at once or after two links; with 3 unused links there, the one back into its own
        // triangle strands the other triangle, so 2 in 3 finish.
        var level = Make(5, (1, 2), (2, 3), (3, 1), (1, 4), (4, 5), (5, 1));
        var odds = RandomPlayer.Odds(level);
        Assert.True(odds.Exact);
        Assert.True(odds.CanTrap);
        Assert.Equal((1 + 4 * (2.0 / 3)) / 5, odds.Chance, 12);
    }

    [Fact]
    public void Sampling_agrees_with_a_plain_random_walk()
    {
        // A 3x4 grid of points (17 links) with two odd corners added: large enough to trap often.
        var links = new List<(int, int)>();
        int P(int x, int y) => y * 4 + x + 1;
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if (x < 3) links.Add((P(x, y), P(x + 1, y)));
                if (y < 2) links.Add((P(x, y), P(x, y + 1)));
            }
        }
        links.Add((P(1, 0), P(0, 1)));
        links.Add((P(2, 0), P(3, 1)));
        var level = Make(12, links.ToArray());
        Assert.Equal(2, level.Graph().OddPoints().Length);
        var exact = RandomPlayer.ExactOdds(level);
        Assert.NotNull(exact);
        var sampled = RandomPlayer.SampledOdds(level, 20_000, 3);
        var naive = NaiveChance(level, 200_000, 7);
        Assert.InRange(exact.Value.Chance, naive - 0.005, naive + 0.005);
        Assert.InRange(sampled.Chance, exact.Value.Chance * 0.97, exact.Value.Chance * 1.03);
    }
}
