using Unbroken.Forge.Analysis;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Forge;

/// <summary>
/// A finished, rule-abiding level in the pool, with what the analyser found, its graph
/// shape and skeleton (the graph with its two-link points passed over), how symmetric it is, and its outline (straight-through points merged) for
/// telling figures that look alike.
/// </summary>
public sealed record Candidate(Level Level, LevelStats Stats, Shape Shape, Shape Skeleton, string Variant, int Symmetry, Level Outline, Shape OutlineShape)
{
    public string Family => Level.Family;
    public double Score => Stats.Score;

    /// <summary>The kind of drawing within its family (the first word of the variant), whose repeats a player notices.</summary>
    public string Look { get; } = Level.Family + " " + Variant.Split(' ')[0];

    /// <summary>A starburst: one point with very many links, a look that tires when repeated.</summary>
    public bool Starburst { get; } = Level.Graph().Incidence.Max(l => l.Length) >= 9;

    /// <summary>The kind of base a looped figure is built on, or null for other figures (see <see cref="BaseKind"/>).</summary>
    public string? Kind { get; } = BaseKind.Of(Level);

    public static Candidate Of(Level level, string variant)
    {
        var shape = new Shape(level.Points.Count, level.Links);
        var outline = FigureMatch.Outline(level);
        return new Candidate(level, LevelStats.Of(level), shape, Analysis.Skeleton.Of(level.Points.Count, level.Links), variant, FigureMatch.Symmetries(level, shape),
            outline, new Shape(outline.Points.Count, outline.Links));
    }

    /// <summary>True when the two look alike: the same outline drawn the same way.</summary>
    public bool LooksLike(Candidate other)
        => OutlineShape.Hash == other.OutlineShape.Hash && FigureMatch.SameFigure(Outline, OutlineShape, other.Outline, other.OutlineShape);
}
