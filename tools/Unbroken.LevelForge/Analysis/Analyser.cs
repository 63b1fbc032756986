using System.Text;
using Unbroken.LevelForge.Geometry;
using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Analysis;

/// <summary>What the analyser finds in one level.</summary>
public sealed record LevelStats(int Links, int Points, int Crossings, int OddPoints, FinishChance Chance, double Difficulty)
{
    /// <summary>True when a random player can fail: some run from a valid start gets stuck.</summary>
    public bool CanTrap => Chance.Method != ChanceMethod.Exact || Chance.Value < 1 - 1e-12;
}

/// <summary>Counts and measures one level, and scores its difficulty.</summary>
public static class Analyser
{
    public static LevelStats Analyse(Figure figure)
    {
        var crossings = Rules.Crossings(figure).Count;
        var chance = RandomPlayer.Chance(figure, SeedOf(figure));
        var links = figure.Links.Count;
        return new LevelStats(links, figure.Points.Count, crossings, figure.OddPoints(), chance,
            Difficulty(links, crossings, chance.Value, chance.Method == ChanceMethod.Sampled ? chance.Samples : 0));
    }

    /// <summary>
    /// The difficulty score: the number of links (the length of the stroke to plan), plus
    /// four for every halving of the chance that a random player finishes (how easily a
    /// careless stroke strands itself), plus a half for every crossing (links harder to
    /// follow by eye). A sampled chance of 0 counts as half a finish in the samples.
    /// </summary>
    public static double Difficulty(int links, int crossings, double chance, int samples)
    {
        var floor = samples > 0 ? 0.5 / samples : 1e-9;
        var p = Math.Max(chance, floor);
        return links + 4 * Math.Log2(1 / p) + 0.5 * crossings;
    }

    /// <summary>The sampling seed of a figure: a hash of its points and links, so that a figure is always scored alike.</summary>
    public static ulong SeedOf(Figure figure)
    {
        var text = LevelFile.Write(new Figure(figure.Points, figure.Links));
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
