namespace Unbroken.LevelForge;

/// <summary>
/// Sine and cosine from additions and multiplications only, so the figures (and so the
/// shipped file) come out bit for bit the same whatever maths library the runtime uses.
/// Angles are in turns (1 = 360 degrees).
/// </summary>
public static class DetMath
{
    public static double SinTurns(double turns) => CosTurns(turns - 0.25);

    public static double CosTurns(double turns)
    {
        // Reduce to [0, 1), then to [0, 0.5] by symmetry, then to [0, 0.25] with a sign.
        var t = turns - Math.Floor(turns);
        if (t > 0.5)
        {
            t = 1 - t;
        }
        var sign = 1.0;
        if (t > 0.25)
        {
            t = 0.5 - t;
            sign = -1;
        }
        // cos(x) for x in [0, pi/2] by its Taylor series; 14 terms is far below one ulp.
        var x = t * 2 * Math.PI;
        var x2 = x * x;
        var term = 1.0;
        var sum = 1.0;
        for (var k = 1; k <= 14; k++)
        {
            term *= -x2 / ((2 * k - 1) * (2 * k));
            sum += term;
        }
        return sign * sum;
    }
}
