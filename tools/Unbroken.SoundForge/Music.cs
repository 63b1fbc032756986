namespace Unbroken.SoundForge;

/// <summary>
/// The background piece: sixteen slow bars in D major pentatonic, soft pad chords over a
/// quiet bass with a plucked melody on top. Everything is written into a looped buffer
/// (notes, echoes and the reverb tail wrap round to the start), so the last sample leads
/// straight into the first.
/// </summary>
public static class Music
{
    public const int Bpm = 72;
    public const int BeatsPerBar = 4;
    public const int Bars = 16;
    public const int SamplesPerBeat = Wav.SampleRate * 60 / Bpm;            // 36750, exact
    public const int SamplesPerBar = SamplesPerBeat * BeatsPerBar;          // 147000
    public const int Length = SamplesPerBar * Bars;                         // 2 352 000 ≈ 53.3 s

    private sealed record Chord(int Bass, int[] Pad);

    // Two bars each. Pad voicings keep common tones so the changes stay smooth.
    private static readonly Chord[] Progression =
    [
        new(38, [50, 57, 61, 64, 66]),   // Dmaj9
        new(35, [50, 54, 57, 62, 64]),   // Bm7 add 11
        new(43, [50, 55, 59, 62, 66]),   // Gmaj7
        new(45, [52, 57, 59, 64, 69]),   // Asus2
        new(38, [50, 57, 61, 64, 66]),   // Dmaj9
        new(42, [49, 54, 57, 61, 64]),   // F#m7
        new(43, [50, 55, 59, 62, 69]),   // Gadd9
        new(45, [52, 57, 61, 64, 69]),   // A add 9
    ];

    // (bar, beat in bar, MIDI note, length in beats). Pentatonic only: D E F# A B.
    private static readonly (int Bar, double Beat, int Note, double Beats)[] Melody =
    [
        (0, 1.0, 69, 1), (0, 2.0, 74, 1.5), (0, 3.5, 76, 0.5),
        (1, 0.0, 78, 2), (1, 2.5, 76, 0.5), (1, 3.0, 74, 1),
        (2, 1.0, 74, 1), (2, 2.0, 71, 1), (2, 3.0, 69, 1),
        (3, 0.0, 71, 2.5), (3, 3.0, 66, 1),
        (4, 0.0, 71, 1), (4, 1.0, 74, 1), (4, 2.0, 78, 1.5), (4, 3.5, 76, 0.5),
        (5, 0.0, 74, 2), (5, 3.0, 71, 1),
        (6, 0.0, 76, 1.5), (6, 1.5, 71, 0.5), (6, 2.0, 69, 2),
        (7, 2.0, 71, 1), (7, 3.0, 76, 1),
        (8, 0.0, 78, 1), (8, 1.0, 81, 2), (8, 3.0, 78, 1),
        (9, 0.0, 76, 1), (9, 1.0, 74, 2), (9, 3.5, 69, 0.5),
        (10, 0.0, 69, 1.5), (10, 1.5, 76, 0.5), (10, 2.0, 78, 2),
        (11, 1.0, 76, 1), (11, 2.0, 69, 2),
        (12, 0.0, 71, 1), (12, 1.0, 74, 1), (12, 2.0, 83, 2),
        (13, 0.0, 81, 1), (13, 1.0, 78, 1), (13, 2.0, 74, 2),
        (14, 0.0, 76, 2), (14, 2.0, 81, 1), (14, 3.0, 76, 1),
        (15, 1.0, 69, 3),
    ];

    public static float[] Render(ulong seed = 0x5EED_0B0E)
    {
        var rng = new Rng(seed);
        var dry = new float[Length];
        var plucks = new float[Length];   // sent harder into the reverb

        for (int c = 0; c < Progression.Length; c++)
        {
            var chord = Progression[c];
            long start = (long)c * 2 * SamplesPerBar;
            int len = 2 * SamplesPerBar;
            foreach (int note in chord.Pad)
                Dsp.AddWrapped(dry, start, PadNote(Dsp.MidiToHz(note), len, rng), 0.055f);
            for (int b = 0; b < 2; b++)
                Dsp.AddWrapped(dry, start + b * SamplesPerBar, BassNote(Dsp.MidiToHz(chord.Bass)), b == 0 ? 0.22f : 0.15f);

            // A quiet low arpeggio in the second half for a little motion.
            if (c >= 4)
            {
                for (int b = 0; b < 2; b++)
                    foreach (double beat in new[] { 0.5, 2.0, 3.0 })
                    {
                        int tone = chord.Pad[(int)(rng.NextDouble() * chord.Pad.Length)];
                        long at = start + b * SamplesPerBar + (long)(beat * SamplesPerBeat);
                        Dsp.AddWrapped(plucks, at, Pluck(Dsp.MidiToHz(tone), 0.5), 0.07f);
                    }
            }
        }

        foreach (var (bar, beat, note, _) in Melody)
        {
            double vel = 0.85 + 0.15 * rng.NextDouble();
            long jitter = (long)(rng.NextSigned() * 0.004 * Wav.SampleRate);
            long at = (long)bar * SamplesPerBar + (long)(beat * SamplesPerBeat) + jitter;
            double hz = Dsp.MidiToHz(note);
            Dsp.AddWrapped(plucks, at, Pluck(hz, 1.0), (float)(0.30 * vel));
            // Two soft echoes, a dotted quarter and three beats later, darker each time.
            Dsp.AddWrapped(plucks, at + (long)(1.5 * SamplesPerBeat), Pluck(hz, 0.45), (float)(0.09 * vel));
            Dsp.AddWrapped(plucks, at + 3 * SamplesPerBeat, Pluck(hz, 0.3), (float)(0.04 * vel));
        }

        var send = new float[Length];
        for (int i = 0; i < Length; i++) send[i] = dry[i] * 0.5f + plucks[i];
        var wet = new Reverb(size: 0.86, damp: 0.45, stretch: 1.6).ProcessLoop(send, turns: 3);

        var mix = new float[Length];
        for (int i = 0; i < Length; i++) mix[i] = dry[i] + plucks[i] + wet[i] * 1.1f;
        Dsp.RemoveDc(mix, 25.0, circular: true);
        Dsp.Normalise(mix, -1.5);
        return mix;
    }

