namespace Unbroken.SoundForge;

/// <summary>How smoothly a loop's last sample runs into its first, next to the rest of the piece.</summary>
public sealed record SeamReport(double Jump, double MedianJump, double P99Jump, double MaxJump, double EdgeRmsRatio)
{
    /// <summary>The seam step is no bigger than the steps that occur all through the piece, and
    /// the level just before it matches the level just after it.</summary>
    public bool Smooth => Jump <= P99Jump && EdgeRmsRatio is > 0.5 and < 2.0;

    /// <summary>Measures the step between sample <paramref name="at"/>-1 and <paramref name="at"/>,
    /// taken round the end when <paramref name="at"/> is 0.</summary>
    public static SeamReport Measure(float[] x, int at = 0)
    {
        int n = x.Length;
        float Get(int i) => x[((i % n) + n) % n];
        var jumps = new double[n - 1];
        for (int i = 0; i < n - 1; i++) jumps[i] = Math.Abs(x[i + 1] - x[i]);
        Array.Sort(jumps);
        int w = Wav.SampleRate / 20;   // 50 ms either side
        double before = 0, after = 0;
        for (int i = 1; i <= w; i++) before += Get(at - i) * Get(at - i);
        for (int i = 0; i < w; i++) after += Get(at + i) * Get(at + i);
        double ratio = after == 0 ? (before == 0 ? 1 : double.PositiveInfinity) : Math.Sqrt(before / after);
        return new SeamReport(
            Math.Abs(Get(at) - Get(at - 1)),
            jumps[jumps.Length / 2],
            jumps[(int)(jumps.Length * 0.99)],
            jumps[^1],
            ratio);
    }
}
