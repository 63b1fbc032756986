/*
 * Converts between float sample arrays and 16-bit mono PCM WAV files, which the render command
 * writes and the check and seam commands load again. Write encodes the samples in memory first,
 * then puts a fixed 44-byte header in front of them. Read walks the chunks rather than relying on
 * that layout, and returns at the first data chunk. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Unbroken.SoundForge;

/// <summary>16-bit PCM mono WAV files.</summary>
public static class Wav
{
    /// <summary>
    /// Synthesis timing and filter coefficients depend on this too; Music needs it to give whole
    /// samples per beat (44100 * 60 / 72 = 36750).
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Writes samples in [-1, 1] as 16-bit PCM, rounding to the nearest step.</summary>
    public static void Write(string path, float[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes first so that a peak such as 1.2 becomes 32767 instead of wrapping
            // negative in the cast to short.
            int v = (int)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767.0);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)v);
        }

        using var fs = File.Create(path);
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + data.Length);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);            // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);            // mono
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);            // block align
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);           // bits
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], data.Length);
        fs.Write(header);
        fs.Write(data);
    }

    /// <summary>Reads a 16-bit PCM mono WAV back as samples in [-1, 1).</summary>
    public static float[] Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
        int pos = 12;
        bool fmtOk = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                short format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body));
                short channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                short bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
                fmtOk = format == 1 && channels == 1 && bits == 16;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data, since the samples are decoded on
                // the spot.
                if (!fmtOk) throw new InvalidDataException($"{path}: expected 16-bit PCM mono");
                var s = new float[size / 2];
                for (int i = 0; i < s.Length; i++)
                    s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + i * 2)) / 32768f;
                return s;
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes past the body.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
