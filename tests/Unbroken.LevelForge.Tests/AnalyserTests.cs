/*
 * Checks the analysis and generation code on small hand-made figures and on two lines of the
 * shipped set. Figures come from Figures.Read, which parses record text, or from Figures.Make,
 * which takes one-based point numbers and turns them into zero-based links, so point indices
 * passed to Trails are one lower than the numbers in a record. Expected chances and crossings are
 * worked out by hand, and whatever draws random numbers gets a fixed seed, so a failure repeats on
 * each run.
 */
using Unbroken.LevelForge.Analysis;
using Unbroken.LevelForge.Generation;
using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Tests;

public class AnalyserTests
{
    [Fact]
    public void A_triangle_cannot_trap()
    {
        var triangle = Figures.Make([(0, 0), (200, 0), (100, 150)], [(1, 2), (2, 3), (3, 1)]);
        // Every point has two links, so the player can only walk round and finish, wherever the
        // start; the exact method must then give 1 without rounding error.
        var chance = RandomPlayer.Chance(triangle, 1);
        Assert.Equal(ChanceMethod.Exact, chance.Method);
        Assert.Equal(1.0, chance.Value);
    }

    [Fact]
    public void The_worked_example_finishes_five_times_in_six()
    {
        // From the tail's end (node 4) every run finishes; from node 3 one choice in three
        // (the tail first) strands the player: (1 + 2/3) / 2.
        var stats = Analyser.Analyse(Figures.Read(Figures.Example));
        Assert.Equal(5.0 / 6, stats.Chance.Value, 12);
        Assert.Equal(4, stats.Links);
        Assert.Equal(2, stats.OddPoints);
        Assert.Equal(0, stats.Crossings);
        Assert.True(stats.CanTrap);
    }

    [Fact]
    public void Sampling_agrees_with_the_exact_chance()
    {
        var figure = Figures.Read(Shipped.Lines[60]);
        var starts = Trails.ValidStarts(figure);
        var exact = RandomPlayer.Exact(figure, starts);
        // Exact can return null in place of a chance, so this figure must stay one that it can
        // solve.
        Assert.NotNull(exact);
        var sampled = RandomPlayer.Sample(figure, starts, 42, 40_000);
        // With 40,000 runs the standard error is at most 0.5 / 200 = 0.0025, so the margin of
        // 0.015 is six times that.
        Assert.InRange(sampled, exact.Value - 0.015, exact.Value + 0.015);
    }

    [Fact]
    public void Large_figures_are_sampled_with_a_fixed_seed()
    {
        var figure = Figures.Read(Shipped.Lines[259]);
        var first = RandomPlayer.Chance(figure, Analyser.SeedOf(figure));
        // The seed is derived from the figure a second time, so the equality below covers SeedOf
        // as well as the sampling.
        var again = RandomPlayer.Chance(figure, Analyser.SeedOf(figure));
        Assert.Equal(ChanceMethod.Sampled, first.Method);
        Assert.Equal(first, again);
    }

    [Fact]
    public void The_difficulty_grows_with_links_traps_and_crossings()
    {
        Assert.Equal(10, Analyser.Difficulty(10, 0, 1, 0), 9);
        // Against the base of 10, halving the third argument (the chance) adds 4; in the next line
        // a second argument of 2 adds 1.
        Assert.Equal(14, Analyser.Difficulty(10, 0, 0.5, 0), 9);
        Assert.Equal(11, Analyser.Difficulty(10, 2, 1, 0), 9);
    }

    [Fact]
    public void Crossings_are_counted_where_links_cross_without_a_point()
    {
        var envelope = Figures.Read("[[[1,0,0],[2,300,0],[3,300,200],[4,0,200]],[[1,2],[2,3],[3,4],[4,1],[1,3],[2,4]],[1,2,3,4,1,3]]");
        // The two diagonals of the 300 by 200 rectangle meet at its centre, (150, 100). Links that
        // share a corner must not count, or there would be more than one.
        var crossing = Assert.Single(Geometry.Rules.Crossings(envelope));
        Assert.Equal(150, crossing.At.X, 9);
        Assert.Equal(100, crossing.At.Y, 9);
    }

