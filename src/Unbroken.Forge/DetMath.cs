namespace Unbroken.Forge;

/// <summary>
/// Sine, cosine, logarithm, power and angle from additions, multiplications, divisions and square roots only
/// (which IEEE 754 rounds the same everywhere), so the figures (and so the shipped file, the daily and endless
/// figures) come out bit for bit the same whatever maths library the runtime or the processor brings.
/// Angles are in turns (1 = 360 degrees) unless the name says degrees.
/// </summary>
public static class DetMath
{
    private const double Ln2 = 0.693147180559945309417232121458;
    private const double Ln10 = 2.30258509299404568401799145468;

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

    /// <summary>The natural logarithm of a positive finite number (NaN for others, minus infinity for 0).</summary>
    public static double Ln(double x)
    {
        if (double.IsNaN(x) || x < 0)
        {
            return double.NaN;
        }
        if (x == 0)
        {
            return double.NegativeInfinity;
        }
        if (double.IsPositiveInfinity(x))
        {
            return x;
        }
        // x = m * 2^e with m in [sqrt(1/2), sqrt(2)); ln m = 2 atanh((m - 1) / (m + 1)).
        var e = Math.ILogB(x);
        var m = Math.ScaleB(x, -e);
        if (m > 1.4142135623730951)
        {
            m /= 2;
            e++;
        }
        var s = (m - 1) / (m + 1);
        var s2 = s * s;
        var term = s;
        var sum = s;
        for (var k = 1; k <= 14; k++)
        {
            term *= s2;
            sum += term / (2 * k + 1);
        }
        return e * Ln2 + 2 * sum;
    }

    public static double Log10(double x) => Ln(x) / Ln10;

    /// <summary>e to the power <paramref name="x"/>.</summary>
    public static double Exp(double x)
    {
        if (double.IsNaN(x))
        {
            return x;
        }
        if (x > 709)
        {
            return double.PositiveInfinity;
        }
        if (x < -745)
        {
            return 0;
        }
        // x = k ln 2 + r with |r| <= ln 2 / 2; exp(r) by its Taylor series.
        var k = Math.Round(x / Ln2);
        var r = x - k * Ln2;
        var term = 1.0;
        var sum = 1.0;
        for (var n = 1; n <= 20; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary><paramref name="x"/> (at least 0) to the power <paramref name="y"/>.</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0)
        {
            return 1;
        }
        if (x == 0)
        {
            return y > 0 ? 0 : double.PositiveInfinity;
        }
        return Exp(y * Ln(x));
    }

    /// <summary>The arc tangent of <paramref name="t"/> in radians.</summary>
    public static double Atan(double t)
    {
        if (double.IsNaN(t))
        {
            return t;
        }
        var sign = t < 0 ? -1.0 : 1.0;
        t = Math.Abs(t);
        var invert = t > 1;
        if (invert)
        {
            t = 1 / t;
        }
        // Two halvings (atan t = 2 atan(t / (1 + sqrt(1 + t^2)))) bring t below tan(pi / 16), then the series.
        t /= 1 + Math.Sqrt(1 + t * t);
        t /= 1 + Math.Sqrt(1 + t * t);
        var t2 = t * t;
        var term = t;
        var sum = t;
        for (var k = 1; k <= 14; k++)
        {
            term *= -t2;
            sum += term / (2 * k + 1);
        }
        sum *= 4;
        return sign * (invert ? Math.PI / 2 - sum : sum);
    }

    /// <summary>The angle in degrees (0 to 180) of the point (<paramref name="x"/>, <paramref name="y"/>) with y at least 0.</summary>
    public static double AngleDegrees(double y, double x)
    {
        y = Math.Abs(y);
        if (x == 0)
        {
            return y == 0 ? 0 : 90;
        }
        var a = Atan(y / x) * (180 / Math.PI);
        return x > 0 ? a : 180 + a;
    }
}
