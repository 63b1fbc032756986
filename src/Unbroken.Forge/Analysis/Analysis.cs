using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Analysis;

/// <summary>What the analyser finds out about one level, and its difficulty score.</summary>
public sealed record LevelStats(int Links, int Points, int Crossings, int OddPoints, double Chance, bool Exact, bool CanTrap)
{
    /// <summary>
    /// Difficulty: links (how much there is to draw), plus 10 per factor of ten by which a
    /// random finish is unlikely, plus half a point per crossing (they make the figure harder to read).
    /// </summary>
    public double Score => Links + 10 * -DetMath.Log10(Math.Max(Chance, 1e-12)) + 0.5 * Crossings;

    public const string ScoreDescription =
        "difficulty score = links + 10 * -log10(chance of a random finish) + 0.5 * crossings";

    public static LevelStats Of(Level level)
    {
        var g = level.Graph();
        var odds = RandomPlayer.Odds(level);
        return new LevelStats(
            level.Links.Count,
            level.Points.Count,
            FigureRules.Crossings(level.Points, level.Links).Count,
            g.OddPoints().Length,
            odds.Chance,
            odds.Exact,
            odds.CanTrap);
    }
}
