/*
 * Measures how different two screen colours look to a viewer with normal or reduced colour vision.
 * Difference sends each colour through Seen, which makes it linear, applies the matrix for the
 * chosen vision, and converts the result through XYZ to Lab; DeltaE2000 then compares the two Lab
 * values. The order matters, because the matrices are meant for linear light and not for the
 * encoded channel values. Everything is a pure function over constant tables, so calls share no
 * changing state.
 */
using Unbroken.Engine;

namespace Unbroken.Game.Tests;

/// <summary>A colour in CIE L*a*b* (D65 white).</summary>
public readonly record struct Lab(double L, double A, double B);

/// <summary>
/// How a colour looks without one kind of cone, and how far apart two colours look: the full-severity
/// simulations of Machado, Oliveira and Fernandes (2009), applied to linear RGB, and the CIEDE2000 difference.
/// </summary>
public static class ColourVision
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    private static readonly double[][] Identity = [[1, 0, 0], [0, 1, 0], [0, 0, 1]];
    /// <summary>
    /// Each row sums to 1 within rounding, here as in the other tables, so greys and white stay as
    /// they are. Keep that when editing a number.
    /// </summary>
    private static readonly double[][] Protan = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    private static readonly double[][] Deutan = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    private static readonly double[][] Tritan = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    private static double[][] Matrix(Vision v) => v switch
    {
        Vision.Protanopia => Protan,
        Vision.Deuteranopia => Deutan,
        Vision.Tritanopia => Tritan,
        _ => Identity,
    };

    /// <summary>
    /// Linear near black, a power curve above, with the pieces meeting at about 0.0031, the limit
    /// ToSrgb uses for the way back. An input of 0.5 gives about 0.214.
    /// </summary>
    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double ToSrgb(double c) => c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;

    /// <summary>The colour as seen with <paramref name="vision"/>, in linear RGB clamped to the screen's range.</summary>
    public static (double R, double G, double B) SeenLinear(Color c, Vision vision)
    {
        double r = ToLinear(c.r), g = ToLinear(c.g), b = ToLinear(c.b);
        var m = Matrix(vision);
        // The clamp is needed because rows hold negative weights: pure blue under Protanopia gives
        // -0.204868 for red, which becomes 0.
        double Row(int i) => Math.Clamp(m[i][0] * r + m[i][1] * g + m[i][2] * b, 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    public static Lab Seen(Color c, Vision vision)
    {
        var (r, g, b) = SeenLinear(c, vision);
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        // The straight piece avoids the cube root's steepness near zero. F(0) is 16/116, which
        // makes the lightness of black exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return new Lab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal's formulation), with kL = kC = kH = 1.</summary>
    public static double DeltaE2000(Lab one, Lab two)
    {
        const double Deg = Math.PI / 180;
        double c1 = Math.Sqrt(one.A * one.A + one.B * one.B), c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // Runs from 0.5 for greys towards 0 for strong colours, stretching the a axis most near
        // grey. The 25^7 term also keeps the division defined when both chromas are 0.
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * one.A, a2 = (1 + g) * two.A;
        double c1p = Math.Sqrt(a1 * a1 + one.B * one.B), c2p = Math.Sqrt(a2 * a2 + two.B * two.B);
        static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) / (Math.PI / 180) + 360) % 360;
        double h1 = Hue(one.B, a1), h2 = Hue(two.B, a2);

        double dL = two.L - one.L, dC = c2p - c1p;
        // Takes the short way round the circle: from 350 to 10 the raw -340 becomes +20. A colour
        // without chroma has no hue, so the difference is 0.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(dh / 2 * Deg);

        double lMean = (one.L + two.L) / 2, cpMean = (c1p + c2p) / 2;
        // With a grey the sum is simply the other colour's hue, as the grey's is 0. Hues 350 and
        // 10 lie more than 180 apart and sum to 360, so the mean is 0 and not 180.
        double hMean = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos((hMean - 30) * Deg) + 0.24 * Math.Cos(2 * hMean * Deg)
                 + 0.32 * Math.Cos((3 * hMean + 6) * Deg) - 0.20 * Math.Cos((4 * hMean - 63) * Deg);
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        // Couples chroma and hue around hue 275, where dTheta peaks at 30. Its size stays below 2,
        // so the sum under the final root cannot turn negative.
        double rt = -Math.Sin(2 * dTheta * Deg) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }

    /// <summary>How far apart two screen colours look with <paramref name="vision"/>.</summary>
    public static double Difference(Color one, Color two, Vision vision) => DeltaE2000(Seen(one, vision), Seen(two, vision));
}
