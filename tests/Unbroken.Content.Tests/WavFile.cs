/*
 * Reads 16-bit PCM WAV bytes into float samples and computes the figures that clips are judged by.
 * Parse walks the RIFF chunks in file order and returns at the first data chunk, so the fmt chunk
 * that describes the samples must come before it. Signal works on bare samples and knows nothing
 * of files; only Seam also needs the sample rate.
 */
using System.Buffers.Binary;

namespace Unbroken.Content.Tests;

/// <summary>A PCM WAV file read strictly: any header the game's audio might trip over throws.</summary>
internal sealed class WavFile
{
    public required int SampleRate { get; init; }
    public required int Channels { get; init; }
    /// <summary>The first channel, in [-1, 1).</summary>
    public required float[] Samples { get; init; }

    /// <summary>
    /// Samples has one entry per frame, whatever the number of channels, so this is the playing
    /// time.
    /// </summary>
    public double Seconds => (double)Samples.Length / SampleRate;

    public static WavFile Read(string path) => Parse(File.ReadAllBytes(path));

    public static WavFile Parse(byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not RIFF/WAVE");
        // The RIFF size counts what follows its own first 8 bytes, so missing or extra bytes at
        // the end are both refused.
        if (BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)) != b.Length - 8)
            throw new InvalidDataException("RIFF size does not match the file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            var body = b.AsSpan(pos + 8);
            // Refusing a negative size also keeps the walk moving forward.
            if (size < 0 || size > body.Length) throw new InvalidDataException("chunk runs past the end");
            if (b.AsSpan(pos, 4).SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
                int align = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                // For 16-bit mono at 44100 Hz, align must be 2 and byteRate 88200.
                if (align != channels * bits / 8 || byteRate != rate * align)
                    throw new InvalidDataException("inconsistent fmt chunk");
            }
            else if (b.AsSpan(pos, 4).SequenceEqual("data"u8))
            {
                // bits is still 0 when no fmt chunk has come yet, so this also enforces the chunk
                // order.
                if (bits != 16 || channels < 1) throw new InvalidDataException("expected 16-bit PCM before data");
                if (size % (2 * channels) != 0) throw new InvalidDataException("data is not whole frames");
                var s = new float[size / (2 * channels)];
                // Steps over whole frames to keep the first channel: in stereo, frame 3 is read at
                // byte 12. Dividing by 32768 maps −32768 to −1 and 32767 to just under 1.
                for (int i = 0; i < s.Length; i++)
                    s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]) / 32768f;
                return new WavFile { SampleRate = rate, Channels = channels, Samples = s };
            }
            // Chunks start at even offsets, and the pad byte is not counted in size: a size of 5
            // advances by 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}

/// <summary>Signal figures the tests judge clips by.</summary>
internal static class Signal
{
    /// <summary>
    /// An empty span gives 0 here, but NaN from Mean and Rms, which divide by the length.
    /// </summary>
    public static double Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (float v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Mean(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += v;
        return s / x.Length;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += (double)v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// Full scale, 1, is 0 dB and 0.5 about −6 dB; 0 gives minus infinity.
    /// </summary>
    public static double Db(double amplitude) => 20 * Math.Log10(amplitude);

    /// <summary>
    /// How the wrap from the last sample to the first compares with the rest of the loop: the
    /// step across it against the 99th percentile of every other step, and the level of the
    /// 50 ms before it against the 50 ms after it.
    /// </summary>
    public static (double Step, double P99Step, double LevelRatio) Seam(float[] x, int sampleRate)
    {
        // Holds the steps between neighbours, without the wrap itself. The clip needs at least two
        // samples and at least the 50 ms taken below, or the array or the spans throw.
        var steps = new double[x.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        int w = sampleRate / 20;
        double before = Rms(x.AsSpan(x.Length - w)), after = Rms(x.AsSpan(0, w));
        // With 44100 samples there are 44099 steps, and the sorted one at index 43658 is taken.
        return (Math.Abs(x[0] - x[^1]), steps[(int)(steps.Length * 0.99)], before / after);
    }
}
