using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>A kind of figure. <c>Draw</c> makes one at random; <paramref name="size"/> in [0, 1] asks for a small or a large one.</summary>
public interface IFamily
{
    string Name { get; }
    Sketch? Draw(Rng rng, double size);
}

/// <summary>All families, in a fixed order (the order matters for reproducibility).</summary>
public static class FamilyList
{
    public static IReadOnlyList<IFamily> All { get; } =
    [
        new PolygonFamily(),
        new StarFamily(),
        new WheelFamily(),
        new RingsFamily(),
        new GridFamily(),
        new TriLatticeFamily(),
        new HoneycombFamily(),
        new HouseFamily(),
        new EnvelopeFamily(),
        new PictureFamily(),
        new MirrorFamily(),
        new RotorFamily(),
        new TrapFamily(),
    ];

    /// <summary>
    /// The families in the order the pool draws from them, one sketch each in turn: the trap
    /// figures three times a round, as few of their sketches come out within the rules.
    /// </summary>
    public static IReadOnlyList<IFamily> Draws { get; } = [.. All, All[^1], All[^1]];

    /// <summary>
    /// Families added after the level set first shipped. The pool draws their sketches after
    /// all the others, so the candidates of the families above (and the levels chosen from
    /// them) stay as they were.
    /// </summary>
    public static IReadOnlyList<IFamily> Added { get; } = [new GarlandFamily()];

    /// <summary>
    /// Families added to vary the hard end, drawn after the garlands in the same way: looped
    /// figures on other bases than a ring.
    /// </summary>
    public static IReadOnlyList<IFamily> Varied { get; } = [new BaubleFamily(), new TwinRingFamily()];
}
