using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;
using Unbroken.Forge.Families;
using Unbroken.Forge.Forge;
using Unbroken.Forge.Model;
using Unbroken.Rules;

namespace Unbroken.Forge.Play;

/// <summary>What a figure made for play should be like: its size asked of the families, and the band of its difficulty score.</summary>
public readonly record struct FigureOrder(double SizeFrom, double SizeTo, double ScoreFrom, double ScoreTo);

/// <summary>
/// Figures made one at a time for play, from a seed: sketches from the families through the forge's pipeline
/// until one lands in the asked band of difficulty, passes every figure rule with crossings allowed, and its
/// answer is proved by the game's own rules. The same seed gives the same figure on every machine.
/// </summary>
public static class FigureMaker
{
    /// <summary>Sketches tried before the band is widened; enough that a miss is very rare.</summary>
    public const int TriesPerBand = 400;

    /// <summary>The largest figure the game plays (the editor's limit).</summary>
    public const int MaxPoints = 60;
    public const int MaxLinks = 120;

    public static MadeFigure Make(ulong seed, FigureOrder order)
    {
        var families = FamilyList.Draws;
        var (from, to) = (order.ScoreFrom, order.ScoreTo);
        for (var round = 0; ; round++)
        {
            for (var k = 0; k < TriesPerBand; k++)
            {
                var rng = new Rng(Rng.Mix(seed ^ Rng.Mix(((ulong)round << 32) + (ulong)k + 1)));
                var family = families[rng.Next(families.Count)];
                var size = rng.Range(order.SizeFrom, order.SizeTo);
                if (family.Draw(rng, size) is not { } sketch || Pipeline.MakeLevel(sketch, rng, size) is not { } made)
                {
                    continue;
                }
                var level = made.Level;
                var stats = LevelStats.Of(level);
                if (stats.Score < from || stats.Score > to || Problem(level) is not null)
                {
                    continue;
                }
                return new MadeFigure(level, stats);
            }
            // A band that the families cannot fill is widened, so a figure always comes.
            (from, to) = (from - 5, to + 5);
        }
    }

    /// <summary>
    /// Why a figure is not fit to be played, or null: it must be one piece with its answer drawing every link
    /// once (by the game's rules) and keep every figure rule, crossings allowed.
    /// </summary>
    public static string? Problem(Level level)
    {
        if (level.Points.Count > MaxPoints || level.Links.Count > MaxLinks)
        {
            return $"{level.Points.Count} points and {level.Links.Count} links (at most {MaxPoints} and {MaxLinks})";
        }
        if (level.Links.Count == 0)
        {
            return "no links";
        }
        var g = level.Graph();
        if (!g.IsConnected())
        {
            return "the figure is not in one piece";
        }
        if (Trails.Prove(g, level.Answer) is { } why)
        {
            return why;
        }
        var record = LevelFormat.ToRecord(level);
        if (LevelRecord.AnswerProblem(record.Links, record.Answer) is { } rule)
        {
            return rule;
        }
        var errors = FigureRules.Check(level.Points, level.Links, crossingsAllowed: true, stopAfter: 1);
        return errors.Count > 0 ? errors[0] : null;
    }
}
