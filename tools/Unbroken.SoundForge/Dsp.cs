namespace Unbroken.SoundForge;

/// <summary>The few signal steps every clip goes through.</summary>
public static class Dsp
{
    public const double Tau = Math.PI * 2.0;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>
    /// One-pole high-pass, then the mean taken out. A looped buffer is filtered twice round so
    /// the filter state at its first sample is the one its last sample left behind.
    /// </summary>
    public static void RemoveDc(float[] x, double cutoffHz, bool circular)
    {
        double r = 1.0 - Tau * cutoffHz / Wav.SampleRate;
        double prevIn = circular ? x[^1] : 0.0, prevOut = 0.0;
        int passes = circular ? 2 : 1;
        var y = new float[x.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                double o = x[i] - prevIn + r * prevOut;
                prevIn = x[i];
                prevOut = o;
                y[i] = (float)o;
            }
        }
        double mean = 0;
        foreach (float v in y) mean += v;
        mean /= y.Length;
        for (int i = 0; i < x.Length; i++) x[i] = (float)(y[i] - mean);
    }

    /// <summary>
    /// Takes out what is left of the mean after fading, by subtracting a scaled Hann window, so
    /// the clip still starts and ends at exactly zero.
    /// </summary>
    public static void RemoveMeanSmoothly(float[] x)
    {
        double sum = 0, wsum = 0;
        var w = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            w[i] = 0.5 - 0.5 * Math.Cos(Tau * i / (x.Length - 1));
            sum += x[i];
            wsum += w[i];
        }
        double c = sum / wsum;
        for (int i = 0; i < x.Length; i++) x[i] -= (float)(c * w[i]);
    }

    /// <summary>Scales so the largest sample sits at the given level in dBFS.</summary>
    public static void Normalise(float[] x, double peakDb)
    {
        float peak = 0;
        foreach (float v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak == 0) return;
        float gain = (float)(Math.Pow(10.0, peakDb / 20.0) / peak);
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>Raised-cosine fade-in and fade-out, so a clip starts and ends at silence.</summary>
    public static void Fade(float[] x, double inSeconds, double outSeconds)
    {
        int a = (int)(inSeconds * Wav.SampleRate), b = (int)(outSeconds * Wav.SampleRate);
        for (int i = 0; i < a && i < x.Length; i++)
            x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        for (int i = 0; i < b && i < x.Length; i++)
            x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
    }

    /// <summary>Adds a signal into a looped buffer, wrapping past its end back to the start.</summary>
    public static void AddWrapped(float[] loop, long start, float[] signal, float gain)
    {
        int n = loop.Length;
        long s = ((start % n) + n) % n;
        for (int i = 0; i < signal.Length; i++)
            loop[(s + i) % n] += signal[i] * gain;
    }
}

/// <summary>Chamberlin state-variable filter: low-pass and band-pass outputs at once.</summary>
public sealed class StateVariableFilter
{
    private double low, band;

    public double Low => low;
    public double Band => band;

    public void Step(double input, double cutoffHz, double q)
    {
        double f = 2.0 * Math.Sin(Math.PI * Math.Min(cutoffHz, Wav.SampleRate / 6.0) / Wav.SampleRate);
        low += f * band;
        double high = input - low - band / q;
        band += f * high;
    }
}

/// <summary>
/// A small Schroeder–Moorer room: parallel damped combs into series all-passes. Mono in, mono out.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1557, 1617, 1491, 1422, 1277, 1356, 1188, 1116];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];

    private readonly float[][] comb;
    private readonly float[] combFilter;
    private readonly int[] combPos;
    private readonly float[][] allPass;
    private readonly int[] allPassPos;
    private readonly float feedback, damp;

    /// <param name="size">Room size, 0..1: comb feedback and so the length of the tail.</param>
    /// <param name="damp">High-frequency damping in the tail, 0..1.</param>
    /// <param name="stretch">Scales every delay line, for a larger hall.</param>
    public Reverb(double size, double damp, double stretch = 1.0)
    {
        comb = CombLengths.Select(l => new float[(int)(l * stretch)]).ToArray();
        combFilter = new float[CombLengths.Length];
        combPos = new int[CombLengths.Length];
        allPass = AllPassLengths.Select(l => new float[(int)(l * stretch)]).ToArray();
        allPassPos = new int[AllPassLengths.Length];
        feedback = (float)(0.7 + 0.28 * size);
        this.damp = (float)(damp * 0.4);
    }

    public float Process(float input)
    {
        float x = input * 0.015f, sum = 0;
        for (int c = 0; c < comb.Length; c++)
        {
            var buf = comb[c];
            int p = combPos[c];
            float o = buf[p];
            combFilter[c] = o * (1 - damp) + combFilter[c] * damp;
            buf[p] = x + combFilter[c] * feedback;
            combPos[c] = (p + 1) % buf.Length;
            sum += o;
        }
        for (int a = 0; a < allPass.Length; a++)
        {
            var buf = allPass[a];
            int p = allPassPos[a];
            float b = buf[p];
            buf[p] = sum + b * 0.5f;
            sum = b - sum;
            allPassPos[a] = (p + 1) % buf.Length;
        }
        return sum;
    }

    /// <summary>
    /// The wet signal of a looped buffer: the loop is fed through several times and the last
    /// turn kept, so the tail of the end rings on into the start.
    /// </summary>
    public float[] ProcessLoop(float[] loop, int turns)
    {
        var wet = new float[loop.Length];
        for (int t = 0; t < turns; t++)
            for (int i = 0; i < loop.Length; i++)
                wet[i] = Process(loop[i]);
        return wet;
    }
}