    /// <summary>
    /// A soft pad voice: three slightly detuned additive tones with gently falling harmonics,
    /// a slow swell in and a long release past the end of the chord.
    /// </summary>
    private static float[] PadNote(double hz, int sustain, Rng rng)
    {
        int attack = (int)(1.6 * Wav.SampleRate), release = (int)(2.8 * Wav.SampleRate);
        int n = sustain + release;
        var o = new float[n];
        double[] detune = [-0.004, 0.0, 0.0045];
        double[] harm = [1.0, 0.32, 0.12, 0.05, 0.02];
        double shimmer = 0.17 + 0.05 * rng.NextDouble();
        foreach (double d in detune)
        {
            double f = hz * (1 + d);
            double phase0 = rng.NextDouble() * Dsp.Tau;
            for (int h = 0; h < harm.Length; h++)
            {
                double fh = f * (h + 1);
                if (fh > 6000) break;
                double w = Dsp.Tau * fh / Wav.SampleRate, a = harm[h] / detune.Length;
                for (int i = 0; i < n; i++)
                {
                    double lfo = h == 0 ? 1.0 : 1.0 + 0.35 * Math.Sin(Dsp.Tau * shimmer * i / Wav.SampleRate + h);
                    o[i] += (float)(a * lfo * Math.Sin(phase0 * (h + 1) + w * i));
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            double env;
            if (i < attack) env = Math.Pow(Math.Sin(0.5 * Math.PI * i / attack), 2);
            else if (i < sustain) env = 1.0;
            else env = Math.Pow(Math.Cos(0.5 * Math.PI * (i - sustain) / release), 2);
            o[i] *= (float)env;
        }
        return o;
    }

    /// <summary>A round, quiet bass: sine with a touch of second harmonic, slow decay.</summary>
    private static float[] BassNote(double hz)
    {
        int n = (int)(4.2 * Wav.SampleRate), attack = (int)(0.06 * Wav.SampleRate);
        var o = new float[n];
        double w = Dsp.Tau * hz / Wav.SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Wav.SampleRate;
            double env = (i < attack ? Math.Sin(0.5 * Math.PI * i / attack) : 1.0) * Math.Exp(-t / 1.6);
            env *= i > n - 4410 ? (n - i) / 4410.0 : 1.0;
            o[i] = (float)(env * (Math.Sin(w * i) + 0.18 * Math.Sin(2 * w * i)));
        }
        return o;
    }

    /// <summary>
    /// A plucked, bell-soft tone: harmonics that die away faster the higher they are.
    /// Brightness 1 is the full voice; lower values keep fewer, quieter upper partials.
    /// </summary>
    public static float[] Pluck(double hz, double brightness)
    {
        int n = (int)(3.2 * Wav.SampleRate), attack = (int)(0.004 * Wav.SampleRate);
        var o = new float[n];
        for (int h = 1; h <= 6; h++)
        {
            double fh = hz * h * (1 + 0.0008 * (h - 1) * (h - 1));   // a hint of string stiffness
            if (fh > 9000) break;
            double a = Math.Pow(brightness, h - 1) / Math.Pow(h, 1.4);
            double tau = 1.3 / Math.Pow(h, 0.9);
            double w = Dsp.Tau * fh / Wav.SampleRate;
            for (int i = 0; i < n; i++)
                o[i] += (float)(a * Math.Exp(-(double)i / Wav.SampleRate / tau) * Math.Sin(w * i));
        }
        for (int i = 0; i < attack; i++) o[i] *= (float)Math.Sin(0.5 * Math.PI * i / attack);
        for (int i = 0; i < 4410; i++) o[n - 1 - i] *= i / 4410f;
        return o;
    }
}
