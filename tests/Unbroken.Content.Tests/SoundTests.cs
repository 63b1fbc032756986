/*
 * Holds the shipped clips to limits on format, length, level and clean starts, ends and loops.
 * WavFile turns a file into samples of its first channel, and Signal reduces those to the figures
 * compared here. Two further tests check the tools themselves: the seam measure on generated
 * tones, and the reader on damaged copies of a real clip.
 */
namespace Unbroken.Content.Tests;

public class SoundTests
{
    /// <summary>
    /// As an amplitude this is about 0.891.
    /// </summary>
    private static readonly double MaxPeak = Math.Pow(10, -1.0 / 20);   // −1 dBFS

    public static TheoryData<string, double, double> Clips => new()
    {
        { "bgmusic.wav", 30.0, 90.0 },
        { "click.wav", 0.01, 0.1 },
        { "push.wav", 0.2, 0.3 },
        { "win.wav", 1.0, 1.5 },
        { "fail.wav", 0.2, 0.4 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_a_clean_audible_wav_of_the_right_length(string file, double minSeconds, double maxSeconds)
    {
        var wav = WavFile.Read(Content.PathOf("sound", file));

        Assert.Equal(44100, wav.SampleRate);
        Assert.InRange(wav.Seconds, minSeconds, maxSeconds);
        Assert.True(Signal.Peak(wav.Samples) <= MaxPeak, $"{file} peaks at {Signal.Db(Signal.Peak(wav.Samples)):F2} dBFS");
        // −3 dB is a peak of about 0.708, so together with the ceiling above the peak must lie
        // between 0.708 and 0.891. Silence gives minus infinity and fails here.
        Assert.True(Signal.Db(Signal.Peak(wav.Samples)) > -3, $"{file} is not normalised");
        Assert.True(Math.Abs(Signal.Mean(wav.Samples)) < 1e-3, $"{file} has a DC offset of {Signal.Mean(wav.Samples):E2}");
        Assert.True(Signal.Db(Signal.Rms(wav.Samples)) > -30, $"{file} is too quiet: RMS {Signal.Db(Signal.Rms(wav.Samples)):F1} dBFS");
    }

    [Theory]
    [InlineData("click.wav")]
    [InlineData("push.wav")]
    [InlineData("win.wav")]
    public void Short_clip_starts_and_ends_in_silence(string file)
    {
        // A clip that starts or stops away from zero clicks every time it is played.
        var x = WavFile.Read(Content.PathOf("sound", file)).Samples;
        Assert.True(Math.Abs(x[0]) < 0.002 && Math.Abs(x[^1]) < 0.002, $"{file}: first {x[0]}, last {x[^1]}");
        // A fade of a few milliseconds keeps the first half millisecond low, and the last
        // millisecond all but silent.
        Assert.True(Signal.Peak(x.AsSpan(0, 22)) < 0.25, $"{file} jumps in at the start");
        // At 44100 Hz, 44 samples last about 1 ms.
        Assert.True(Signal.Rms(x.AsSpan(x.Length - 44)) < 0.01, $"{file} is cut off at the end");
    }

    [Fact]
    public void Music_loops_without_a_click_at_the_seam()
    {
        var wav = WavFile.Read(Content.PathOf("sound", "bgmusic.wav"));
        var (step, p99, ratio) = Signal.Seam(wav.Samples, wav.SampleRate);
        // The jump across the wrap may be no larger than nearly all steps inside the music; the
        // ratio below keeps the loudness from more than doubling or halving there.
        Assert.True(step <= p99, $"seam step {step:F4} is above the 99th percentile {p99:F4}");
        Assert.InRange(ratio, 0.5, 2.0);
    }

    public static TheoryData<string, double, bool> SeamFixtures => new()
    {
        { "whole cycles of a 441 Hz tone", 441.0, true },
        { "a tone cut mid-cycle", 441.7, false },
    };

    [Theory]
    [MemberData(nameof(SeamFixtures))]
    public void Seam_measure_tells_a_clean_wrap_from_a_cut(string _, double hz, bool smooth)
    {
        // One second at 44.1 kHz: 441 Hz fits exactly, 441.7 Hz stops part-way through a cycle.
        var x = new float[44100];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / 44100));
        var (step, p99, _) = Signal.Seam(x, 44100);
        // At 441 Hz the wrap is a step of about 0.031, like the tone's own steepest steps; at
        // 441.7 Hz it is about 0.46.
        Assert.Equal(smooth, step <= p99);
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("8-bit")]
    [InlineData("truncated")]
    public void Reader_rejects_broken_headers(string fault)
    {
        byte[] good = File.ReadAllBytes(Content.PathOf("sound", "click.wav"));
        byte[] b = (byte[])good.Clone();
        switch (fault)
        {
            case "not riff": b[0] = (byte)'X'; break;
            // In a header whose fmt chunk comes first, byte 34 is the low byte of the bits per
            // sample (12 + 8 + 14). The frame size no longer agrees with it, so Parse throws.
            case "8-bit": b[34] = 8; break;
            // The RIFF size still states the old length, which no longer matches the array.
            case "truncated": b = b[..(b.Length - 100)]; break;
        }
        // The untouched clip has to parse, or the exception below would prove nothing about the
        // damage.
        WavFile.Parse(good);
        Assert.Throws<InvalidDataException>(() => WavFile.Parse(b));
    }
}