    [Fact]
    public void A_trail_is_found_from_an_odd_point_and_proved()
    {
        var figure = Figures.Read(Figures.Example);
        // Index 3 is node 4, the tail's end, which has one link and is therefore odd.
        var path = Trails.Find(figure, 3);
        Assert.NotNull(path);
        Assert.Empty(Trails.Prove(figure.WithPath(path)));
        // Four odd points: no one-stroke drawing from anywhere.
        var fork = Figures.Make([(0, 0), (100, 0), (0, 100), (100, 100), (50, 200)], [(1, 2), (1, 3), (1, 4), (2, 5)]);
        Assert.All(Enumerable.Range(0, 5), start => Assert.Null(Trails.Find(fork, start)));
        // Two odd points: only they may start.
        Assert.Null(Trails.Find(figure, 0));
    }

    [Fact]
    public void The_same_graph_is_found_through_renumbering()
    {
        var a = Figures.Read(Figures.Example);
        var renumbered = Figures.Make([(200, 420), (200, 270), (300, 100), (100, 100)], [(1, 2), (2, 3), (2, 4), (3, 4)]);
        // Four links like the others, but five points and no loop.
        var path = Figures.Make([(0, 0), (100, 0), (200, 0), (300, 0), (400, 0)], [(1, 2), (2, 3), (3, 4), (4, 5)]);
        Assert.True(Sameness.SameGraph(a, renumbered));
        Assert.True(Sameness.SameFigure(a, renumbered));
        Assert.False(Sameness.SameGraph(a, path));
    }

    [Fact]
    public void The_generator_sequence_is_fixed()
    {
        // SplitMix64's first output for seed 0 is a published value.
        ulong state = 0;
        Assert.Equal(0xE220A8397B1DCDAFUL, Rng.SplitMix64(ref state));
        var a = new Rng(7);
        var b = new Rng(7);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.NextUInt64(), b.NextUInt64());
        }
        var r = new Rng(1);
        Assert.All(Enumerable.Range(0, 1000).Select(_ => r.Next(7)), v => Assert.InRange(v, 0, 6));
    }

    [Fact]
    public void Records_read_back_as_written_and_numbers_may_be_strings()
    {
        // Links are written smaller number first, so [3,1] comes back as [1,3].
        var written = Figures.Example.Replace("[3,1]", "[1,3]");
        Assert.Equal(written, LevelFile.Write(Figures.Read(Figures.Example)));
        var strings = Figures.Read("[[[\"1\",\"100\",\"100\"],[\"2\",\"300\",\"100\"],[\"3\",\"200\",\"270\"],[\"4\",\"200\",\"420\"]],[[\"1\",\"2\"],[\"2\",\"3\"],[\"3\",\"1\"],[\"3\",\"4\"]],[\"4\",\"3\",\"1\",\"2\",\"3\"]]");
        Assert.Equal(written, LevelFile.Write(strings));
    }

    [Fact]
    public void Parity_is_mended_without_doubling_a_link()
    {
        // A square with one diagonal has two odd corners; a plus sign has four odd tips.
        var plus = Figures.Make([(200, 200), (0, 200), (400, 200), (200, 0), (200, 400)], [(1, 2), (1, 3), (1, 4), (1, 5)]);
        var mended = Forge.MendParity(plus, new Rng(3), keepPlanar: true);
        Assert.NotNull(mended);
        // A connected figure can be drawn in one stroke only with no odd point or two, so this and
        // the connection check below belong together.
        Assert.True(mended.OddPoints() is 0 or 2);
        Assert.Equal(mended.Links.Count, mended.Links.Distinct().Count());
        Assert.True(mended.IsConnected());
    }
}
