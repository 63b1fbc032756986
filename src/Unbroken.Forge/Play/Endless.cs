namespace Unbroken.Forge.Play;

/// <summary>
/// Endless play: figure n (from 1) of a sequence that rises in difficulty from the middle of the level set and
/// levels off near its hardest, each made from n alone, so figure n is the same wherever it is played.
/// </summary>
public static class Endless
{
    /// <summary>The difficulty score aimed at for figure <paramref name="n"/>: from 20 up towards 58.</summary>
    public static double TargetScore(int n) => 58 - 38 * DetMath.Exp(-Math.Max(0, n - 1) / 60.0);

    public static FigureOrder Order(int n)
    {
        var score = TargetScore(n);
        var size = Math.Clamp((score - 10) / 55, 0.15, 0.92);
        return new FigureOrder(Math.Max(0, size - 0.12), Math.Min(1, size + 0.08), score - 6, score + 6);
    }

    public static ulong Seed(int n) => Rng.Mix(0xE9D1_E550_0000_0000UL ^ (ulong)n);

    public static MadeFigure For(int n) => FigureMaker.Make(Seed(n), Order(Math.Max(1, n)));
}
